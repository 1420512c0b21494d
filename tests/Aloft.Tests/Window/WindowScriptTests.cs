using System.Numerics;
using Aloft.Cli;
using Aloft.Platform;
using Aloft.Platform.Input;
using Aloft.Scenes;

namespace Aloft.Tests.Window;

public class WindowScriptTests
{
    private const string Script = """
        { "steps": [
          { "frame": 1, "key": "tab" },
          { "frame": 2, "tap": [100, 176] },
          { "frame": 3, "axis": "Brake_L", "value": 0.75 },
          { "frame": 4, "capture": "menu.png" },
          { "frame": 5, "capture": "/abs/flight.png" }
        ] }
        """;

    [Fact]
    public void Hooks_PressKeysForOneFrame_TapWithOneFinger_HoldAxes_AndNameCaptures()
    {
        var script = ContentLoader.ParseJson<WindowScript>(Script, "script.json");
        var (before, capture) = script.Hooks("/out");
        var services = AppServices.Headless();
        var input = services.Input;
        var log = new List<string>();
        for (int f = 0; f < 6; f++)
        {
            input.BeginFrame();
            before(f, services);
            if (input.GetKeyDown("tab")) log.Add($"{f} tab down");
            if (input.GetKeyUp("tab")) log.Add($"{f} tab up");
            foreach (var t in input.Touches) log.Add($"{f} touch {t.FingerId} {t.Phase} {t.Position.X},{t.Position.Y}");
            if (input.GetAxis("Brake_L") != 0) log.Add($"{f} brake {input.GetAxis("Brake_L")}");
            if (capture(f) is string c) log.Add($"{f} capture {c.Replace('\\', '/')}");
            input.SetTouches(Array.Empty<Touch>());
        }
        Assert.Equal(new[]
        {
            "1 tab down", "2 tab up", "2 touch 0 Began 100,176", "3 touch 0 Ended 100,176", "3 brake 0.75",
            "4 brake 0.75", "4 capture /out/menu.png", "5 brake 0.75", "5 capture /abs/flight.png",
        }, log);
    }

    [Theory]
    [InlineData("""{ "steps": [ { "frame": 1 } ] }""", "$.steps[0]", "exactly one")]
    [InlineData("""{ "steps": [ { "frame": 1, "key": "warp" } ] }""", "$.steps[0].key", "'warp'")]
    [InlineData("""{ "steps": [ { "frame": -2, "key": "c" } ] }""", "$.steps[0].frame", "before the first frame")]
    [InlineData("""{ "steps": [ { "frame": 1, "tap": [1] } ] }""", "$.steps[0].tap", "[x, y]")]
    [InlineData("""{ "steps": [ { "frame": 1, "axis": "Roll" } ] }""", "$.steps[0].value", "number")]
    [InlineData("""{ "steps": [ { "frame": 1, "capture": "a.jpg" } ] }""", "$.steps[0].capture", ".png")]
    [InlineData("""{ "steps": [ { "frame": 1, "kee": "c" } ] }""", "kee", "")]
    public void BadScript_IsReportedWithItsField(string json, string field, string problem)
    {
        var e = Assert.Throws<ContentException>(() => ContentLoader.ParseJson<WindowScript>(json, "script.json"));
        Assert.Equal("script.json", e.Path);
        Assert.Contains(field, e.Field + " " + e.Problem);
        Assert.Contains(problem, e.Problem);
    }
}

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
        var (rc, stdout, stderr) = WindowScreenshotTests.RunProgram("screenshot", "--out", final, "--frames", "14", "--script", script);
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
