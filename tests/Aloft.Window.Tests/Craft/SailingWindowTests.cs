using Aloft.Tests.Window;

namespace Aloft.Tests.Craft;

/// <summary>
/// The sailing scene and the training hill in a real window (under Xvfb in CI), as the README shows
/// them: the boat with its white sail on the lake with its display, and the hill with its lake below.
/// </summary>
[Collection(ChildProcessCollection.Name)]
public class SailingWindowTests
{
    private static bool White((int R, int G, int B) c) => c.R > 210 && c.G > 210 && c.B > 200;
    private static bool Water((int R, int G, int B) c) => c.B > c.R + 25 && c.B < 200 && c.G > c.R;
    private static bool Grass((int R, int G, int B) c) => c.G > c.R + 15 && c.G > c.B + 15;

    private static int Count(PngImage img, int x0, int y0, int x1, int y1, Func<(int R, int G, int B), bool> test)
    {
        int n = 0;
        for (int y = y0; y < y1; y += 2)
            for (int x = x0; x < x1; x += 2)
                if (test(img[x, y])) n++;
        return n;
    }

    private static PngImage Shot(string name, params string[] args)
    {
        var outDir = Path.Combine(AppContext.BaseDirectory, "window-test-output");
        Directory.CreateDirectory(outDir);
        var png = Path.Combine(outDir, name);
        File.Delete(png);
        var (rc, stdout, stderr) = ChildProgram.Run(new[] { "screenshot", "--out", png }.Concat(args).ToArray());
        Assert.True(rc == 0, $"exit {rc}\n{stdout}\n{stderr}");
        var img = PngImage.Load(png);
        Assert.Equal((1280, 720), (img.Width, img.Height));
        return img;
    }

    [WindowFact]
    public void SailingScene_ShowsTheBoatUnderSailOnTheLake_WithItsDisplay()
    {
        var img = Shot("sailing.png", "--frames", "90", "--scene", "7");
        // The lake fills the lower half around the boat.
        Assert.True(Count(img, 0, 420, 1280, 680, Water) > 0.7 * (1280 / 2) * (260 / 2), "no water below the horizon");
        // The sail: a white patch in the middle of the view, above the hull.
        Assert.True(Count(img, 480, 200, 800, 460, White) > 1500, "no sail in view");
        // The boat's display and the wind panel: white text in both top corners.
        Assert.True(Count(img, 20, 20, 260, 150, White) > 80, "no boat speed and heading");
        Assert.True(Count(img, 980, 20, 1260, 60, White) > 20, "no wind speed label");
    }

    [WindowFact]
    public void TrainingHill_ShowsTheGrassyFaceAndTheLakeBelowIt()
    {
        var img = Shot("training-hill.png", "--frames", "60", "--scene", "6", "--camera", "3");
        Assert.True(Count(img, 0, 300, 1280, 720, Grass) > 0.4 * 640 * 210, "no grassy slope");
        Assert.True(Count(img, 700, 140, 1280, 260, Water) > 400, "no lake beyond the hill's foot");
    }
}
