using System.Numerics;
using Aloft.Platform;
using Aloft.Platform.UI;

namespace Aloft.CameraHud;

/// <summary>
/// The instrument graphics, drawn in code: white shapes on transparent ground with a dark outline, so
/// they read on sky and on terrain alike and take their colour from the image tint. Each shape is
/// sampled 4 × 4 times per pixel, so edges stay smooth when the canvas scales the picture.
/// </summary>
public static class HudPictures
{
    public const int Size = 128;

    private static readonly Dictionary<string, UiPicture> Cache = new(StringComparer.Ordinal);

    /// <summary>An arrow pointing up (+y of the display): a wide head and a shaft.</summary>
    public static UiPicture Arrow => Get("arrow", (x, y) =>
    {
        // Unit square, y up, centre (0.5, 0.5).
        bool head = y >= 0.52f && y <= 0.95f && MathF.Abs(x - 0.5f) <= (0.95f - y) * 0.62f;
        bool shaft = y >= 0.08f && y < 0.56f && MathF.Abs(x - 0.5f) <= 0.085f;
        return head || shaft;
    });

    /// <summary>A compass needle pointing up: a long slim diamond whose north half is solid.</summary>
    public static UiPicture Needle => Get("needle", (x, y) =>
    {
        float dx = MathF.Abs(x - 0.5f), dy = y - 0.5f;
        return dy >= 0 ? dx <= 0.11f * (1f - dy / 0.46f) : dx <= 0.11f * (1f + dy / 0.46f) && dx >= 0.11f * (1f + dy / 0.46f) - 0.035f;
    });

    /// <summary>A compass dial: a ring with a long tick every 90°, a short one every 30°.</summary>
    public static UiPicture Dial => Get("dial", (x, y) =>
    {
        float dx = x - 0.5f, dy = y - 0.5f;
        float r = MathF.Sqrt(dx * dx + dy * dy);
        if (r >= 0.455f && r <= 0.49f) return true;
        float a = MathF.Atan2(dx, dy) * VMath.Rad2Deg;
        float toTick = MathF.Abs(a - 30f * MathF.Round(a / 30f));
        bool major = MathF.Abs(a - 90f * MathF.Round(a / 90f)) < 3f;
        float inner = major ? 0.36f : 0.40f;
        return r >= inner && r < 0.46f && toTick * VMath.Deg2Rad * r < (major ? 0.018f : 0.011f);
    });

    private static UiPicture Get(string name, Func<float, float, bool> inside)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(name, out var p)) return p;
            p = Render(inside);
            Cache[name] = p;
            return p;
        }
    }

    /// <summary>Coverage of the shape and of its outline ring (two pixels wider), white over black.</summary>
    private static UiPicture Render(Func<float, float, bool> inside)
    {
        const int n = Size, ss = 4;
        var cover = new float[n * n];
        for (int py = 0; py < n; py++)
            for (int px = 0; px < n; px++)
            {
                int hits = 0;
                for (int sy = 0; sy < ss; sy++)
                    for (int sx = 0; sx < ss; sx++)
                    {
                        float x = (px + (sx + 0.5f) / ss) / n;
                        float y = 1f - (py + (sy + 0.5f) / ss) / n;
                        if (inside(x, y)) hits++;
                    }
                cover[py * n + px] = hits / (float)(ss * ss);
            }
        var rgba = new byte[n * n * 4];
        for (int py = 0; py < n; py++)
            for (int px = 0; px < n; px++)
            {
                float c = cover[py * n + px];
                float outline = 0f;
                for (int oy = -2; oy <= 2; oy++)
                    for (int ox = -2; ox <= 2; ox++)
                    {
                        int qx = px + ox, qy = py + oy;
                        if ((uint)qx < n && (uint)qy < n) outline = MathF.Max(outline, cover[qy * n + qx]);
                    }
                float alpha = MathF.Max(c, outline * 0.8f);
                byte shade = (byte)(255 * (alpha > 0 ? c / alpha : 0));
                int i = (py * n + px) * 4;
                rgba[i] = rgba[i + 1] = rgba[i + 2] = shade;
                rgba[i + 3] = (byte)(255 * alpha);
            }
        return UiPicture.FromPixels(n, n, rgba);
    }
}
