using System.Numerics;
using Aloft.Platform;
using Aloft.Scenes;
using Aloft.Tests.Content;
using Aloft.Tests.Storage;
using Aloft.Tools;
using Aloft.World;

namespace Aloft.Tests.GameFlow;

public class SiteLandscapeTests
{
    private static readonly Dictionary<string, Lazy<(Landscape Land, TerrainManager Terrain)>> Shipped =
        SiteLandscapes.Names.ToDictionary(n => n, n => new Lazy<(Landscape, TerrainManager)>(() =>
        {
            var land = LandscapeLoader.LoadFile(Path.Combine(ContentPaths.Root, "landscapes", n, "landscape.json"));
            var scene = new Scene(n);
            var built = land.Build(scene);
            scene.FinishLoading();
            return (land, built.Manager!);
        }));

    public static TheoryData<string> Names() => new(SiteLandscapes.Names);

    [Theory, MemberData(nameof(Names))]
    public void ShippedLandscape_IsWhatTheGeneratorWritesWithSeedOne(string name)
    {
        using var dir = new TempFolder();
        var folder = Path.Combine(dir.Path, name);
        SiteLandscapes.Generate(name, 1).Write(folder);
        var shippedFolder = Path.Combine(ContentPaths.Root, "landscapes", name);
        var written = Directory.GetFiles(folder).Select(Path.GetFileName).Order().ToArray();
        Assert.Equal(written, Directory.GetFiles(shippedFolder).Select(Path.GetFileName).Order().ToArray());
        foreach (var f in written)
            Assert.True(File.ReadAllBytes(Path.Combine(folder, f!)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(shippedFolder, f!))), $"{name}/{f} differs");
    }

    [Theory, MemberData(nameof(Names))]
    public void EverySite_StandsAtItsLaunchHeightInsideTheMap_AndEveryGoalIsInTheAir(string name)
    {
        var (land, terrain) = Shipped[name].Value;
        var def = land.Definition;
        Assert.InRange(def.LaunchSites.Count, 3, 8);
        Assert.True(def.Goals.Count >= 3);
        foreach (var s in def.LaunchSites)
        {
            Assert.InRange(s.Position.X, 50, 3950);
            Assert.InRange(s.Position.Z, 50, 3950);
            // Foot launches stand two metres over the slope; the flatland's tows release 300 m up.
            float above = name == "rolling-plains" ? (float)SiteLandscapes.TowReleaseM : 2f;
            Assert.Equal(above, s.Position.Y - terrain.SampleHeight(s.Position), 0);
            Assert.InRange(s.WindGain, 0.3f, 1.5f);
            if (def.WaterLevelM is float w) Assert.True(s.Position.Y > w + 50f, $"{s.SiteName} is barely above the water");
        }
        foreach (var g in def.Goals) Assert.True(g.Position.Y - terrain.SampleHeight(g.Position) >= 100f, g.Name);
    }

    [Theory]
    [InlineData("sea-cliffs")]
    [InlineData("valley")]
    public void SlopeSites_FaceDownTheirSlope_SoTheDefaultWindBlowsUpIt(string name)
    {
        var (land, terrain) = Shipped[name].Value;
        foreach (var s in land.Definition.LaunchSites)
        {
            float th = s.WindDir * VMath.Deg2Rad;
            var heading = new Vector3(MathF.Sin(th), 0, MathF.Cos(th));
            float ahead = terrain.SampleHeight(s.Position + heading * 60f);
            float behind = terrain.SampleHeight(s.Position - heading * 60f);
            Assert.True(ahead < behind - 10f, $"{s.SiteName}: ground ahead {ahead:0} m, behind {behind:0} m");
        }
    }

    [Fact]
    public void Coast_HasTheSeaBelowTheCliffOnTheWindwardSide()
    {
        var (land, terrain) = Shipped["sea-cliffs"].Value;
        float water = Assert.IsType<float>(land.Definition.WaterLevelM);
        foreach (var s in land.Definition.LaunchSites)
        {
            // The sea breeze comes from the south: the sites face within 30° of it ...
            Assert.InRange(s.WindDir, 150f, 210f);
            // ... and 900 m out in front of the cliff lies water.
            float th = s.WindDir * VMath.Deg2Rad;
            var p = s.Position + new Vector3(MathF.Sin(th), 0, MathF.Cos(th)) * 900f;
            Assert.True(terrain.SampleHeight(p) < water, $"{s.SiteName}: no sea in front");
            Assert.InRange(s.Position.Y - water, 100f, 250f);
        }
    }

    [Fact]
    public void Alps_LaunchesStandAtSeveralHeightsAboveADeepValley()
    {
        var (land, terrain) = Shipped["valley"].Value;
        var heights = land.Definition.LaunchSites.Select(s => s.Position.Y).Order().ToArray();
        Assert.True(heights[^1] - heights[0] > 800f);
        for (int i = 1; i < heights.Length; i++) Assert.True(heights[i] - heights[i - 1] > 100f);
        Assert.InRange(terrain.SampleHeight(new Vector3(2000, 0, 2000)), 550f, 800f);
        Assert.True(terrain.SampleHeight(new Vector3(300, 0, 2000)) > 1800f);
    }

    [Fact]
    public void Flatland_IsGentleRollingGroundWithALake()
    {
        var (land, terrain) = Shipped["rolling-plains"].Value;
        float water = Assert.IsType<float>(land.Definition.WaterLevelM);
        float min = float.MaxValue, max = float.MinValue, steepest = 0f;
        for (float z = 10; z < 3990; z += 40)
            for (float x = 10; x < 3950; x += 40)
            {
                float h = terrain.SampleHeight(new Vector3(x, 0, z));
                min = MathF.Min(min, h);
                max = MathF.Max(max, h);
                steepest = MathF.Max(steepest, MathF.Abs(terrain.SampleHeight(new Vector3(x + 40, 0, z)) - h) / 40f);
            }
        Assert.True(min < water, "no lake");
        Assert.InRange(max, 100f, 200f);
        Assert.True(steepest < 0.4f, $"slope {steepest:0.00} is not gentle (min {min:0}, max {max:0})");
    }
}
