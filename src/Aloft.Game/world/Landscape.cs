using System.Numerics;
using Aloft.Platform;
using Aloft.Platform.Terrain;
using Aloft.World;

namespace Aloft.World;

/// <summary>
/// A loaded landscape: its definition and one heightmap per tile, ready to be built into any number of
/// scenes. The heightmaps are shared by every scene built from it and are not to be edited.
/// </summary>
public sealed class Landscape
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
