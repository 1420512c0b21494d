using System.Numerics;
using Aloft.Tests.Window;

namespace Aloft.Tests.CameraHud;

/// <summary>
/// The flight scene in a real window (under Xvfb in CI), one picture per camera mode: every picture must
/// show the instruments where the layout puts them, and the modes must see the flight differently.
/// </summary>
public class HudWindowTests
{
    // Layout on a 1280 × 720 window (canvas scale 1): see FlightHud.
    private static readonly Vector2 DialCentre = new(1280 - 14 - 105, 64 + 12 + 85);
    private static readonly Vector2 WindArrowCentre = new(1280 - 14 - 210 + 56, 64 + 242);
    private static readonly Vector2 GoalArrowCentre = new(1280 - 14 - 210 + 56, 64 + 340);

    private static bool White((int R, int G, int B) c) => c.R > 200 && c.G > 200 && c.B > 200;
    private static bool Red((int R, int G, int B) c) => c.R > 180 && c.G < 120 && c.B < 120;
    private static bool Blue((int R, int G, int B) c) => c.B > 200 && c.R < 150 && c.G > 120;
    private static bool Yellow((int R, int G, int B) c) => c.R > 200 && c.G > 160 && c.B < 100;

    private static int Count(PngImage img, int x0, int y0, int x1, int y1, Func<(int R, int G, int B), bool> test)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (test(img[x, y])) n++;
        return n;
    }

    private static int Box(PngImage img, Vector2 c, int half, Func<(int R, int G, int B), bool> test) =>
        Count(img, (int)c.X - half, (int)c.Y - half, (int)c.X + half, (int)c.Y + half, test);

    [WindowFact]
    public void FlightScene_InEveryCameraMode_DrawsTheInstrumentsAndADifferentView()
    {
        var outDir = Path.Combine(AppContext.BaseDirectory, "window-test-output", "camera-tour");
        if (Directory.Exists(outDir)) Directory.Delete(outDir, true);
        var (rc, stdout, stderr) = ChildProgram.Run("camera-tour", "--out", outDir, "--frames-per-mode", "40");
        Assert.True(rc == 0, $"exit {rc}\n{stdout}\n{stderr}");

        var images = new List<PngImage>();
        for (int mode = 1; mode <= 5; mode++)
        {
            var path = Path.Combine(outDir, $"hud-cam{mode}.png");
            Assert.True(File.Exists(path), $"no picture for camera {mode}");
            var img = PngImage.Load(path);
            Assert.Equal((1280, 720), (img.Width, img.Height));
            string where = $"camera {mode} ({path})";

            // Texts: the climb readout, the brake lines and the camera readout.
            Assert.True(Count(img, 100, 170, 226, 222, White) > 60, $"{where}: no climb readout");
            Assert.True(Count(img, 24, 640, 220, 700, White) > 150, $"{where}: no brake readout");
            Assert.True(Count(img, 570, 12, 710, 42, White) > 40, $"{where}: no camera readout");
            // Compass: the dial's white ring and the red needle inside it.
            int ring = 0, ringN = 0;
            for (int a = 0; a < 360; a += 5)
            {
                ringN++;
                var p = DialCentre + 80f * new Vector2(MathF.Cos(a * MathF.PI / 180f), MathF.Sin(a * MathF.PI / 180f));
                if (Box(img, p, 2, White) > 0) ring++;
            }
            Assert.True(ring > ringN * 0.8, $"{where}: only {ring} of {ringN} points of the dial ring drawn");
            Assert.True(Box(img, DialCentre, 44, Red) > 150, $"{where}: no compass needle");
            // Wind and goal arrows in their colours.
            Assert.True(Box(img, WindArrowCentre, 42, Blue) > 300, $"{where}: no wind arrow");
            Assert.True(Box(img, GoalArrowCentre, 42, Yellow) > 300, $"{where}: no goal arrow");
            images.Add(img);
        }

        // The view between the instruments differs from mode to mode.
        for (int i = 0; i < images.Count; i++)
            for (int j = i + 1; j < images.Count; j++)
            {
                double diff = 0;
                int n = 0;
                for (int y = 60; y < 620; y += 4)
                    for (int x = 260; x < 1020; x += 4)
                    {
                        var a = images[i][x, y];
                        var b = images[j][x, y];
                        diff += Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);
                        n++;
                    }
                Assert.True(diff / n > 6, $"cameras {i + 1} and {j + 1} show nearly the same picture (mean difference {diff / n:0.0})");
            }
    }

    [WindowFact]
    public void FlightScene_SteadyWindowFrames_AllocateNothingInAnyCameraMode()
    {
        // The whole window frame counts: devices, interface events, the scene's frame, drawing, audio.
        var outDir = Path.Combine(AppContext.BaseDirectory, "window-test-output", "camera-tour-alloc");
        if (Directory.Exists(outDir)) Directory.Delete(outDir, true);
        var (rc, stdout, stderr) = ChildProgram.Run("camera-tour", "--out", outDir, "--frames-per-mode", "45");
        Assert.True(rc == 0, $"exit {rc}\n{stdout}\n{stderr}");
        var m = System.Text.RegularExpressions.Regex.Match(stdout, @"steady frames: (\d+), allocated per frame: median (\d+) bytes, largest (\d+) bytes");
        Assert.True(m.Success, $"no allocation line in\n{stdout}");
        int frames = int.Parse(m.Groups[1].Value);
        // Every mode after the first stretch contributes its steady frames.
        Assert.True(frames >= 4 * 35, $"only {frames} steady frames measured");
        Assert.True(m.Groups[3].Value == "0", $"steady frames allocate: {m.Value}");
    }
}
