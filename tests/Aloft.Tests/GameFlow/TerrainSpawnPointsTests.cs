using System.Numerics;
using Aloft.Platform;
using Aloft.World;

namespace Aloft.Tests.GameFlow;

public class TerrainSpawnPointsTests
{
    private static TerrainSpawnPoints List(int count)
    {
        var list = new GameObject(new Scene(), "Sites").AddComponent<TerrainSpawnPoints>();
        for (int i = 0; i < count; i++) list.SetSpawnPoint(new Vector3(i, 0, 0), 10f * i, i);
        return list;
    }

    [Fact]
    public void SetSpawnPoint_OnEmptyListWithIndexFive_AppendsOneRecordNamedSix()
    {
        var list = List(0);
        list.SetSpawnPoint(new Vector3(1, 2, 3), 90f, 5);
        var only = Assert.Single(list.spawnPoints);
        Assert.Equal("Launch 6", only.siteName);
        Assert.Equal(new Vector3(1, 2, 3), only.position);
        Assert.Equal(90f, only.windDir);
        Assert.Equal(1f, only.windGain);
    }

    [Fact]
    public void SetSpawnPoint_InsideList_ReplacesTheRecordWithAFreshOneOfGainOne()
    {
        var list = List(3);
        var old = list.spawnPoints[1];
        old.windGain = 1.7f;
        old.siteName = "Renamed";
        list.SetSpawnPoint(new Vector3(9, 9, 9), 0f, 1);
        Assert.Equal(3, list.spawnPoints.Count);
        Assert.NotSame(old, list.spawnPoints[1]);
        Assert.Equal("Launch 2", list.spawnPoints[1].siteName);
        Assert.Equal(1f, list.spawnPoints[1].windGain);
        Assert.Equal(new Vector3(9, 9, 9), list.spawnPoints[1].position);
    }

    [Fact]
    public void ReplaceSpawnPoint_MovesAndTurnsButKeepsNameAndGain()
    {
        var list = List(2);
        list.spawnPoints[1].windGain = 0.4f;
        list.ReplaceSpawnPoint(new Vector3(5, 6, 7), 270f, 1);
        var r = list.spawnPoints[1];
        Assert.Equal(("Launch 2", 0.4f, 270f, new Vector3(5, 6, 7)), (r.siteName, r.windGain, r.windDir, r.position));
    }

    [Fact]
    public void RemoveSpawnPoint_First_LeavesTheSecondAtIndexZeroWithItsName()
    {
        var list = List(2);
        list.RemoveSpawnPoint(0);
        Assert.Equal("Launch 2", Assert.Single(list.spawnPoints).siteName);
        list.ClearSpawnPoints();
        Assert.Empty(list.spawnPoints);
    }

    public static TheoryData<string, int> BadIndices => new()
    {
        { "set", -1 }, { "replace", -1 }, { "replace", 3 }, { "remove", -1 }, { "remove", 3 },
    };

    [Theory, MemberData(nameof(BadIndices))]
    public void EditingOutsideTheList_ThrowsIndexOutOfRangeAndChangesNothing(string op, int index)
    {
        var list = List(3);
        var before = list.spawnPoints.Select(s => (s.siteName, s.position, s.windDir, s.windGain)).ToArray();
        Action act = op switch
        {
            "set" => () => list.SetSpawnPoint(Vector3.One, 5f, index),
            "replace" => () => list.ReplaceSpawnPoint(Vector3.One, 5f, index),
            _ => () => list.RemoveSpawnPoint(index),
        };
        Assert.Throws<ArgumentOutOfRangeException>(act);
        Assert.Equal(before, list.spawnPoints.Select(s => (s.siteName, s.position, s.windDir, s.windGain)).ToArray());
    }

    [Fact]
    public void LoadSites_CopiesTheLandscapesSitesInOrder()
    {
        var list = List(1);
        list.LoadSites(new[]
        {
            new Aloft.World.LandscapeLaunchSite { SiteName = "North", Position = new Vector3(1, 2, 3), WindDir = 10, WindGain = 0.5f },
            new Aloft.World.LandscapeLaunchSite { SiteName = "South", Position = new Vector3(4, 5, 6), WindDir = 190, WindGain = 1.5f },
        });
        Assert.Equal(new[] { "North", "South" }, list.spawnPoints.Select(s => s.siteName));
        Assert.Equal(1.5f, list.spawnPoints[1].windGain);
        Assert.Equal(190f, list.spawnPoints[1].windDir);
    }
}
