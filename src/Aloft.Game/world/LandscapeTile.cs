using System.Numerics;
using System.Text.Json.Serialization;
using Aloft.Platform.Terrain;

namespace Aloft.World;

/// <summary>One terrain tile of a landscape: its heightmap file and its placement.</summary>
public sealed class LandscapeTile
{
    /// <summary>Largest grid accepted along either axis (a 8193² grid is already 128 MiB of samples).</summary>
    public const int MaxSamples = 8193;

    /// <summary>
    /// The raw heightmap file, relative to the landscape's folder: 16-bit little-endian samples, rows of
    /// <see cref="SamplesX"/> from the smallest z, <see cref="SamplesZ"/> rows, no header.
    /// </summary>
    [JsonRequired] public string Heightmap { get; set; } = "";

    /// <summary>Samples along x (the first and last lie on the tile's edges).</summary>
    [JsonRequired] public int SamplesX { get; set; }

    /// <summary>Samples along z.</summary>
    [JsonRequired] public int SamplesZ { get; set; }

    /// <summary>World position of the tile's minimum-x, minimum-z corner at its base height.</summary>
    [JsonRequired, JsonConverter(typeof(Vector3JsonConverter))]
    public Vector3 Position { get; set; }

    internal void Validate(string path, string at)
    {
        if (string.IsNullOrWhiteSpace(Heightmap))
            LandscapeDefinition.Fail(path, at + ".heightmap", "no heightmap file named");
        // Tile files stay inside the landscape's folder: no rooted paths, no climbing out.
        var parts = Heightmap.Split('/', '\\');
        if (Path.IsPathRooted(Heightmap) || Heightmap.Contains('\\') || parts.Any(p => p is "" or "." or ".."))
            LandscapeDefinition.Fail(path, at + ".heightmap", $"'{Heightmap}' must be a relative path inside the landscape's folder, with '/' between folders");
        if (SamplesX is < 2 or > MaxSamples) LandscapeDefinition.Fail(path, at + ".samplesX", $"must be 2 … {MaxSamples}, not {SamplesX}");
        if (SamplesZ is < 2 or > MaxSamples) LandscapeDefinition.Fail(path, at + ".samplesZ", $"must be 2 … {MaxSamples}, not {SamplesZ}");
        if (!LandscapeDefinition.Finite(Position)) LandscapeDefinition.Fail(path, at + ".position", "the position is not finite");
    }
}
