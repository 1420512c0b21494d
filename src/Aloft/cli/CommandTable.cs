namespace Aloft.Cli;

/// <summary>One verb of the command line.</summary>
public sealed record Command(string Verb, string Synopsis, Func<CliArgs, TextWriter, TextWriter, int> Run);

/// <summary>The verbs of the program. Each verb lives in its own file and is listed here once.</summary>
public static class CommandTable
{
    public static readonly IReadOnlyList<Command> Commands = new List<Command>
    {
        new Command("fly", FlyCommand.Synopsis, FlyCommand.Run),
        new Command("polar", PolarCommand.Synopsis, PolarCommand.Run),
        new Command("flight-test", FlightTestCommand.Synopsis, FlightTestCommand.Run),
        new Command("screenshot", ScreenshotCommand.Synopsis, ScreenshotCommand.Run),
        new Command("catalogue-pictures", GameFlow.CataloguePictures.Synopsis, GameFlow.CataloguePictures.Run),
        new Command("camera-tour", CameraHud.CameraTourCommand.Synopsis, CameraHud.CameraTourCommand.Run),
    };

    public static string Usage
    {
        get
        {
            var w = new StringWriter();
            w.WriteLine("usage: Aloft [verb] [options]");
            w.WriteLine("  (no verb)  start the game " + GameFlow.GameLauncher.Synopsis);
            foreach (var c in Commands) w.WriteLine($"  {c.Verb,-11} {c.Synopsis}");
            return w.ToString();
        }
    }

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        if (args.Length == 0 || args[0].StartsWith('-'))
        {
            if (args.Length > 0 && args[0] is "--help" or "-h") { stdout.WriteLine(Usage); return 0; }
            // No verb: the game in a window.
            return GameFlow.GameLauncher.RunGame(CliArgs.Parse(args), stdout, stderr);
        }
        foreach (var c in Commands)
            if (c.Verb == args[0])
                return c.Run(CliArgs.Parse(args.AsSpan(1).ToArray()), stdout, stderr);
        throw new UsageException($"unknown verb '{args[0]}'");
    }
}

/// <summary>Bad command-line arguments: usage is printed and the program exits 2.</summary>
public sealed class UsageException(string message) : Exception(message);
