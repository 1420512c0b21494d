using System.Numerics;
using Aloft.Aero;
using Aloft.CameraHud;
using Aloft.Platform;
using Aloft.Platform.Physics;
using BenchmarkDotNet.Attributes;

namespace Aloft.Bench.CameraHud;

/// <summary>
/// Per-frame cost of the instruments of one aircraft: the display's frame step (bars, compass, arrows),
/// the variometer and the camera rig's placement in each mode, on a pilot body gliding at 10 m/s with
/// a goal 2 km away. "Refresh" also rewrites the five texts, as happens at most ten times a second.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
[MedianColumn]
public class InstrumentFrameBenchmarks
{
    private FlightInfo _info = null!;
    private Vario _vario = null!;
    private CameraControl _rig = null!;

    [Params(0, 1, 2, 3, 4)]
    public int CameraMode { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var scene = new Scene("instrument bench");
        var pilot = new GameObject(scene, "Pilot");
        pilot.Transform.SetPositionAndRotation(new Vector3(0, 800, 0), Euler.ToQuaternion(0, 30, 0));
        var rb = pilot.AddComponent(new RigidBody { UseGravity = false });
        pilot.AddComponent(new FluidEffector()).wind = new Vector3(1, 0.5f, -4);
        new GameObject(scene, "Goal") { Tag = FlightInfo.GoalTag }.Transform.Position = new Vector3(1500, 0, 1300);
        var cam = new GameObject(scene, "Main Camera");
        var hud = FlightHud.Build(scene, cam);
        scene.Services.Preferences.SetInt("iCam", CameraMode);
        scene.FinishLoading();
        rb.Velocity = new Vector3(5, -1.1f, 8.6f);
        hud.BindAircraft(pilot);
        hud.Rig.StartS();
        scene.Tick(0.02f);
        _info = hud.Info;
        _vario = hud.Vario!;
        _rig = hud.Rig;
    }

    [Benchmark]
    public void Frame()
    {
        _info.prevTime = float.MaxValue; // no text refresh
        _info.Update();
        _vario.Update();
        _rig.LateUpdate();
    }

    [Benchmark]
    public void FrameWithRefresh()
    {
        _info.prevTime = float.MinValue;
        _info.Update();
        _vario.Update();
        _rig.LateUpdate();
    }
}
