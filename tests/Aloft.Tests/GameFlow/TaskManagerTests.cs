using System.Numerics;
using Aloft.Platform;
using Aloft.Platform.Meshes;
using Aloft.Platform.Terrain;
using Aloft.Scenes;
using Aloft.World;

namespace Aloft.Tests.GameFlow;

public class TaskManagerTests
{
    /// <summary>A scene with one tile tagged for goals, sloping along x so heights tell places apart.</summary>
    private static (Scene scene, TerrainTile tile) TerrainScene(float sizeM = 2000f, int seed = 7)
    {
        var scene = new Scene("goals", seed);
        var map = new Heightmap(17, 17);
        for (int z = 0; z < 17; z++)
            for (int x = 0; x < 17; x++) map[x, z] = (ushort)(x * 4000);
        var go = new GameObject(scene, "Tile 0") { Tag = Landscape.GoalTerrainTag };
        var tile = go.AddComponent(new TerrainTile { Heightmap = map, Size = new Vector3(sizeM, 400f, sizeM) });
        return (scene, tile);
    }

    private static GameObject Marker(Scene scene)
    {
        var m = new GameObject(scene, "Marker") { Tag = TaskManager.GoalTag };
        m.AddComponent<MeshRenderer>();
        return m;
    }

    [Fact]
    public void RandomGoals_On2000mTerrain_StayInsideTheEdgesHeightsAndSizes()
    {
        var (scene, tile) = TerrainScene();
        var task = new GameObject(scene, "Tasks").AddComponent(new TaskManager { points = new Vector3[1] });
        task.markerTemplate = Marker;
        scene.FinishLoading();
        Assert.Null(task.SetupError);
        Assert.Equal(2000, task.terrainSize);
        var marker = task.marker!;
        Assert.Equal(TaskManager.GoalTag, marker.Tag);
        Assert.Same(marker, scene.FindWithTag("Goal"));

        var seenX = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            if (i > 0) task.GeneratePoint();
            var p = marker.Transform.Position;
            Assert.InRange(p.X, 5, 1994);
            Assert.InRange(p.Z, 5, 1994);
            Assert.Equal(p.X, MathF.Round(p.X));
            float agl = p.Y - tile.SampleHeight(p.X, p.Z);
            Assert.InRange(agl, 9.99f, 999.01f);
            float s = marker.Transform.LocalScale.X;
            Assert.InRange(s, 15, 99);
            Assert.Equal(new Vector3(s), marker.Transform.LocalScale);
            Assert.Equal((p.X, p.Z), (task.points[0].X, task.points[0].Z));
            seenX.Add((int)p.X);
        }
        // The draws really spread over the tile rather than sticking to one spot.
        Assert.True(seenX.Count > 500);
    }

    [Fact]
    public void ListedGoals_SuccessiveTabPresses_ShowEntriesOneTwoZeroOne()
    {
        var (scene, _) = TerrainScene();
        var points = new[] { new Vector3(1, 100, 1), new Vector3(2, 200, 2), new Vector3(3, 300, 3) };
        var marker = Marker(scene);
        marker.Transform.LocalScale = new Vector3(40);
        var task = new GameObject(scene, "Tasks").AddComponent(new TaskManager { points = points, marker = marker, taskType = TaskType.pointArray });
        scene.FinishLoading();
        Assert.Equal(points[0], marker.Transform.Position);

        var shown = new List<int>();
        var input = scene.Services.Input;
        for (int press = 0; press < 4; press++)
        {
            input.BeginFrame();
            input.SetKey("tab", true);
            scene.Tick(0.02f);
            input.BeginFrame();
            input.SetKey("tab", false);
            scene.Tick(0.02f); // holding or releasing the key sets nothing
            shown.Add(Array.IndexOf(points, marker.Transform.Position));
        }
        Assert.Equal(new[] { 1, 2, 0, 1 }, shown);
        Assert.Equal(new Vector3(40), marker.Transform.LocalScale);
        Assert.Equal(1, task.nextPoint);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void MarkerMesh_IsShownExactlyWhenNotDisabled(bool disable, bool enabled)
    {
        var (scene, _) = TerrainScene();
        var marker = Marker(scene);
        new GameObject(scene, "Tasks").AddComponent(new TaskManager { points = new Vector3[1], marker = marker, disableMarkerMesh = disable });
        scene.FinishLoading();
        Assert.Equal(enabled, marker.GetComponent<MeshRenderer>()!.Enabled);
    }

    [Fact]
    public void SameSeed_GivesTheSameRandomGoals()
    {
        Vector3[] Run()
        {
            var (scene, _) = TerrainScene(seed: 42);
            var task = new GameObject(scene, "Tasks").AddComponent(new TaskManager { points = new Vector3[1], marker = Marker(scene) });
            scene.FinishLoading();
            return Enumerable.Range(0, 5).Select(_ => { task.GeneratePoint(); return task.marker!.Transform.Position; }).ToArray();
        }
        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void EmptyGoalList_LeavesTheTaskInertWithAReason()
    {
        var (scene, _) = TerrainScene();
        var marker = Marker(scene);
        var task = new GameObject(scene, "Tasks").AddComponent(new TaskManager { marker = marker });
        scene.FinishLoading();
        Assert.False(task.Enabled);
        Assert.Contains("goal list is empty", task.SetupError);
        Assert.Equal(Vector3.Zero, marker.Transform.Position);
    }

    [Fact]
    public void TinyTerrain_DoesNotCrashAndKeepsTheGoalAtTheEdgeBuffer()
    {
        var (scene, _) = TerrainScene(sizeM: 8f);
        var task = new GameObject(scene, "Tasks").AddComponent(new TaskManager { points = new Vector3[1], marker = Marker(scene) });
        scene.FinishLoading();
        var p = task.marker!.Transform.Position;
        Assert.Equal((5f, 5f), (p.X, p.Z));
    }
}
