using System.Numerics;
using Aloft.Platform;
using Aloft.Platform.Physics;
using Aloft.Platform.Terrain;
using Aloft.Tools.Landscapes;

namespace Aloft.Tests.World;

/// <summary>The tile's mesh as the physics engine's static ground: rays and bodies meet the sampled surface.</summary>
public class TerrainColliderScenarioTests
{
    // A 1 km patch of the ridge's south face (65 × 65 samples, about 15.6 m apart), placed off the
    // origin so that local and world coordinates differ.
    private static (Scene Scene, TerrainTile Tile) RidgePatch(int stride)
    {
        var generated = RidgeGenerator.Generate(new RidgeOptions { Tiles = 4, Samples = 65, TileSizeM = 1000f });
        var scene = new Scene("terrain collider");
        var go = new GameObject(scene, "Tile");
        go.Transform.Position = new Vector3(-300f, 0f, 700f);
        // Tile 9 of the 4 × 4 grid, (1, 2), spans x 1000–2000 and z 2000–3000: the face and the crest.
        var tile = go.AddComponent(new TerrainTile { Heightmap = generated.Heightmaps[9], Size = generated.Definition.TileSize });
        go.AddComponent(new StaticMeshCollider { SharedMesh = tile.BuildMesh(stride) });
        scene.FinishLoading();
        return (scene, tile);
    }

    [Fact]
    public void RaysFromAbove_HitTheMeshWhereTheTileSamplesItsHeight()
    {
        var (scene, tile) = RidgePatch(stride: 1);
        var random = new Random(5);
        var corner = tile.Position;
        float spacing = tile.Size.X / 64f;
        for (int i = 0; i < 200; i++)
        {
            float x = corner.X + 1f + (float)random.NextDouble() * (tile.Size.X - 2f);
            float z = corner.Z + 1f + (float)random.NextDouble() * (tile.Size.Z - 2f);
            Assert.True(scene.Physics.Raycast(new Vector3(x, 2000f, z), -Vector3.UnitY, 5000f, out var hit), $"no hit at {x}, {z}");
            // Two triangles per cell and the bilinear patch agree at the corners and differ inside by at
            // most a quarter of the cell's twist; on this smooth ground that is well under half a metre.
            Assert.Equal(tile.SampleHeight(x, z), hit.Point.Y, 0.5f);
            Assert.True(hit.Normal.Y > 0.5f);
        }
        Assert.True(spacing > 15f);
    }

    [Fact]
    public void ABoxDroppedOnTheRidge_ComesToRestOnTheSampledGround()
    {
        var (scene, tile) = RidgePatch(stride: 2);
        var start = tile.Position + new Vector3(600f, 0f, 100f);
        start.Y = tile.SampleHeight(start.X, start.Z) + 10f;
        var go = new GameObject(scene, "Box");
        go.Transform.Position = start;
        go.AddComponent(new BoxCollider { Size = new Vector3(1f, 1f, 1f) });
        var body = go.AddComponent<RigidBody>();
        body.Mass = 20f;

        for (int i = 0; i < 200; i++) scene.Tick(scene.Time.FixedDeltaTime);

        var p = go.Transform.Position;
        float ground = tile.SampleHeight(p.X, p.Z);
        Assert.True(float.IsFinite(p.Y));
        // Resting on a gently sloping floor the box's centre stands half its size (a little more on a
        // tilt) above the ground under it: neither through the ground nor still falling.
        Assert.InRange(p.Y - ground, 0.3f, 1.2f);
    }
}
