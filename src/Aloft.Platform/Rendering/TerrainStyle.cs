namespace Aloft.Platform.Rendering;

/// <summary>
/// How the scene's terrain tiles are drawn: the palette, chunk size, levels of detail and the water
/// colour. Optional: without one the renderer uses these defaults, with the snow line at 85 % of the
/// tallest tile's height range and the water level from the object tagged "Water".
/// </summary>
public sealed class TerrainStyle : Component
{
    public TerrainPalette Palette { get; set; } = new();

    /// <summary>Grid cells along a chunk side (a power of two up to 128).</summary>
    public int ChunkCells { get; set; } = 64;

    public int Levels { get; set; } = 5;

    /// <summary>Chunks nearer than this (metres) are drawn at full detail; each further level doubles it.</summary>
    public float FirstLodDistance { get; set; } = 400f;

    public Color WaterColor { get; set; } = new(0.18f, 0.35f, 0.5f, 0.85f);

    /// <summary>
    /// Ground detail drawn over the colours: a fine grain (metres across) that shows scale near the
    /// ground, a coarser mottle out to a few kilometres, and the farmland patches. Off: colours only.
    /// </summary>
    public bool Detail { get; set; } = true;

    /// <summary>Distance (m) where the fine grain has faded out; the coarse mottle fades out at eight times it.</summary>
    public float DetailFadeDistance { get; set; } = 450f;

    internal static readonly TerrainStyle Defaults = new();
}
