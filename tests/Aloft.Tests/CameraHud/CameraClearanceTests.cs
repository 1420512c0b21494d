using System.Numerics;
using Aloft.CameraHud;
using Aloft.GameFlow;
using Aloft.Input;
using Aloft.Platform;
using Aloft.Platform.Rendering;
using Aloft.Platform.Storage;
using Aloft.World;
using Aloft.Settings;

namespace Aloft.Tests.CameraHud;

/// <summary>
/// The flight scene flown headless in each camera mode through the moments that used to put the camera
/// in the hill or among the lines: the first frames after a Reset at a hillside launch, and a tight
/// full-brake turn. Every frame the camera must be above the terrain with the pilot in clear sight, and
/// the outside cameras must keep their distance from the wing.
/// </summary>
[Collection("SharedStatics")]
public class CameraClearanceTests
{
    private sealed class Flight
    {
        public required AppServices Services { get; init; }
        public Scene Scene => Services.App.Scenes.ActiveScene!;
        public CameraControl Rig => Scene.FindObjectOfType<CameraControl>()!;
        public TerrainManager Terrain => Scene.FindObjectOfType<TerrainManager>()!;
        public int Frames;
        public readonly List<string> Faults = new();
    }

    private static Flight Start(int sceneIndex, int mode)
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt(SettingsKeys.pk_iCam, mode);
        var services = new AppServices(prefs);
        GameScenes.Register(services.App.Scenes);
        services.App.Scenes.LoadScene(sceneIndex);
        return new Flight { Services = services };
    }

    /// <summary>Flies frames at 50 Hz, checking the camera after each one the rig has placed.</summary>
    private static void Fly(Flight f, float seconds, float leftBrake = 0f)
    {
        int n = (int)MathF.Round(seconds * 50f);
        for (int i = 0; i < n; i++)
        {
            var input = f.Services.Input;
            input.BeginFrame();
            input.SetAxis(PilotInput.key_InL, leftBrake);
            input.SetAxis(PilotInput.key_InR, 0f);
            f.Services.App.Scenes.Update();
            f.Scene.Tick(0.02f);
            f.Frames++;
            Check(f);
        }
    }

    private static void Check(Flight f)
    {
        var rig = f.Rig;
        if (rig.goObj == null || rig.cam == null) return;
        var cam = rig.Transform.Position;
        var pilot = rig.goObj.Transform.Position;
        var terrain = f.Terrain;
        bool onboard = rig.iCam is 3 or 4;
        string at = $"frame {f.Frames}, camera {rig.iCam + 1} at {cam}, pilot at {pilot}";
        float ground = terrain.SampleHeight(cam);
        if (cam.Y < ground + (onboard ? 0.3f : rig.groundClearance - 0.2f)) f.Faults.Add($"{at}: {cam.Y - ground:0.0} m above the ground");
        if (onboard) return;
        float d = Vector3.Distance(cam, pilot);
        if (d < rig.minWingDistance - 0.5f) f.Faults.Add($"{at}: only {d:0.0} m from the pilot");
        for (int k = 1; k < 12; k++)
        {
            var q = Vector3.Lerp(cam, pilot, k / 12f);
            if (q.Y < terrain.SampleHeight(q) - 0.5f) { f.Faults.Add($"{at}: terrain between camera and pilot at {q}"); break; }
        }
    }

    public static TheoryData<int, int> Pairs()
    {
        var data = new TheoryData<int, int>();
        // Long Ridge's launches sit on the escarpment; Alpine Valley's on steep valley sides.
        foreach (int scene in new[] { 2, 4 })
            for (int mode = 0; mode < CameraControl.camNum; mode++)
                data.Add(scene, mode);
        return data;
    }

    [Theory]
    [MemberData(nameof(Pairs))]
    public void ThroughAResetAndATightTurn_TheCameraStaysAboveTheGroundInClearSightAndOffTheWing(int scene, int mode)
    {
        var f = Start(scene, mode);
        Fly(f, 2f);
        f.Scene.FindObjectOfType<InGameManager>()!.Reset();
        var before = f.Scene;
        // The reload runs over frames; the new scene's first placed frames are checked like any other.
        for (int i = 0; i < 600 && f.Scene == before; i++) Fly(f, 0.02f);
        Assert.NotSame(before, f.Scene);
        Fly(f, 3f);
        Fly(f, 10f, leftBrake: 1f);
        Assert.True(f.Faults.Count == 0, $"{f.Faults.Count} faults, first: {string.Join("\n", f.Faults.Take(5))}");
        Assert.Equal(mode, f.Rig.iCam);
    }
}
