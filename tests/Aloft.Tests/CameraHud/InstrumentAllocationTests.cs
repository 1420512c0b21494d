using System.Numerics;
using Aloft.Aero;
using Aloft.CameraHud;
using Aloft.Platform;
using Aloft.Platform.Physics;

namespace Aloft.Tests.CameraHud;

public class InstrumentAllocationTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void FramesBetweenTextRefreshes_AllocateNothingInAnyCameraMode(int mode)
    {
        var scene = new Scene("alloc");
        var pilot = new GameObject(scene, "Pilot");
        pilot.Transform.Position = new Vector3(0, 800, 0);
        var rb = pilot.AddComponent(new RigidBody { UseGravity = false });
        pilot.AddComponent(new FluidEffector()).wind = new Vector3(1, 0.5f, -4);
        new GameObject(scene, "Goal") { Tag = FlightInfo.GoalTag }.Transform.Position = new Vector3(1500, 0, 1300);
        var hud = FlightHud.Build(scene, new GameObject(scene, "Main Camera"));
        scene.Services.Preferences.SetInt("iCam", mode);
        scene.FinishLoading();
        rb.Velocity = new Vector3(5, 1.5f, 8.6f);
        hud.BindAircraft(pilot);
        hud.Rig.StartS();
        scene.Tick(0.02f);

        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                hud.Info.prevTime = float.MaxValue;
                hud.Info.Update();
                hud.Vario!.Update();
                hud.Rig.LateUpdate();
            }
        }
        Frames(100);
        long best = long.MaxValue;
        for (int round = 0; round < 3; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            Frames(1000);
            best = Math.Min(best, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, best);
    }
}
