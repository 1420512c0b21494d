using Aloft.Platform.Window;

namespace Aloft.Cli;

/// <summary>
/// <c>screenshot --out FILE.png [--frames N] [--width W] [--height H] [--camera ground|overview]</c>: renders the scene in a real
/// window for N frames (of 1/30 s game time each, however long they take to draw) and saves the last one.
/// </summary>
internal static class ScreenshotCommand
{
    public const string Synopsis = "--out FILE.png [--frames N] [--width W] [--height H] [--camera ground|overview]: render in a window and save a picture";

    public static int Run(CliArgs args, TextWriter stdout, TextWriter stderr)
    {
        var output = args.String("out") ?? throw new UsageException("screenshot needs --out FILE.png");
        if (!output.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) throw new UsageException("--out must name a .png file");
        int frames = args.Int("frames", 30, 1, 100000);
        int width = args.Int("width", 1280, 64, 8192);
        int height = args.Int("height", 720, 64, 8192);
        var camera = args.String("camera", "ground");
        if (Array.IndexOf(WindowDemoScene.CameraModes, camera) < 0)
            throw new UsageException($"--camera must be one of {string.Join(", ", WindowDemoScene.CameraModes)}");
        args.RejectUnknown();

        var options = new WindowOptions
        {
            Width = width,
            Height = height,
            MaxFrames = frames,
            CapturePath = Path.GetFullPath(output),
            FixedFrameSeconds = 1f / 30f,
            Audio = false,
            Resizable = false,
        };
        int rc = WindowRunner.Run(WindowDemoScene.Build(camera), options, stderr);
        if (rc == 0) stdout.WriteLine($"saved {options.CapturePath} ({width}×{height}, {frames} frames)");
        return rc;
    }
}
