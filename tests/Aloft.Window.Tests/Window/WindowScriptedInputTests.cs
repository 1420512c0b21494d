using System.Numerics;
using Aloft.Cli;
using Aloft.Platform;
using Aloft.Platform.Input;
using Aloft.Scenes;

namespace Aloft.Tests.Window;

[Collection(ChildProcessCollection.Name)]
public class WindowScriptedInputTests
{
    [WindowFact]
    public void ScriptedTaps_OpenTheDropDownAndChooseAnOption_AsThePicturesShow()
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "window-test-output", "script");
        Directory.CreateDirectory(dir);
        var script = Path.Combine(dir, "script.json");
        File.WriteAllText(script, """
            { "steps": [
              { "frame": 3, "tap": [100, 176] },
              { "frame": 6, "capture": "open.png" },
              { "frame": 8, "tap": [100, 260] }
            ] }
            """);
        var final = Path.Combine(dir, "final.png");
        var (rc, stdout, stderr) = ChildProgram.Run("screenshot", "--out", final, "--frames", "14", "--script", script);
        Assert.True(rc == 0, $"exit {rc}\n{stdout}\n{stderr}");
        var open = PngImage.Load(Path.Combine(dir, "open.png"));
        var done = PngImage.Load(final);

        // The open list: light rows below the drop-down, over the ground; gone once an option is chosen.
        static bool Light((int R, int G, int B) c) => c.R > 220 && c.G > 220 && c.B > 220;
        int openLight = 0, doneLight = 0;
        for (int y = 195; y < 270; y += 3)
            for (int x = 150; x < 220; x += 3)
            {
                if (Light(open[x, y])) openLight++;
                if (Light(done[x, y])) doneLight++;
            }
        Assert.True(openLight > 400, $"open list: {openLight} light samples");
        Assert.True(doneLight < 20, $"after choosing: {doneLight} light samples");

        // The header's text changed ("Paraglider" to "Paramotor").
        int changed = 0;
        for (int y = 164; y < 188; y++)
            for (int x = 30; x < 200; x++)
                if (open[x, y] != done[x, y]) changed++;
        Assert.True(changed > 50, $"only {changed} header pixels changed");
    }
}
