using Aloft.GameFlow;
using System.Globalization;
using Aloft.FlightLog;
using Aloft.Platform;
using Aloft.Platform.Storage;
using Aloft.Platform.Window;

namespace Aloft.Cli;

/// <summary>
/// <c>replay FILE --out DIR [--every SECONDS] [--speed N] [--width W] [--height H]</c>: flies a recording
/// again in a window and saves a picture every SECONDS of flight (10 by default) and one of its last
/// frame into DIR, as replay-NNN-MMMMs.png. The folder is checked before the window opens.
/// <c>replay FILE --check</c> flies it again without a window and says whether it stayed on its
/// recorded track (exit 0) or where it left it (exit 1): a recording made by another version of the
/// flight model parts from it.
/// </summary>
internal static class ReplayCommand
{
    public const string Synopsis = "FILE --out DIR [--every SECONDS] [--speed 1|2|4|8|16] [--width W] [--height H] | FILE --check: pictures of a replay, or check it flies its track";

    public static int Run(CliArgs args, TextWriter stdout, TextWriter stderr)
    {
        var file = args.String("file") ?? throw new UsageException("replay needs the recording: replay FILE --out DIR");
        if (args.Flag("check"))
        {
            args.RejectUnknown();
            var flight = new ReplayFlight(FlightRecording.Read(file));
            flight.RunToEnd();
            if (flight.PartedAtFrame is long at)
            {
                stderr.WriteLine($"Aloft: {file}: the replay left the recorded track at frame {at} of {flight.FrameCount}");
                return 1;
            }
            stdout.WriteLine($"{file}: {flight.FrameCount} frames, {ReplayPlayer.Clock(flight.Time)} of flight, on the recorded track to the end");
            return 0;
        }
        var outDir = args.String("out") ?? throw new UsageException("replay needs --out DIR (or --check)");
        float every = args.Float("every", 10f, 0.1f, 36000f);
        int speed = args.Int("speed", 4, 1, 16);
        if (Array.IndexOf(ReplayPlayer.Speeds, speed) < 0) throw new UsageException($"--speed: {speed} is not one of 1, 2, 4, 8, 16");
        int width = args.Int("width", 1280, 64, 8192);
        int height = args.Int("height", 720, 64, 8192);
        args.RejectUnknown();
        outDir = OutputPath.CheckFolder(outDir, "out");
        var recording = FlightRecording.Read(file);

        var services = new AppServices(new MemoryPreferences());
        var player = new ReplayPlayer(recording, services) { SeekBudgetSeconds = 1.0 };
        player.SetSpeed(speed);
        player.Left = services.App.Quit;
        player.Flight.Scene.Services.HasWindow = true;
        var saved = new List<string>();
        double next = 0;
        int index = 0;
        bool finished = false;
        var options = new WindowOptions
        {
            Width = width,
            Height = height,
            FixedFrameSeconds = 1f / 30f,
            Audio = false,
            Resizable = false,
            // One picture at each multiple of --every, then the last frame; the window closes after it.
            CaptureFrame = _ =>
            {
                if (finished) return null;
                string? path = null;
                if (player.Time + 1e-6 >= next)
                {
                    path = Picture(outDir, ++index, player.Time);
                    while (next <= player.Time + 1e-6) next += every;
                }
                else if (player.Done)
                    path = Picture(outDir, ++index, player.Time);
                if (player.Done) { finished = true; services.App.Quit(); }
                if (path != null) saved.Add(path);
                return path;
            },
        };
        int rc = WindowRunner.Run(services, options, stderr);
        if (rc != 0) return rc;
        if (player.Flight.PartedAtFrame is long f)
            stderr.WriteLine($"Aloft: {file}: the replay left the recorded track at frame {f} (recorded by another version of the flight model?)");
        stdout.WriteLine($"saved {saved.Count} pictures of {ReplayPlayer.Clock(player.TotalSeconds)} of flight in {outDir}");
        return 0;
    }

    private static string Picture(string dir, int index, double seconds) =>
        Path.Combine(dir, $"replay-{index:000}-{((int)Math.Floor(seconds + 1e-6)).ToString("0000", CultureInfo.InvariantCulture)}s.png");
}
