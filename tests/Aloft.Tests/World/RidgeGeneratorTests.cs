using System.Numerics;
using Aloft.Platform;
using Aloft.Scenes;
using Aloft.Tests.Content;
using Aloft.Tests.Storage;
using Aloft.Tools.Landscapes;
using Aloft.World;

namespace Aloft.Tests.World;

public class RidgeGeneratorTests
{
    // The full-size ridge is generated once for all the tests that only read it.
    private static readonly Lazy<GeneratedLandscape> Generated = new(() => RidgeGenerator.Generate(new RidgeOptions()));

    private static readonly Lazy<(TerrainManager Manager, LandscapeDefinition Definition)> Ridge = new(() =>
    {
        var generated = Generated.Value;
        var landscape = new Landscape(generated.Definition, "(generated)", generated.Heightmaps);
        var scene = new Scene("ridge");
        var built = landscape.Build(scene);
        scene.FinishLoading();
        return (built.Manager!, generated.Definition);
    });

    private static float Ground(float x, float z) => Ridge.Value.Manager.SampleHeight(new Vector3(x, 0, z));

    private static Dictionary<string, byte[]> WriteAndRead(RidgeOptions options, TempFolder dir)
    {
        var folder = Path.Combine(dir.Path, options.Name);
        RidgeGenerator.Generate(options).Write(folder);
        return Directory.GetFiles(folder).ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes);
    }

    [Fact]
    public void Generate_WithTheSameSeed_WritesTheSameBytes_AndAnotherSeedDiffers()
    {
        using var a = new TempFolder();
        using var b = new TempFolder();
        using var c = new TempFolder();
        var options = new RidgeOptions { Samples = 65 };
        var first = WriteAndRead(options, a);
        var second = WriteAndRead(options, b);
        var other = WriteAndRead(options with { Seed = 2 }, c);

        Assert.Equal(first.Keys.Order(), second.Keys.Order());
        foreach (var (name, bytes) in first) Assert.Equal(bytes, second[name]);
        Assert.NotEqual(first["tile_0_0.r16"], other["tile_0_0.r16"]);
    }

    [Fact]
    public void TheLandscapeCommand_WritesALoadableLandscape_AndRejectsBadArguments()
    {
        using var dir = new TempFolder();
        Assert.Equal(0, Aloft.Tools.Program.Main(new[] { "landscape", "--name", "ridge", "--seed", "3", "--samples", "17", "--out", dir.Path }));
        var landscape = LandscapeLoader.LoadFile(Path.Combine(dir.Path, "ridge", "landscape.json"));
        Assert.Equal(4, landscape.Heightmaps.Count);
        Assert.Equal(17, landscape.Heightmaps[0].SamplesX);

        Assert.Equal(2, Aloft.Tools.Program.Main(new[] { "landscape", "--name", "alps", "--out", dir.Path }));
        Assert.Equal(2, Aloft.Tools.Program.Main(new[] { "landscape", "--samples", "1", "--out", dir.Path }));
        Assert.Equal(2, Aloft.Tools.Program.Main(new[] { "landscape", "--colour", "green" }));
        Assert.Equal(2, Aloft.Tools.Program.Main(Array.Empty<string>()));
    }

    [Fact]
    public void TheShippedRidge_IsWhatTheGeneratorWritesWithSeedOne()
    {
        using var dir = new TempFolder();
        var folder = Path.Combine(dir.Path, "ridge");
        Generated.Value.Write(folder);
        var generated = Directory.GetFiles(folder).ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes);
        var shipped = Path.Combine(ContentPaths.Root, "landscapes", "ridge");
        var shippedNames = Directory.GetFiles(shipped).Select(Path.GetFileName).Order().ToArray();
        Assert.Equal(generated.Keys.Order().ToArray(), shippedNames);
        foreach (var (name, bytes) in generated)
            Assert.True(bytes.AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(shipped, name))),
                $"{name} differs from the generator's output: run 'dotnet run --project tools/Aloft.Tools -- landscape --name ridge --seed 1'");
    }

    [Fact]
    public void TheRidge_IsFourTwoKilometreTilesFromTheOrigin()
    {
        var (manager, def) = Ridge.Value;
        Assert.Equal(4, manager.numOfTerrains);
        Assert.Equal(new Vector3(4000, 1200, 4000), manager.terrainSizeTotal);
        Assert.All(def.Tiles, t => Assert.Equal(0f, t.Position.Y));
        Assert.Equal(2000f, def.TileWidthM);
    }

    [Fact]
    public void TheRidge_StandsHighAboveThePlainInFrontAndTheValleyBehind()
    {
        float plainMax = 0, plainSum = 0;
        int plainCount = 0;
        for (float x = 20; x < 4000; x += 80)
            for (float z = 20; z < 1500; z += 80)
            {
                float h = Ground(x, z);
                plainMax = MathF.Max(plainMax, h);
                plainSum += h;
                plainCount++;
            }
        float plainMean = plainSum / plainCount;
        Assert.InRange(plainMean, 5f, 80f);

        // Every north–south section crosses the ridge: a crest well above the plain, then a valley
        // floor behind it before the far hills.
        for (float x = 100; x < 4000; x += 300)
        {
            float crest = 0, crestZ = 0;
            for (float z = 1500; z <= 3400; z += 10)
                if (Ground(x, z) > crest) { crest = Ground(x, z); crestZ = z; }
            Assert.InRange(crest, 200f, 550f);
            Assert.True(crest > plainMax + 100f, $"at x = {x} the crest {crest} m is not clear of the plain ({plainMax} m)");
            float valley = float.MaxValue;
            for (float z = crestZ; z <= MathF.Min(crestZ + 1300, 3990); z += 10) valley = MathF.Min(valley, Ground(x, z));
            Assert.True(valley < crest - 120f, $"at x = {x} no valley behind the crest ({valley} m vs {crest} m)");
        }
    }

    [Fact]
    public void TheRidge_IsSmooth_AndItsTilesMeetWithoutSteps()
    {
        var generated = Generated.Value;
        var maps = generated.Heightmaps;
        int n = maps[0].SamplesX;
        float scale = generated.Definition.HeightScaleM / 65535f, spacing = 2000f / (n - 1);
        // Tiles in order (0,0), (1,0), (0,1), (1,1): compare the shared columns and rows.
        for (int i = 0; i < n; i++)
        {
            Assert.Equal(maps[0][n - 1, i], maps[1][0, i]);
            Assert.Equal(maps[2][n - 1, i], maps[3][0, i]);
            Assert.Equal(maps[0][i, n - 1], maps[2][i, 0]);
            Assert.Equal(maps[1][i, n - 1], maps[3][i, 0]);
        }
        float steepest = 0;
        foreach (var m in maps)
            for (int z = 0; z < n - 1; z++)
                for (int x = 0; x < n - 1; x++)
                {
                    steepest = MathF.Max(steepest, MathF.Abs(m[x + 1, z] - m[x, z]) * scale / spacing);
                    steepest = MathF.Max(steepest, MathF.Abs(m[x, z + 1] - m[x, z]) * scale / spacing);
                }
        // No cliff steeper than 45° between neighbouring samples; the face is a slope a glider launches from.
        Assert.InRange(steepest, 0.2f, 1f);
        Assert.All(maps, m => Assert.True(m.Samples.Max() < 65535, "heights are clipped at the top of the range"));
    }

    [Fact]
    public void TheLaunchSites_StandOnTheFaceJustAboveTheGround_FacingThePrevailingWind()
    {
        var def = Ridge.Value.Definition;
        Assert.InRange(def.LaunchSites.Count, 2, 3);
        foreach (var site in def.LaunchSites)
        {
            var p = site.Position;
            float ground = Ground(p.X, p.Z);
            Assert.InRange(p.Y - ground, 1f, 3f);
            Assert.True(ground > 200f, $"{site.SiteName} stands only {ground} m high");
            float off = MathF.Abs(((site.WindDir - RidgeGenerator.PrevailingWindDir) % 360f + 540f) % 360f - 180f);
            Assert.True(off <= 35f, $"{site.SiteName} faces {site.WindDir}°");

            // Facing the bearing, the ground falls away: a launch, not a wall.
            var forward = new Vector3(MathF.Sin(site.WindDir * VMath.Deg2Rad), 0, MathF.Cos(site.WindDir * VMath.Deg2Rad));
            var ahead = p + forward * 200f;
            Assert.True(Ground(ahead.X, ahead.Z) < ground - 40f, $"{site.SiteName}: the ground 200 m ahead is not lower");
            Assert.InRange(site.WindGain, 0.5f, 1.5f);
        }
        Assert.Equal(def.LaunchSites.Count, def.LaunchSites.Select(s => s.SiteName).Distinct().Count());
    }

    [Fact]
    public void TheGoals_FloatAboveTheGroundInsideTheLandscape()
    {
        var def = Ridge.Value.Definition;
        Assert.InRange(def.Goals.Count, 2, 6);
        foreach (var g in def.Goals)
        {
            Assert.InRange(g.Position.X, 1f, 3999f);
            Assert.InRange(g.Position.Z, 1f, 3999f);
            Assert.InRange(g.Position.Y - Ground(g.Position.X, g.Position.Z), 50f, 500f);
        }
    }
}
