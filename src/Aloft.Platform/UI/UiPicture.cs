namespace Aloft.Platform.UI;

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
