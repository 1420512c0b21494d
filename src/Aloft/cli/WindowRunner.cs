using Aloft.Platform;
using Aloft.Platform.Input;
using Aloft.Platform.Window;
using Aloft.Scenes;

namespace Aloft.Cli;

/// <summary>Opens the game window on a scene, turning platform faults into the program's exit codes.</summary>
internal static class WindowRunner
{
    public static int Run(Scene scene, WindowOptions options, TextWriter stderr)
    {
        options.InputBindingsPath ??= ContentLoader.Resolve("input.json");
        options.FontPath ??= ContentLoader.Resolve("fonts/DejaVuSans.ttf");
        var services = new AppServices(new Platform.Storage.MemoryPreferences());
        services.App.Scenes.SetActive(scene);
        try
        {
            GameWindow.Run(services, options);
            return 0;
        }
        catch (NoDisplayException e)
        {
            stderr.WriteLine($"Aloft: cannot open a window: {e.Message}");
            return 1;
        }
        catch (InputBindingsException e)
        {
            throw new ContentException(e.FilePath, $"line {e.Line}: {e.Field}", e.Problem, e);
        }
    }

    /// <summary>The game with no verb: the window on the demo scene (the menu takes its place once the scene list has one).</summary>
    public static int RunGame(CliArgs args, TextWriter stdout, TextWriter stderr)
    {
        args.RejectUnknown();
        return Run(WindowDemoScene.Build(), new WindowOptions(), stderr);
    }
}
