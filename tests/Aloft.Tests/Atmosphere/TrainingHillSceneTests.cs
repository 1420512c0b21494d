using System.Numerics;
using Aloft.Atmosphere;
using Aloft.Platform;
using Aloft.Platform.Meshes;
using Aloft.Platform.Storage;

namespace Aloft.Tests.Atmosphere;

/// <summary>The shipped training hill: its scene carries the single-point wind source and its arrows, and they show the wind.</summary>
public class TrainingHillSceneTests
{
    private static int TrainingHillIndex(TestGame game) => game.SceneList.Flights.Single(s => s.landscape == "training-hill").index;

    [Fact]
    public void ShippedScene_CarriesTheWindSourceAndArrows_ThatShowTheLakeBreezeBlowingUpTheFace()
    {
        var game = new TestGame(new MemoryPreferences());
        var flight = game.LoadFlight(TrainingHillIndex(game));
        var scene = flight.Scene;
        for (int i = 0; i < 5; i++) scene.Tick(0.02f);

        var source = Wind.In(scene);
        Assert.NotNull(source);
        // The source follows the wind field's base wind: the site's default, from the south.
        Assert.True(flight.Wind.windSpd > 0.5f);
        Assert.Equal(flight.Wind.windSpd, source!.fWindSpdCurr);
        Assert.InRange(source.fWindDir, 170f, 190f);
        Assert.True(Vector3.Distance(flight.Wind.windDir, source.vtWindDir) < 1e-4f);

        var arrows = scene.FindObjectsOfType<WindMarkers>();
        Assert.True(arrows.Count >= 20, $"{arrows.Count} wind arrows");
        foreach (var a in arrows)
        {
            var f = a.Transform.Forward;
            // Into the wind (toward the lake in the south), stretched by it, and tilted down: the air rises up the face.
            Assert.True(f.Z < -0.9f, $"{a.GameObject.Name} faces {f}");
            Assert.Equal(source.fWindSpdCurr * 0.1f + 0.8f, a.Transform.LocalScale.Z, 3);
            Assert.True(a.mat!.Color.R > 0f && a.mat.Color.G == 0f, $"{a.GameObject.Name}: {a.mat.Color}");
        }

        // The windsocks at the launches and the landing field hang downwind, the way the arrows' air goes.
        for (int i = 0; i < 150; i++) scene.Tick(0.02f);
        var socks = scene.FindObjectsOfType<Windsock>();
        Assert.True(socks.Count >= 4, $"{socks.Count} windsocks");
        foreach (var sock in socks)
        {
            var d = sock.DownwindDirection;
            var flat = Aloft.Platform.VMath.Normalize(new Vector3(d.X, 0f, d.Z));
            Assert.True(Vector3.Dot(flat, source.vtWindDir) > 0.8f, $"{sock.GameObject.Name} hangs toward {d}");
        }
    }

    [Fact]
    public void ChangingTheWindInTheMenu_TurnsTheArrows()
    {
        var game = new TestGame(new MemoryPreferences());
        var flight = game.LoadFlight(TrainingHillIndex(game));
        var scene = flight.Scene;
        scene.Tick(0.02f);
        flight.Manager.SetWindDir(90f);
        flight.Manager.SetWindSpd(8f);
        scene.Tick(0.02f);
        var source = Wind.In(scene)!;
        Assert.Equal(90f, source.fWindDir, 2);
        Assert.Equal(8f, source.fWindSpdCurr);
        foreach (var a in scene.FindObjectsOfType<WindMarkers>())
            Assert.True(a.Transform.Forward.X > 0.9f, $"{a.GameObject.Name} faces {a.Transform.Forward}");
    }
}
