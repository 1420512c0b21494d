using Aloft.Tests.Window;

namespace Aloft.Tests.Aero;

/// <summary>The aerodynamics lab live in a real window: the curve, its marker and the cell's green lift ray are drawn.</summary>
[Collection(ChildProcessCollection.Name)]
public class AeroLabWindowTests
{
    private static int Count(PngImage img, int x0, int y0, int x1, int y1, Func<(int R, int G, int B), bool> test)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (test(img[x, y])) n++;
        return n;
    }

    [WindowFact]
    public void AeroLabWindow_DrawsTheCurveTheMarkerAndTheLiftRay()
    {
        var outDir = Path.Combine(AppContext.BaseDirectory, "window-test-output");
        Directory.CreateDirectory(outDir);
        var png = Path.Combine(outDir, "aero-lab.png");
        File.Delete(png);
        var (rc, stdout, stderr) = ChildProgram.Run("aero-lab-window", "--out", png, "--frames", "90");
        Assert.True(rc == 0, $"exit {rc}\n{stdout}\n{stderr}");
        var img = PngImage.Load(png);
        // The curve (light blue) in the upper half, the lift ray (green) and the cell (orange) below it.
        Assert.True(Count(img, 300, 100, 980, 340, c => c.B > 220 && c.G > 130 && c.R < 140) > 400, "no lift curve");
        Assert.True(Count(img, 300, 300, 980, 560, c => c.G > 200 && c.R < 100 && c.B < 100) > 40, "no lift ray");
        Assert.True(Count(img, 300, 300, 980, 600, c => c.R > 200 && c.G < 140 && c.B < 80) > 1500, "no test cell");
        Assert.True(Count(img, 300, 100, 980, 340, c => c.R > 200 && c.G > 180 && c.B < 90) > 30, "no marker on the curve");
    }
}
