using Aloft.Platform;
using Aloft.Platform.Window;

namespace Aloft.Cli;

/// <summary>
/// <c>screenshot --out FILE.png [--frames N] [--scene INDEX] [--camera MODE] [scene options] [--width W]
/// [--height H] [--audio] [--script FILE]</c>: renders a scene in a real window for N frames (of 1/30 s game time each,
/// however long they take to draw) and saves the last one. Without --scene it shows the demo scene
/// (cameras "ground" and "overview"); with --scene the game's scene of that build index, the camera
/// mode and scene options handed to it through the application's launch options. With --audio the
/// scene's sounds play through the audio device too; a <see cref="WindowScript"/> presses keys, taps the
/// screen, holds axes and takes further pictures at chosen frames.
/// </summary>
internal static class ScreenshotCommand
{
    public const string Synopsis = "--out FILE.png [--frames N] [--scene INDEX] [--camera MODE] [--landscape L] [--aircraft A] [--site N] "
        + "[--wind-speed MS] [--wind-dir DEG] [--thermals on|off] [--seed N] [--width W] [--height H] [--audio] [--script FILE]: "
        + "render in a window and save a picture";

    /// <summary>Options passed to the scene as they stand.</summary>
    private static readonly string[] SceneOptions = { "camera", "landscape", "aircraft", "site", "wind-speed", "wind-dir", "thermals", "seed" };

    public static int Run(CliArgs args, TextWriter stdout, TextWriter stderr)
    {
        var output = args.String("out") ?? throw new UsageException("screenshot needs --out FILE.png");
        if (!output.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) throw new UsageException("--out must name a .png file");
        int frames = args.Int("frames", 30, 1, 100000);
        int width = args.Int("width", 1280, 64, 8192);
        int height = args.Int("height", 720, 64, 8192);
        int? sceneIndex = args.Has("scene") ? args.Int("scene", 0, 0, 1000) : null;
        bool audio = args.Flag("audio");
        var scriptPath = args.String("script");
        var launch = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var name in SceneOptions)
            if (args.String(name) is string v) launch[name] = v;
        string camera = launch.GetValueOrDefault("camera", "ground");
        if (sceneIndex == null)
        {
            if (Array.IndexOf(WindowDemoScene.CameraModes, camera) < 0)
                throw new UsageException($"--camera must be one of {string.Join(", ", WindowDemoScene.CameraModes)} for the demo scene");
            if (launch.Count > (launch.ContainsKey("camera") ? 1 : 0))
                throw new UsageException("scene options need --scene INDEX");
        }
        args.RejectUnknown();

        var options = new WindowOptions
        {
            Width = width,
            Height = height,
            MaxFrames = frames,
            CapturePath = Path.GetFullPath(output),
            FixedFrameSeconds = 1f / 30f,
            Audio = audio,
            Resizable = false,
        };
        if (scriptPath != null)
        {
            var script = Scenes.ContentLoader.LoadJson<WindowScript>(Path.GetFullPath(scriptPath));
            (options.BeforeFrame, options.CaptureFrame) = script.Hooks(Path.GetDirectoryName(options.CapturePath)!);
        }
        int rc;
        if (sceneIndex is int index)
        {
            var services = WindowRunner.GameServices(new Platform.Storage.MemoryPreferences());
            foreach (var (k, v) in launch) services.App.LaunchOptions[k] = v;
            if (!services.App.Scenes.Has(index))
                throw new UsageException($"--scene {index}: the game has no scene with that build index ({services.App.Scenes.SceneCount} registered)");
            services.App.Scenes.LoadScene(index);
            rc = WindowRunner.Run(services, options, stderr);
        }
        else rc = WindowRunner.Run(WindowDemoScene.Build(camera), options, stderr);
        if (rc == 0)
        {
            stdout.WriteLine($"saved {options.CapturePath} ({width}×{height}, {frames} frames)");
            if (audio) stdout.WriteLine(options.AudioDeviceReady ? "audio device: ready" : "audio device: none (ran silently)");
        }
        return rc;
    }
}
