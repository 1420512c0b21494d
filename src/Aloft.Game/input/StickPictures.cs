using Aloft.Platform.UI;

namespace Aloft.Input;

/// <summary>White coverage pictures of the sticks (tinted by the element colour): a rounded track and a disc with a rim.</summary>
public static class StickPictures
{
    private const int W = 60, H = 170, K = 64;

    public static UiPicture Track { get; } = Render(W, H, (x, y) =>
    {
        // A capsule: half-discs at both ends of a straight run, radius half the width.
        float r = W * 0.5f, cy = Math.Clamp(y, r, H - r);
        float d = MathF.Sqrt((x - r) * (x - r) + (y - cy) * (y - cy));
        return d <= r ? (d >= r - 3f ? 1f : 0.55f) : 0f;
    });

    public static UiPicture Knob { get; } = Render(K, K, (x, y) =>
    {
        float r = K * 0.5f;
        float d = MathF.Sqrt((x - r) * (x - r) + (y - r) * (y - r));
        return d <= r ? (d >= r - 4f ? 1f : 0.7f) : 0f;
    });

    /// <summary>Four samples per pixel for smooth edges; the value is the alpha, colour white.</summary>
    private static UiPicture Render(int w, int h, Func<float, float, float> alpha)
    {
        var rgba = new byte[w * h * 4];
        for (int py = 0; py < h; py++)
            for (int px = 0; px < w; px++)
            {
                float a = 0f;
                for (int s = 0; s < 4; s++) a += alpha(px + 0.25f + 0.5f * (s & 1), py + 0.25f + 0.5f * (s >> 1));
                int i = (py * w + px) * 4;
                rgba[i] = rgba[i + 1] = rgba[i + 2] = 255;
                rgba[i + 3] = (byte)MathF.Round(a / 4f * 255f);
            }
        return UiPicture.FromPixels(w, h, rgba);
    }
}
