namespace Aloft.Platform.Rendering;

/// <summary>
/// Draws a height grid as lit, fogged chunks with levels of detail, culled to the view, and a water plane
/// where the landscape has water. The chunks are built once, on first use.
/// </summary>
public sealed class TerrainRenderer : Component
{
    private TerrainChunks? _chunks;
    private HeightGrid? _grid;

    public HeightGrid? Grid
    {
        get => _grid;
        set { _grid = value; _chunks = null; }
    }

    public TerrainPalette Palette { get; set; } = new();

    /// <summary>Grid cells along a chunk side (a power of two up to 128).</summary>
    public int ChunkCells { get; set; } = 64;

    public int Levels { get; set; } = 4;

    /// <summary>Chunks nearer than this (metres) are drawn at full detail; each further level doubles it.</summary>
    public float FirstLodDistance { get; set; } = 600f;

    /// <summary>Water surface height in metres, or null for no water.</summary>
    public float? WaterLevel { get => Palette.WaterLevel; set => Palette.WaterLevel = value; }

    public Color WaterColor { get; set; } = new(0.18f, 0.35f, 0.5f, 0.85f);

    /// <summary>The chunks (built on first use).</summary>
    public TerrainChunks? Chunks => _chunks ??= _grid == null ? null : TerrainChunks.Build(_grid, Palette, ChunkCells, Levels);
}
