using System.Numerics;
using Aloft.Platform;
using Aloft.Platform.Terrain;
using Aloft.World;

namespace Aloft.World;

/// <summary>
/// A loaded landscape: its definition and one heightmap per tile, ready to be built into any number of
/// scenes. The heightmaps are shared by every scene built from it and are not to be edited.
/// </summary>
public sealed partial class Landscape
{
    /// <summary>Tag of the water surface object (buoyancy and the sailboat look for it).</summary>
    public const string WaterTag = "Water";

    /// <summary>Tag of the single tile that the goal task places random goals over.</summary>
    public const string GoalTerrainTag = "WorldCreator";

    public Landscape(LandscapeDefinition definition, string jsonPath, IReadOnlyList<Heightmap> heightmaps)
    {
        if (heightmaps.Count != definition.Tiles.Count)
            throw new ArgumentException($"{heightmaps.Count} heightmaps for {definition.Tiles.Count} tiles.");
        Definition = definition;
        JsonPath = jsonPath;
        Heightmaps = heightmaps;
    }

    /// <summary>
    /// A generated landscape, streamed: its tiles are read from the landscape cache on demand
    /// (<paramref name="store"/>), and a scene holds only those near the flight.
    /// </summary>
    public Landscape(LandscapeDefinition definition, string jsonPath, TileStore store)
    {
        if (store.Count != definition.Tiles.Count)
            throw new ArgumentException($"a store of {store.Count} tiles for {definition.Tiles.Count} tiles.");
        Definition = definition;
        JsonPath = jsonPath;
        Store = store;
        Heightmaps = new StoreList(store);
    }

    /// <summary>Where a streamed landscape's tiles come from; null for one loaded whole.</summary>
    public TileStore? Store { get; }

    /// <summary>Whether the scene holds only the tiles near the flight (a generated landscape).</summary>
    public bool Streamed => Store != null;

    /// <summary>Tiles a generated landscape still has to make before its first flight (0 for any other).</summary>
    public int TilesToGenerate => Definition.Generator != null && LandscapeCache.GenerateAhead ? LandscapeCache.Missing(Definition) : 0;

    /// <summary>
    /// Makes a generated landscape's missing tiles (the first flight on it), yielding (done, total) after
    /// each batch; nothing for a landscape shipped with its tiles or already made.
    /// </summary>
    public IEnumerable<(int Done, int Total)> Generate() =>
        Definition.Generator != null ? LandscapeCache.Generate(Definition) : Array.Empty<(int, int)>();

    public LandscapeDefinition Definition { get; }

    /// <summary>The landscape.json it was read from.</summary>
    public string JsonPath { get; }

    /// <summary>One heightmap per entry of <see cref="LandscapeDefinition.Tiles"/>, in the same order.</summary>
    public IReadOnlyList<Heightmap> Heightmaps { get; }

    /// <summary>Direction from the ground toward the sun, unit length.</summary>
    public Vector3 SunDirection => VMath.Normalize(Definition.SunDirection);

    /// <summary>
    /// Builds the landscape's objects in <paramref name="scene"/>: a container "Terrain" tagged
    /// "TerrainContainer" at the origin with one child object per tile ("Tile i", at the tile's corner)
    /// carrying its <see cref="TerrainTile"/>; the tile whose corner is nearest the origin is also tagged
    /// "WorldCreator" for the goal task. With a water level, an object "Water" tagged "Water" at that
    /// height over the middle of the tiles, scaled to their extent. With <paramref name="addTerrainManager"/>
    /// the container also carries the scene's <see cref="TerrainManager"/>. Call before the scene finishes loading.
    /// </summary>
    public LandscapeObjects Build(Scene scene, bool addTerrainManager = true)
    {
        if (Streamed) return BuildStreamed(scene, addTerrainManager);
        var def = Definition;
        var container = new GameObject(scene, "Terrain") { Tag = TerrainManager.ContainerTag };
        var tiles = new TerrainTile[def.Tiles.Count];
        int nearest = 0;
        for (int i = 0; i < tiles.Length; i++)
        {
            var entry = def.Tiles[i];
            var go = new GameObject(scene, $"Tile {i}", container.Transform);
            go.Transform.LocalPosition = entry.Position;
            tiles[i] = go.AddComponent(new TerrainTile { Heightmap = Heightmaps[i], Size = def.TileSize });
            if (entry.Position.LengthSquared() < def.Tiles[nearest].Position.LengthSquared()) nearest = i;
        }
        tiles[nearest].GameObject.Tag = GoalTerrainTag;

        GameObject? water = null;
        if (def.WaterLevelM is float level)
        {
            Vector3 min = def.Tiles[0].Position, max = min;
            foreach (var t in def.Tiles)
            {
                min = Vector3.Min(min, t.Position);
                max = Vector3.Max(max, t.Position + def.TileSize);
            }
            water = new GameObject(scene, "Water") { Tag = WaterTag };
            water.Transform.Position = new Vector3((min.X + max.X) * 0.5f, level, (min.Z + max.Z) * 0.5f);
            water.Transform.LocalScale = new Vector3(max.X - min.X, 1f, max.Z - min.Z);
        }

        var manager = addTerrainManager ? container.AddComponent<TerrainManager>() : null;
        return new LandscapeObjects(container, tiles, water, manager);
    }
}

public sealed partial class Landscape
{
    /// <summary>
    /// A streamed landscape's objects: the container with a <see cref="TerrainStreamer"/> (it adds the
    /// tiles near the flight, with their colliders) and the terrain manager; no tile objects yet.
    /// </summary>
    private LandscapeObjects BuildStreamed(Scene scene, bool addTerrainManager)
    {
        var def = Definition;
        var g = def.Generator!;
        var container = new GameObject(scene, "Terrain") { Tag = TerrainManager.ContainerTag };
        var store = Store!;
        container.AddComponent(new TerrainStreamer
        {
            Tiles = store.Get,
            Columns = g.TilesX,
            Rows = g.TilesZ,
            TileSize = def.TileSize,
            Origin = Vector3.Zero,
        });
        GameObject? water = null;
        if (def.WaterLevelM is float level)
        {
            var extent = new Vector3(g.TilesX * def.TileWidthM, 0f, g.TilesZ * def.TileLengthM);
            water = new GameObject(scene, "Water") { Tag = WaterTag };
            water.Transform.Position = new Vector3(extent.X * 0.5f, level, extent.Z * 0.5f);
            water.Transform.LocalScale = new Vector3(extent.X, 1f, extent.Z);
        }
        var manager = addTerrainManager ? container.AddComponent<TerrainManager>() : null;
        return new LandscapeObjects(container, Array.Empty<TerrainTile>(), water, manager);
    }

    /// <summary>The heightmaps of a streamed landscape as a list: each one read from the store when asked for.</summary>
    private sealed class StoreList(TileStore store) : IReadOnlyList<Heightmap>
    {
        public Heightmap this[int index] => (uint)index < (uint)store.Count ? store.Get(index) : throw new ArgumentOutOfRangeException(nameof(index));
        public int Count => store.Count;
        public IEnumerator<Heightmap> GetEnumerator() { for (int i = 0; i < store.Count; i++) yield return store.Get(i); }
        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
