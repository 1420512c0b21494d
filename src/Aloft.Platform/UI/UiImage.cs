namespace Aloft.Platform.UI;

public enum FillMethod { None, Horizontal, Vertical, Radial360 }

/// <summary>Where a fill starts: left/top for straight fills; for radial fills the angle it sweeps from.</summary>
public enum FillOrigin { Bottom, Right, Top, Left }

/// <summary>
/// A picture or plain colour rectangle that can be shown partly filled: a horizontal or vertical bar, or
/// a radial sweep of <see cref="FillAmount"/> × 360° (clockwise unless said otherwise).
/// </summary>
public sealed class UiImage : UiElement
{
    private float _fill = 1f;

    public UiImage() { RaycastTarget = false; }

    /// <summary>The picture, or null for a plain rectangle in <see cref="UiElement.Color"/>.</summary>
    public UiPicture? Picture { get; set; }

    public FillMethod FillMethod { get; set; } = FillMethod.None;
    public FillOrigin FillOrigin { get; set; } = FillOrigin.Left;
    public bool FillClockwise { get; set; } = true;

    /// <summary>Fraction shown, 0 … 1.</summary>
    public float FillAmount { get => _fill; set => _fill = VMath.Clamp01(float.IsFinite(value) ? value : 0f); }
}

/// <summary>
/// Picture data for images: a PNG file (a full path; the game resolves content paths with its content
/// loader) or RGBA pixels made in code. The window layer loads it into a texture on first use; a
/// missing file draws as a plain rectangle in the image's colour.
/// </summary>
public sealed class UiPicture
{
    private UiPicture(string? path, int width, int height, byte[]? rgba)
    {
        Path = path; Width = width; Height = height; Rgba = rgba;
    }

    public string? Path { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>Pixels row by row from the top, 4 bytes each.</summary>
    public byte[]? Rgba { get; }

    public static UiPicture FromFile(string path) => new(path, 0, 0, null);

    public static UiPicture FromPixels(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
            throw new ArgumentException($"A {width}×{height} picture needs {width * height * 4} bytes, got {rgba.Length}.");
        return new UiPicture(null, width, height, rgba);
    }
}
