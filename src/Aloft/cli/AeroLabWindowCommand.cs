using Aloft.Platform.Window;

namespace Aloft.Cli;

/// <summary>
/// <c>aero-lab-window [--stall DEG] [--stall-neg DEG] [--lift-neg C] [--out FILE.png --frames N]</c>:
/// the aerodynamics lab live in a window (the test cell sweeping its attacks, its lift ray, the curve
/// with its marker); with --out it saves frame N and closes.
/// </summary>
public static class AeroLabWindowCommand
{
    public const string Synopsis = "[--stall DEG] [--stall-neg DEG] [--lift-neg C] [--out FILE.png --frames N]: the lift curve and a test cell live in a window";

    public static int Run(CliArgs a, TextWriter stdout, TextWriter stderr)
    {
        float stall = a.Float("stall", 15f, 0.5f, 89f);
        float stallNeg = a.Float("stall-neg", 10f, 0.5f, 89f);
        float liftNeg = a.Float("lift-neg", 0.8f, 0f, 5f);
        var output = a.String("out");
        int frames = a.Int("frames", output != null ? 60 : 0, 0);
        a.RejectUnknown();
        if (output != null)
        {
            if (!output.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) throw new UsageException("--out must name a .png file");
            output = OutputPath.CheckFile(output, "out");
        }
        var options = new WindowOptions
        {
            Title = "Aloft aero lab",
            MaxFrames = frames,
            CapturePath = output,
            FixedFrameSeconds = output != null ? 1f / 30f : 0f,
            Audio = false,
            Resizable = output == null,
        };
        int rc = WindowRunner.Run(AeroLabScene.Build(stall, stallNeg, liftNeg), options, stderr);
        if (rc == 0 && output != null) stdout.WriteLine($"saved {output}");
        return rc;
    }
}
