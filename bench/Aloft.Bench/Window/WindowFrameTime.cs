using System.Diagnostics;
using Aloft.Cli;
using Aloft.Platform;
using Aloft.Platform.Rendering;
using Aloft.Platform.Storage;
using Aloft.Platform.UI;
using Aloft.Platform.Window;

namespace Aloft.Bench.Window;

/// <summary>
/// Frame time of the real window at 1280×720 with the whole first landscape in view (the demo's
/// overview camera), vertical sync and the frame cap off. A plain timed run rather than a
/// BenchmarkDotNet suite: a window cannot be opened per invocation. Runs several variants in one
/// process so their costs compare side by side: the full scene; the terrain alone; the terrain at full
/// detail everywhere (no levels of detail); the sky and interface alone; and an empty window.
/// Usage: dotnet run -c Release --project bench/Aloft.Bench -- window [--frames N]
/// </summary>
public static class WindowFrameTime
{
    public static int Run(string[] args)
    {
        int frames = 300;
        for (int i = 0; i + 1 < args.Length; i++)
            if (args[i] == "--frames") frames = int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);
        if (!DisplayProbe.IsAvailable(out var why))
        {
            Console.Error.WriteLine($"window benchmark: {why}");
            return 1;
        }
        Console.WriteLine($"window frame time, 1280×720, {frames} frames after 30 warm-up frames, median (p10 … p90) in ms");
        Measure("full scene (terrain with levels of detail, meshes, lines, trail, interface)", frames, _ => { });
        Measure("full scene without multisampling", frames, _ => { }, antialiasing: false);
        Measure("full scene from the ground camera (70 m up, near chunks at full detail)", frames, _ => { }, camera: "ground");
        Measure("terrain only (levels of detail)", frames, s => StripAllButTerrain(s));
        Measure("terrain only, full detail everywhere", frames, s =>
        {
            StripAllButTerrain(s);
            new GameObject(s, "style").AddComponent(new TerrainStyle { FirstLodDistance = 1e9f });
        });
        Measure("sky and interface only (no terrain)", frames, s =>
        {
            foreach (var t in s.FindObjectsOfType<Platform.Terrain.TerrainTile>()) t.GameObject.SetActive(false);
        });
        Measure("empty window (clear and present only)", frames, s =>
        {
            foreach (var o in s.RootObjects.ToList()) o.SetActive(false);
        });
        return 0;
    }

    private static void StripAllButTerrain(Scene s)
    {
        foreach (var c in s.FindObjectsOfType<Canvas>()) c.GameObject.SetActive(false);
        foreach (var r in s.FindObjectsOfType<Platform.Meshes.MeshRenderer>()) r.GameObject.SetActive(false);
        foreach (var r in s.FindObjectsOfType<LineRenderer>()) r.GameObject.SetActive(false);
        foreach (var r in s.FindObjectsOfType<TrailRenderer>()) r.GameObject.SetActive(false);
    }

    private static void Measure(string name, int frames, Action<Scene> adjust, bool antialiasing = true, string camera = "overview")
    {
        var scene = WindowDemoScene.Build(camera);
        adjust(scene);
        var services = new AppServices(new MemoryPreferences());
        services.App.VSync = false;
        services.App.TargetFrameRate = 0;
        services.App.Scenes.SetActive(scene);
        const int warmup = 30;
        var draw = new List<double>();
        var whole = new List<double>();
        var clock = Stopwatch.StartNew();
        double last = 0;
        var options = new WindowOptions
        {
            MaxFrames = warmup + frames,
            Antialiasing = antialiasing,
            Audio = false,
            Resizable = false,
            FixedFrameSeconds = 1f / 60f,
            FontPath = ContentLoader.Resolve("fonts/DejaVuSans.ttf"),
            FrameTimed = (i, seconds) =>
            {
                double now = clock.Elapsed.TotalSeconds;
                if (i >= warmup)
                {
                    draw.Add(seconds * 1000);
                    whole.Add((now - last) * 1000);
                }
                last = now;
            },
        };
        GameWindow.Run(services, options);
        var lv = options.ChunksByLevel;
        Console.WriteLine($"  {name}");
        Console.WriteLine($"    whole frame {Stats(whole)}   drawing and swap {Stats(draw)}   ≈ {1000 / Median(whole):0} fps");
        Console.WriteLine($"    terrain chunks drawn by level: {string.Join(" / ", lv.Take(5))}, {options.TerrainTriangles} triangles");
    }

    private static double Median(List<double> v)
    {
        var s = v.Order().ToList();
        return s[s.Count / 2];
    }

    private static string Stats(List<double> v)
    {
        var s = v.Order().ToList();
        return $"{s[s.Count / 2]:0.00} ({s[s.Count / 10]:0.00} … {s[s.Count * 9 / 10]:0.00})";
    }
}
