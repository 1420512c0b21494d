using System.Numerics;
using Aloft.Platform;
using Aloft.Platform.Terrain;

namespace Aloft.Tests.World;

public class TerrainTileTests
{
    // A 3 × 3 grid over 200 × 200 m (100 m spacing) with a 100 m range, placed at (1000, 50, 2000).
    // Samples as fractions of the range, rows from the smallest z:
    //   z=0: 0.0 0.2 0.4
    //   z=1: 0.6 0.8 1.0
    //   z=2: 0.0 0.0 0.0
    private static TerrainTile Tile()
    {
        var scene = new Scene();
        var fractions = new[] { 0.0, 0.2, 0.4, 0.6, 0.8, 1.0, 0.0, 0.0, 0.0 };
        var map = new Heightmap(3, 3, fractions.Select(f => (ushort)Math.Round(f * 65535)).ToArray());
        return TerrainScenes.AddTile(scene, new GameObject(scene, "root").Transform, new Vector3(1000, 50, 2000), new Vector3(200, 100, 200), map);
    }

    [Theory]
    [InlineData(1000f, 2000f, 0f)]      // corner sample
    [InlineData(1100f, 2100f, 80f)]     // centre sample
    [InlineData(1050f, 2000f, 10f)]     // halfway along x between 0 and 20
    [InlineData(1000f, 2050f, 30f)]     // halfway along z between 0 and 60
    [InlineData(1050f, 2050f, 40f)]     // cell centre: mean of 0, 20, 60, 80
    [InlineData(1175f, 2025f, 50f)]     // tx 0.75, tz 0.25 in the cell (20, 40, 80, 100)
    [InlineData(1200f, 2100f, 100f)]    // far x edge
    [InlineData(1150f, 2200f, 0f)]      // far z edge
    [InlineData(900f, 2000f, 0f)]       // clamped beyond min x
    [InlineData(1500f, 2100f, 100f)]    // clamped beyond max x
    [InlineData(1100f, 1000f, 20f)]     // clamped beyond min z
    [InlineData(-1e9f, 1e9f, 0f)]
    public void SampleHeight_IsBilinearAndClampedAtTheEdges(float x, float z, float expected)
    {
        Assert.Equal(expected, Tile().SampleHeight(x, z), 2);
    }

    [Fact]
    public void SampleHeight_DoesNotAddTheTilesBaseHeight()
    {
        var tile = Tile();
        Assert.Equal(50f, tile.Position.Y);
        Assert.Equal(80f, tile.SampleHeight(new Vector3(1100, -3, 2100)), 2);
    }

    [Fact]
    public void SampleHeight_FollowsTheObjectWhenItsParentMoves()
    {
        var tile = Tile();
        tile.Transform.Parent!.Position = new Vector3(-1000, 0, -2000);
        Assert.Equal(80f, tile.SampleHeight(100f, 100f), 2);
    }

    [Fact]
    public void SampleHeight_WithoutHeightmapOrWithNaN_IsFinite()
    {
        var scene = new Scene();
        var empty = new GameObject(scene, "empty").AddComponent<TerrainTile>();
        Assert.Equal(0f, empty.SampleHeight(1f, 1f));
        Assert.True(float.IsFinite(Tile().SampleHeight(float.NaN, float.PositiveInfinity)));
    }

    [Fact]
    public void SampleHeight_AllocatesNothing()
    {
        var tile = Tile();
        float sum = 0;
        long allocated = Aloft.Tests.Core.Allocations.PerRound(() =>
        {
            for (int i = 0; i < 10000; i++) sum += tile.SampleHeight(1000 + i % 200, 2000 + (i * 3) % 200) + tile.SampleNormal(1000 + i % 200, 2050).Y;
        });
        Assert.Equal(0, allocated);
        Assert.True(sum > 0);
    }

    [Fact]
    public void GetHeights_GivesEverySampleInMetresRowByRow()
    {
        var heights = Tile().GetHeights();
        Assert.Equal(9, heights.Length);
        Assert.Equal(new[] { 0f, 20f, 40f, 60f, 80f, 100f, 0f, 0f, 0f }, heights.Select(h => MathF.Round(h, 2)));
    }

    [Fact]
    public void SampleNormal_OnASlope_TiltsAwayFromTheRise()
    {
        var scene = new Scene();
        // Rises 100 m over 100 m along +x: a 45° slope whose normal leans toward −x.
        var map = new Heightmap(2, 2, new ushort[] { 0, 65535, 0, 65535 });
        var tile = TerrainScenes.AddTile(scene, new GameObject(scene, "root").Transform, Vector3.Zero, new Vector3(100, 100, 100), map);
        var n = tile.SampleNormal(50, 50);
        Assert.Equal(-MathF.Sqrt(0.5f), n.X, 3);
        Assert.Equal(MathF.Sqrt(0.5f), n.Y, 3);
        Assert.Equal(0f, n.Z, 3);
    }

    [Theory]
    [InlineData(1, 3, 3)]
    [InlineData(2, 2, 2)]
    [InlineData(5, 2, 2)]
    public void BuildMesh_CoversTheWholeTileAtAnyStride(int stride, int columns, int rows)
    {
        var tile = Tile();
        var mesh = tile.BuildMesh(stride);
        Assert.Equal(columns * rows, mesh.Vertices.Length);
        Assert.Equal((columns - 1) * (rows - 1) * 6, mesh.Triangles.Length);
        Assert.Equal(new Vector3(0, 0, 0), mesh.Bounds.Min);
        Assert.Equal(200f, mesh.Bounds.Max.X);
        Assert.Equal(200f, mesh.Bounds.Max.Z);
        Assert.Equal(mesh.Vertices.Length, mesh.Normals.Length);
    }

    [Fact]
    public void BuildMesh_VerticesLieOnTheSampledSurface_AndFacesPointUp()
    {
        var scene = new Scene();
        var map = new Heightmap(9, 7);
        for (int i = 0; i < map.Samples.Length; i++) map.Samples[i] = (ushort)((i * 7919) % 65536);
        var corner = new Vector3(300, 0, -200);
        var tile = TerrainScenes.AddTile(scene, new GameObject(scene, "root").Transform, corner, new Vector3(80, 40, 60), map);

        var mesh = tile.BuildMesh(3);
        foreach (var v in mesh.Vertices)
            Assert.Equal(tile.SampleHeight(corner.X + v.X, corner.Z + v.Z), v.Y, 3);
        for (int t = 0; t < mesh.Triangles.Length; t += 3)
        {
            var a = mesh.Vertices[mesh.Triangles[t]];
            var b = mesh.Vertices[mesh.Triangles[t + 1]];
            var c = mesh.Vertices[mesh.Triangles[t + 2]];
            Assert.True(Vector3.Cross(b - a, c - a).Y > 0f, $"triangle {t / 3} faces down");
        }
        Assert.All(mesh.Normals, n => Assert.True(n.Y > 0f && MathF.Abs(n.Length() - 1f) < 1e-4f));
    }

    [Fact]
    public void BuildMesh_ChunksMeetOnTheirSharedEdge()
    {
        var scene = new Scene();
        var map = new Heightmap(9, 9);
        for (int i = 0; i < map.Samples.Length; i++) map.Samples[i] = (ushort)((i * 104729) % 65536);
        var tile = TerrainScenes.AddTile(scene, new GameObject(scene, "root").Transform, Vector3.Zero, new Vector3(80, 40, 80), map);

        var left = tile.BuildMesh(0, 0, 4, 8, 2);
        var right = tile.BuildMesh(4, 0, 8, 8, 2);
        var leftEdge = left.Vertices.Where(v => v.X == 40f).OrderBy(v => v.Z).ToArray();
        var rightEdge = right.Vertices.Where(v => v.X == 40f).OrderBy(v => v.Z).ToArray();
        Assert.Equal(5, leftEdge.Length);
        Assert.Equal(leftEdge, rightEdge);
    }

    [Fact]
    public void BuildMesh_RejectsAChunkOutsideTheGrid()
    {
        var tile = Tile();
        Assert.Throws<ArgumentOutOfRangeException>(() => tile.BuildMesh(0, 0, 3, 2, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => tile.BuildMesh(0));
    }

    [Fact]
    public void Raw_RoundTripsLittleEndian_AndRejectsAWrongByteCount()
    {
        var map = new Heightmap(2, 3, new ushort[] { 1, 0x0201, 65535, 0, 7, 0x8000 });
        var raw = map.ToRaw();
        Assert.Equal(new byte[] { 1, 0, 1, 2, 255, 255, 0, 0, 7, 0, 0, 0x80 }, raw);
        Assert.Equal(map.Samples, Heightmap.FromRaw(raw, 2, 3).Samples);
        var e = Assert.Throws<InvalidDataException>(() => Heightmap.FromRaw(raw.AsSpan(0, 11), 2, 3));
        Assert.Contains("expected 12 bytes", e.Message);
        Assert.Contains("found 11", e.Message);
    }
}
