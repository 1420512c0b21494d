using Aloft.Platform.Terrain;

namespace Aloft.World;

/// <summary>
/// Reads landscapes from <c>content/landscapes/&lt;name&gt;/</c>: the <c>landscape.json</c> and the tile
/// heightmaps it names. Every fault is a <see cref="ContentException"/> naming the file, the field and
/// what is wrong; a bad tile file is named by its own path, with the JSON field that refers to it.
/// </summary>
public static class LandscapeLoader
{
    public const string FileName = "landscape.json";
    public const string Folder = "landscapes";

    /// <summary>The landscape <paramref name="name"/> under the content folder's <c>landscapes</c>.</summary>
    public static Landscape Load(string name) => Load(name, null);

    /// <summary>The landscape <paramref name="name"/> under the <c>landscapes</c> of the content folder (the program's, or <paramref name="contentRoot"/>).</summary>
    public static Landscape Load(string name, string? contentRoot)
    {
        var folder = ContentLoader.Resolve(Folder, contentRoot);
        if (!LandscapeDefinition.IsValidName(name))
            throw new ContentException(Path.Combine(folder, name ?? ""), "(name)", $"'{name}' is not a landscape name (lower-case letters, digits, '-' and '_')");
        return LoadFile(Path.Combine(folder, name, FileName));
    }

    /// <summary>The names of the landscapes that ship (folders holding a landscape.json), in ordinal order.</summary>
    public static IReadOnlyList<string> Names()
    {
        var folder = ContentLoader.Resolve(Folder);
        if (!Directory.Exists(folder)) return Array.Empty<string>();
        return Directory.GetDirectories(folder)
            .Where(d => File.Exists(Path.Combine(d, FileName)))
            .Select(Path.GetFileName)
            .Order(StringComparer.Ordinal)
            .ToArray()!;
    }

    /// <summary>Reads a landscape from its <c>landscape.json</c> and the tile files beside it.</summary>
    public static Landscape LoadFile(string jsonPath)
    {
        jsonPath = Path.GetFullPath(jsonPath);
        var definition = ContentLoader.LoadJson<LandscapeDefinition>(jsonPath, LandscapeJson.Default);
        var folder = Path.GetDirectoryName(jsonPath)!;

        var folderName = Path.GetFileName(folder);
        if (definition.Name != folderName)
            throw new ContentException(jsonPath, "$.name", $"'{definition.Name}' differs from the folder name '{folderName}'");

        if (definition.Generator != null)
        {
            // Generated at first use into the landscape cache and streamed from there.
            var def = definition;
            return new Landscape(def, jsonPath, new TileStore(def.Tiles.Count, i => LandscapeCache.LoadTile(def, i)));
        }
        var maps = new Heightmap[definition.Tiles.Count];
        for (int i = 0; i < maps.Length; i++)
            maps[i] = ReadTile(jsonPath, folder, definition.Tiles[i], i);
        return new Landscape(definition, jsonPath, maps);
    }

    private static Heightmap ReadTile(string jsonPath, string folder, LandscapeTile tile, int index)
    {
        var field = $"$.tiles[{index}].heightmap";
        var tilePath = Path.GetFullPath(Path.Combine(folder, tile.Heightmap));
        var from = $" (tile {index} of {jsonPath})";
        long expected = Heightmap.RawByteCount(tile.SamplesX, tile.SamplesZ);
        byte[] raw;
        try
        {
            // One handle for the size check and the read: a symbolic link is judged by its target, and
            // a wrong or huge file is refused before it is pulled into memory.
            using var stream = new FileStream(tilePath, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            long length = stream.CanSeek ? stream.Length : -1;
            if (length != expected)
                throw new ContentException(tilePath, field,
                    $"wrong byte count: expected {expected} bytes ({tile.SamplesX} × {tile.SamplesZ} 16-bit samples), found {(length < 0 ? "a file that is not a regular file" : length.ToString())}{from}");
            raw = new byte[expected];
            stream.ReadExactly(raw);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new ContentException(tilePath, field, "file not found" + from, e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(tilePath, field, $"cannot read: {e.Message}{from}", e);
        }
        try
        {
            return Heightmap.FromRaw(raw, tile.SamplesX, tile.SamplesZ);
        }
        catch (InvalidDataException e)
        {
            throw new ContentException(tilePath, field, e.Message + from, e);
        }
    }
}
