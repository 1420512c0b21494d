namespace Aloft.Cli;

/// <summary>
/// The program's whole command line: the headless verbs of <see cref="CommandTable"/>, the verbs that
/// open a window, and the game itself when no verb is given.
/// </summary>
public static class ProgramCommands
{
    public static readonly IReadOnlyList<Command> Commands = new List<Command>(CommandTable.Commands)
    {
        new Command("screenshot", ScreenshotCommand.Synopsis, ScreenshotCommand.Run),
        new Command("catalogue-pictures", CataloguePictures.Synopsis, CataloguePictures.Run),
        new Command("camera-tour", CameraTourCommand.Synopsis, CameraTourCommand.Run),
        new Command("aero-lab-window", AeroLabWindowCommand.Synopsis, AeroLabWindowCommand.Run),
        new Command("replay", ReplayCommand.Synopsis, ReplayCommand.Run, TakesFile: true),
        new Command("scenery-tour", SceneryTourCommand.Synopsis, SceneryTourCommand.Run),
    };

    public static string Usage => CommandTable.UsageOf(Commands, GameLauncher.Synopsis);

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr) =>
        CommandTable.Run(args, stdout, stderr, Commands, GameLauncher.RunGame, GameLauncher.Synopsis);
}
