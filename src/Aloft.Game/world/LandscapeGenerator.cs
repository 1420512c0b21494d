using System.Text.Json.Serialization;

namespace Aloft.World;

/// <summary>
/// A landscape too large to ship as files: its tiles are made by a generator from a seed at first use
/// and kept in the landscape cache (<see cref="LandscapeCache"/>). In <c>landscape.json</c>:
/// <code>"generator": { "kind": "valley-system", "seed": 1, "tilesX": 20, "tilesZ": 20, "samples": 257 }</code>
/// The tile list is left out of the file: the tiles lie on a grid of <see cref="TilesX"/> × <see cref="TilesZ"/>
/// from the origin, named <c>tile_X_Z.r16</c>. The same kind, seed and size give the same bytes.
/// </summary>
public sealed class LandscapeGenerator
{
    /// <summary>Largest grid of generated tiles along either side (40 tiles of 2.5 km: 100 km).</summary>
    public const int MaxTiles = 40;

    /// <summary>The generator: <see cref="ValleySystem.Kind"/> is the one there is.</summary>
    [JsonRequired] public string Kind { get; set; } = "";

    [JsonRequired] public int Seed { get; set; }

    /// <summary>Tiles along x.</summary>
    [JsonRequired] public int TilesX { get; set; }

    /// <summary>Tiles along z.</summary>
    [JsonRequired] public int TilesZ { get; set; }

    /// <summary>Samples along each side of a tile (the edge samples are shared with the neighbour).</summary>
    [JsonRequired] public int Samples { get; set; }

    /// <summary>The generator's version: a new version means new bytes, so it names a new cache folder.</summary>
    public int Version { get; set; } = 1;

    [JsonIgnore] public int TileCount => TilesX * TilesZ;

    /// <summary>The file name of the tile in column <paramref name="x"/>, row <paramref name="z"/>.</summary>
    public static string TileFile(int x, int z) => $"tile_{x}_{z}.r16";

    internal void Validate(string path, string at)
    {
        if (Kind != ValleySystem.Kind) LandscapeDefinition.Fail(path, at + ".kind", $"unknown generator '{Kind}' (known: {ValleySystem.Kind})");
        if (TilesX is < 1 or > MaxTiles) LandscapeDefinition.Fail(path, at + ".tilesX", $"must be 1 … {MaxTiles}, not {TilesX}");
        if (TilesZ is < 1 or > MaxTiles) LandscapeDefinition.Fail(path, at + ".tilesZ", $"must be 1 … {MaxTiles}, not {TilesZ}");
        if (Samples is < 3 or > 1025 || ((Samples - 1) & (Samples - 2)) != 0)
            LandscapeDefinition.Fail(path, at + ".samples", $"must be a power of two plus one from 3 to 1025, not {Samples}");
        if (Version < 1) LandscapeDefinition.Fail(path, at + ".version", $"must be 1 or more, not {Version}");
    }
}
