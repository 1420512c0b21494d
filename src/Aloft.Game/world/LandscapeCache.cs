using Aloft.Platform.Terrain;

namespace Aloft.World;

/// <summary>
/// Where generated landscapes keep their tiles: <c>$ALOFT_CACHE/landscapes</c> when that variable is set,
/// else the user's cache folder (<c>$XDG_CACHE_HOME/aloft</c> or <c>~/.cache/aloft</c>; on Windows
/// <c>%LOCALAPPDATA%\Aloft\cache</c>). Each landscape has a folder named by its generator, version,
/// seed and size, so a different seed or generator never reads another's tiles. A tile is written to a
/// temporary file and renamed into place, so a run cut short leaves whole tiles or none; a missing or
/// damaged tile (wrong length) is made again when it is needed.
/// </summary>
public static class LandscapeCache
{
    public const string EnvironmentVariable = "ALOFT_CACHE";

    /// <summary>
    /// Set to "lazy", tiles are not all made before the first flight but each one when a flight first
    /// needs it (the test suite does so: it flies a few corners of a large landscape).
    /// </summary>
    public const string GenerateVariable = "ALOFT_GENERATE";

    /// <summary>Whether every tile is made before the first flight (the default) rather than as needed.</summary>
    public static bool GenerateAhead => !string.Equals(Environment.GetEnvironmentVariable(GenerateVariable), "lazy", StringComparison.OrdinalIgnoreCase);

    /// <summary>The cache's landscape folder.</summary>
    public static string Root()
    {
        var env = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(env)) return Path.Combine(Path.GetFullPath(env), "landscapes");
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Aloft", "cache", "landscapes");
        var xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var cache = !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".cache");
        return Path.Combine(cache, "aloft", "landscapes");
    }

    /// <summary>The folder of <paramref name="def"/>'s tiles.</summary>
    public static string Folder(LandscapeDefinition def)
    {
        var g = def.Generator ?? throw new ArgumentException($"landscape '{def.Name}' is not generated", nameof(def));
        return Path.Combine(Root(), $"{def.Name}-{g.Kind}-v{g.Version}-s{g.Seed}-{g.TilesX}x{g.TilesZ}-{g.Samples}");
    }

    /// <summary>Tiles of <paramref name="def"/> not yet in the cache (or damaged).</summary>
    public static int Missing(LandscapeDefinition def)
    {
        var folder = Folder(def);
        long bytes = Heightmap.RawByteCount(def.Generator!.Samples, def.Generator.Samples);
        int missing = 0;
        foreach (var t in def.Tiles)
        {
            var f = new FileInfo(Path.Combine(folder, t.Heightmap));
            if (!f.Exists || f.Length != bytes) missing++;
        }
        return missing;
    }

    /// <summary>
    /// Makes every missing tile, a batch at a time on all cores, yielding (tiles done, tiles in all)
    /// after each batch so that a caller can show progress and keep its window alive.
    /// </summary>
    public static IEnumerable<(int Done, int Total)> Generate(LandscapeDefinition def)
    {
        var folder = Folder(def);
        Directory.CreateDirectory(folder);
        var g = def.Generator!;
        var v = new ValleySystem(g);
        long bytes = Heightmap.RawByteCount(g.Samples, g.Samples);
        var todo = new List<int>();
        for (int i = 0; i < def.Tiles.Count; i++)
        {
            var f = new FileInfo(Path.Combine(folder, def.Tiles[i].Heightmap));
            if (!f.Exists || f.Length != bytes) todo.Add(i);
        }
        int total = def.Tiles.Count, done = total - todo.Count;
        int batch = Math.Max(1, Environment.ProcessorCount);
        for (int b = 0; b < todo.Count; b += batch)
        {
            int n = Math.Min(batch, todo.Count - b);
            Parallel.For(0, n, k => Write(def, v, folder, todo[b + k]));
            done += n;
            yield return (done, total);
        }
    }

    /// <summary>Tile <paramref name="index"/> of <paramref name="def"/>: read from the cache, or made (and stored) when it is not there.</summary>
    public static Heightmap LoadTile(LandscapeDefinition def, int index)
    {
        var folder = Folder(def);
        var tile = def.Tiles[index];
        var path = Path.Combine(folder, tile.Heightmap);
        long bytes = Heightmap.RawByteCount(tile.SamplesX, tile.SamplesZ);
        try
        {
            var f = new FileInfo(path);
            if (f.Exists && f.Length == bytes) return Heightmap.FromRaw(File.ReadAllBytes(path), tile.SamplesX, tile.SamplesZ);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            // Unreadable or changed under us: made again below.
        }
        Directory.CreateDirectory(folder);
        return Write(def, new ValleySystem(def.Generator!), folder, index);
    }

    private static Heightmap Write(LandscapeDefinition def, ValleySystem v, string folder, int index)
    {
        var g = def.Generator!;
        var map = v.Tile(index % g.TilesX, index / g.TilesX, g.Samples);
        var path = Path.Combine(folder, def.Tiles[index].Heightmap);
        // A name of its own per writer: two processes making the same tile write the same bytes.
        var tmp = $"{path}.{Environment.ProcessId}.{Environment.CurrentManagedThreadId}.tmp";
        try
        {
            File.WriteAllBytes(tmp, map.ToRaw());
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A cache that cannot be written still flies: the tile is made again next time.
            try { File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        return map;
    }
}
