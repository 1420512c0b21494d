using System.Text.Json;
using Aloft.Tests.Window;

namespace Aloft.Tests.Input;

/// <summary>
/// The sticks in a real window (Xvfb in CI): the flight scene runs as a child process while the mouse,
/// finger 0, holds the left stick at the bottom of its track; the picture must show both tracks over the
/// view, the left knob pulled down and the right one at rest at the top.
/// </summary>
[Collection(ChildProcessCollection.Name)]
public class OnScreenSticksWindowTests
{
    /// <summary>Mean blue of a box of the picture: faint white over green ground raises it most clearly.</summary>
    private static double Blue(PngImage img, int cx, int cy, int half = 8)
    {
        double sum = 0;
        int n = 0;
        for (int y = cy - half; y <= cy + half; y++)
            for (int x = cx - half; x <= cx + half; x++) { sum += img[x, y].B; n++; }
        return sum / n;
    }

    [WindowFact]
    public void FlightScene_DrawsBothSticksOverTheView_WithTheHeldKnobPulledDown()
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "window-test-output", "sticks");
        Directory.CreateDirectory(dir);
        // Touch-area centres on the 1280 × 720 screen: (330, 580) and (950, 580), 180 tall (y 490 … 670).
        const int lx = 330, rx = 950, top = 490, bottom = 670;
        // A tap on every frame keeps finger 0 down: each frame's lift is followed by the next press.
        var steps = Enumerable.Range(30, 16).Select(f => (object)new { frame = f, tap = new[] { lx, bottom } }).ToList();
        steps.Add(new { frame = 45, capture = "sticks-flight.png" });
        var script = Path.Combine(dir, "script.json");
        File.WriteAllText(script, JsonSerializer.Serialize(new { steps }));
        var final = Path.Combine(dir, "final.png");
        var (rc, stdout, stderr) = ChildProgram.Run("screenshot", "--scene", "2", "--out", final, "--frames", "48", "--script", script);
        Assert.True(rc == 0, $"exit {rc}\n{stdout}\n{stderr}");
        var img = PngImage.Load(Path.Combine(dir, "sticks-flight.png"));

        // Bare ground between each stick and the middle, at the same heights.
        double groundTop = Blue(img, 520, top), groundBottom = Blue(img, 520, bottom);
        double leftKnob = Blue(img, lx, bottom) - groundBottom, leftTrack = Blue(img, lx, top) - groundTop;
        double rightKnob = Blue(img, rx, top) - groundTop, rightTrack = Blue(img, rx, bottom) - groundBottom;
        string seen = $"left knob +{leftKnob:0}, left track +{leftTrack:0}, right knob +{rightKnob:0}, right track +{rightTrack:0}";
        Assert.True(leftKnob > 40 && rightKnob > 40, "no knob where it should be: " + seen);
        Assert.True(leftTrack > 4 && rightTrack > 4, "no track drawn: " + seen);
        // Faint: the empty track lets the view through, clearly less covered than the knob.
        Assert.True(leftTrack < leftKnob - 25 && rightTrack < rightKnob - 25, "track as strong as a knob: " + seen);
        Assert.True(leftTrack < 40 && rightTrack < 40, "the tracks hide the view: " + seen);
    }
}
