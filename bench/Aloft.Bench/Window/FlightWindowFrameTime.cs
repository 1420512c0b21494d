using System.Diagnostics;
using Aloft.CameraHud;
using Aloft.GameFlow;
using Aloft.Platform;
using Aloft.Platform.Storage;
using Aloft.Platform.Window;

namespace Aloft.Bench.Window;

/// <summary>
/// Frame time and per-frame allocation of the game's own flight scene in the real window at 1280×720,
/// for every landscape of the scene list and every camera mode (vertical sync and the frame cap off,
/// 1/60 s of game time per frame). The scene loads as the game loads it (staged, over frames); timing
/// starts a warm-up stretch after the flight is running. A whole frame is the scene's frame (physics,
/// callbacks) plus drawing and swap; "drawing" is the second part alone. Allocation is the managed
/// bytes allocated on the window's thread per frame.
/// Usage: dotnet run -c Release --project bench/Aloft.Bench -- window-flight [--frames N] [--warmup N]
/// [--scene INDEX] [--camera MODE] [--quality LIST] (scenery qualities 0 … 2, e.g. 0,2: each pair at each,
/// one after the other, so an addition is measured against its baseline under the same load)
/// </summary>
public static class FlightWindowFrameTime
{
    public static int Run(string[] args)
    {
        int frames = 240, warmup = 60;
        int? onlyScene = null, onlyCamera = null;
        int[] qualities = { Aloft.World.Scenery.DefaultQuality };
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--quality")
            {
                qualities = args[i + 1].Split(',').Select(q => int.Parse(q, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
                continue;
            }
            int v = int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);
            switch (args[i])
            {
                case "--frames": frames = v; break;
                case "--warmup": warmup = v; break;
                case "--scene": onlyScene = v; break;
                case "--camera": onlyCamera = v; break;
            }
        }
        if (!DisplayProbe.IsAvailable(out var why))
        {
            Console.Error.WriteLine($"window-flight benchmark: {why}");
            return 1;
        }
        var list = SceneList.Load();
        Console.WriteLine($"flight scene in the window, 1280×720, {frames} frames after {warmup} warm-up frames once flying; median (p10 … p90)");
        Console.WriteLine($"{"landscape",-16} cam  q  {"whole frame ms",-24} {"drawing ms",-24} fps   bytes/frame");
        var worst = double.MaxValue;
        foreach (var entry in list.Flights)
        {
            if (onlyScene is int s && s != entry.index) continue;
            for (int cam = 0; cam < CameraControl.camNum; cam++)
            {
                if (onlyCamera is int c && c != cam + 1) continue;
                foreach (var q in qualities)
                {
                    var r = Measure(entry.index, cam, q, frames, warmup);
                    worst = Math.Min(worst, r.Fps);
                    Console.WriteLine($"{entry.name,-16} {cam + 1,3}  {q}  {r.Whole,-24} {r.Draw,-24} {r.Fps,4:0}  {r.Bytes,8:0}");
                }
            }
        }
        Console.WriteLine($"slowest pair ≈ {worst:0} fps");
        return 0;
    }

    private readonly record struct Result(string Whole, string Draw, double Fps, double Bytes);

    private static Result Measure(int sceneIndex, int cameraMode, int quality, int frames, int warmup)
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt(Aloft.World.Scenery.QualityKey, quality);
        prefs.SetInt(SettingsKeys.pk_iCam, cameraMode);
        var services = new AppServices(prefs);
        GameScenes.Register(services.App.Scenes);
        services.App.VSync = false;
        services.App.TargetFrameRate = 0;
        services.App.Scenes.LoadScene(sceneIndex);
        // Room for every sample up front: growing the lists would count as the frames' allocation.
        var draw = new List<double>(frames + 2);
        var whole = new List<double>(frames + 2);
        var clock = Stopwatch.StartNew();
        double last = 0;
        int flyingSince = -1;
        long bytesAtStart = 0, bytesAtEnd = 0;
        var options = new WindowOptions
        {
            MaxFrames = 100000,
            Antialiasing = true,
            Audio = false,
            Resizable = false,
            FixedFrameSeconds = 1f / 60f,
            FontPath = Scenes.ContentLoader.Resolve("fonts/DejaVuSans.ttf"),
            InputBindingsPath = Scenes.ContentLoader.Resolve("input.json"),
            BeforeFrame = (i, svc) =>
            {
                var scene = svc.App.Scenes.ActiveScene;
                if (flyingSince < 0 && scene != null && scene.IsLoaded && scene.FindObjectOfType<CameraControl>()?.cam != null) flyingSince = i;
                if (flyingSince >= 0 && i == flyingSince + warmup) bytesAtStart = GC.GetAllocatedBytesForCurrentThread();
                if (flyingSince >= 0 && i == flyingSince + warmup + frames)
                {
                    bytesAtEnd = GC.GetAllocatedBytesForCurrentThread();
                    svc.App.Quit();
                }
            },
            FrameTimed = (i, seconds) =>
            {
                double now = clock.Elapsed.TotalSeconds;
                if (flyingSince >= 0 && i >= flyingSince + warmup)
                {
                    draw.Add(seconds * 1000);
                    whole.Add((now - last) * 1000);
                }
                last = now;
            },
        };
        GameWindow.Run(services, options);
        if (whole.Count == 0) return new Result("never flew", "", 0, 0);
        return new Result(Stats(whole), Stats(draw), 1000 / Median(whole), (bytesAtEnd - bytesAtStart) / (double)frames);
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
