using System.Numerics;
using Aloft.Platform;
using Aloft.Platform.Terrain;
using Aloft.World;

namespace Aloft.Tests.World;

/// <summary>Builds small terrain scenes for the tests: a tagged container with tiles under it.</summary>
internal static class TerrainScenes
{
    /// <summary>A flat heightmap whose every sample is <paramref name="value"/>.</summary>
    public static Heightmap Flat(ushort value, int samples = 3)
    {
        var map = new Heightmap(samples, samples);
        Array.Fill(map.Samples, value);
        return map;
    }

    /// <summary>Adds a tile object at world <paramref name="corner"/> under <paramref name="parent"/>.</summary>
    public static TerrainTile AddTile(Scene scene, Transform parent, Vector3 corner, Vector3 size, Heightmap map, string name = "Tile")
    {
        var go = new GameObject(scene, name, parent);
        go.Transform.Position = corner;
        var tile = go.AddComponent<TerrainTile>();
        tile.Heightmap = map;
        tile.Size = size;
        return tile;
    }

    public static GameObject AddContainer(Scene scene)
    {
        var container = new GameObject(scene, "Terrain") { Tag = TerrainManager.ContainerTag };
        return container;
    }

    /// <summary>Adds a terrain manager on its own object and finishes loading the scene.</summary>
    public static TerrainManager AddManagerAndLoad(Scene scene)
    {
        var manager = new GameObject(scene, "TerrainManager").AddComponent<TerrainManager>();
        scene.FinishLoading();
        return manager;
    }

    /// <summary>
    /// Four flat 1000 m tiles in a 2 × 2 grid from the origin; tile i stands at a height that tells it
    /// apart (its sample value is 1000 · (i + 1)). Order: (0, 0), (1000, 0), (0, 1000), (1000, 1000).
    /// </summary>
    public static Scene FourTiles(float heightRange = 300f)
    {
        var scene = new Scene("four tiles");
        var container = AddContainer(scene);
        var corners = new[] { new Vector3(0, 0, 0), new Vector3(1000, 0, 0), new Vector3(0, 0, 1000), new Vector3(1000, 0, 1000) };
        for (int i = 0; i < corners.Length; i++)
            AddTile(scene, container.Transform, corners[i], new Vector3(1000, heightRange, 1000), Flat((ushort)(1000 * (i + 1))), $"Tile {i}");
        return scene;
    }

    /// <summary>The height of a flat tile of sample value 1000 · (index + 1).</summary>
    public static float FlatHeight(int index, float heightRange = 300f) => 1000f * (index + 1) / Heightmap.MaxSample * heightRange;
}
