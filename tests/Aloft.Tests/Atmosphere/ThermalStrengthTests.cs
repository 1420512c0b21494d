using System.Numerics;
using Aloft.Atmosphere;
using Aloft.Cli;
using Aloft.GameFlow;
using Aloft.Platform;
using Aloft.Platform.Storage;
using Aloft.World;

namespace Aloft.Tests.Atmosphere;

/// <summary>
/// The air a flight gets: thermals of many strengths, seeded, the same count in the game and headless,
/// and sinking air around each column that carries down what the core carries up.
/// </summary>
public class ThermalStrengthTests
{
    private static float[] HeadlessStrengths(int seed, string landscape = "rolling-plains")
    {
        var s = new FlightSession(new FlightSetup { Landscape = landscape, Seed = seed, Thermals = true });
        return s.Wind!.Thermals.ToArray().Where(t => t.active).Select(t => t.strength).ToArray();
    }

    [Fact]
    public void OverSeeds_TheCoresRangeFromWeakToStrong_MostInTheMiddle()
    {
        // The default wing circles at about 1.4 m/s sink and finds about 0.87 of the core's lift around
        // its circle (the circling scenario), so cores of 2.1 … 6.2 m/s give climbs of 0.5 … 4 m/s and
        // 2.7 … 5 m/s give the common 1 … 3 m/s.
        var all = new List<float>();
        for (int seed = 0; seed < 8; seed++)
        {
            var st = HeadlessStrengths(seed);
            Assert.True(st.Length >= 5, $"seed {seed}: only {st.Length} active thermals");
            // Every flight meets both weaker and stronger thermals.
            Assert.True(st.Max() > 1.2f * st.Min(), $"seed {seed}: {string.Join(", ", st.Select(x => x.ToString("0.0")))}");
            all.AddRange(st);
        }
        all.Sort();
        float Quantile(float q) => all[(int)(q * (all.Count - 1))];
        Assert.InRange(all[0], 1.5f, 3.0f);
        Assert.InRange(all[^1], 5.0f, 6.9f);
        Assert.InRange(Quantile(0.25f), 2.7f, 4.2f);
        // Headless flights fly the game's own scene (the tow release 300 m up), whose upper quartile
        // lies a little above 5 m/s.
        Assert.InRange(Quantile(0.75f), 3.8f, 5.3f);
        Assert.True(all.Count(x => x >= 2.7f && x <= 5f) >= 0.6f * all.Count, "most cores give climbs of 1 … 3 m/s");
    }

    [Theory]
    [InlineData("ridge")]
    [InlineData("sea-cliffs")]
    [InlineData("valley")]
    public void EveryShippedLandscape_HasThermalsOfDifferentStrengths(string landscape)
    {
        var all = Enumerable.Range(0, 3).SelectMany(seed => HeadlessStrengths(seed, landscape)).ToList();
        Assert.True(all.Count >= 10, $"{all.Count} thermals over three seeds");
        Assert.All(all, x => Assert.InRange(x, 0.3f, 8f));
        Assert.True(all.Max() > 1.5f * all.Min());
    }

    [Fact]
    public void SameSeed_SameAir_OtherSeed_OtherAir()
    {
        Assert.Equal(HeadlessStrengths(3), HeadlessStrengths(3));
        Assert.NotEqual(HeadlessStrengths(3), HeadlessStrengths(4));
    }

    [Fact]
    public void TheGameAndAHeadlessFlight_KeepTheSameNumberOfThermals()
    {
        var (_, built) = TestGame.StartFlight();

        var game = built!.Wind;
        Assert.True(game.thermals);
        Assert.Equal(ThermalField.DefaultCount, game.Thermals.Length);
        var headless = new FlightSession(new FlightSetup { Landscape = built.Landscape.Definition.Name, Thermals = true }).Wind!;
        Assert.Equal(game.Thermals.Length, headless.Thermals.Length);
        Assert.Equal(game.ThermalMarkers.Length, headless.ThermalMarkers.Length);
        // The game's thermals vary too.
        var st = game.Thermals.ToArray().Where(t => t.active).Select(t => t.strength).ToArray();
        Assert.True(st.Max() > 1.4f * st.Min());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(7)]
    public void Vigour_StaysWithinItsBoundsOfTheSunLaw(int seed)
    {
        // Level ground under a vertical sun: the sun law gives 8 m/s, the vigour 0.3 … 1 of it.
        var scene = new Scene("vigour", seed);
        var wind = new GameObject(scene, "Wind").AddComponent<Wind2>();
        wind.sunDirection = new Vector3(0, -1, 0);
        wind.player = AtmoScenes.AddPlayer(scene, new Vector3(0, 300, 0));
        scene.FinishLoading();
        wind.SetThermals(true);
        var active = wind.Thermals.ToArray().Where(t => t.active).ToArray();
        Assert.Equal(ThermalField.DefaultCount, wind.Thermals.Length);
        Assert.NotEmpty(active);
        Assert.All(active, t => Assert.InRange(t.strength, 0.3f * 8f, 8f));
        Assert.All(active, t => Assert.InRange(wind.ThermalField.StrengthFraction(t.strength), 0f, 1f));
    }

    [Fact]
    public void SinkingRing_CarriesDownWhatTheCoreCarriesUp()
    {
        // One upright column of 100 m radius and 4 m/s, no wind; the flux through the level at 800 m
        // summed over rings of 1 m out past the sinking ring.
        var scene = new Scene("continuity", 2);
        var wind = AtmoScenes.AddWind(scene, new Vector3(1, 0, 0), 0f);
        wind.sunDirection = new Vector3(0, -1, 0);
        wind.ThermalField.vigourMin = wind.ThermalField.vigourMax = 0.5f;
        wind.ThermalField.thermalRadMin = 100;
        wind.ThermalField.thermalRadMax = 101;
        wind.player = AtmoScenes.AddPlayer(scene, Vector3.Zero);
        scene.FinishLoading();
        wind.SetThermals(true);
        var t = wind.Thermals[0];
        Assert.Equal(4f, t.strength, 4);
        Assert.Equal(250f, t.outerRadius);

        double up = 0, down = 0;
        for (float r = 0.5f; r < 300f; r += 1f)
        {
            float w = wind.ThermalLift(new Vector3(t.startPoint.X + r, 800f, t.startPoint.Z)).Y;
            double flux = w * 2 * Math.PI * r;
            if (w > 0) up += flux; else down -= flux;
            if (r > 100.5f) Assert.True(w <= 0f, $"lift {w} at {r} m, outside the column");
            if (r >= 250f) Assert.Equal(0f, w);
        }
        Assert.True(up > 0 && down > 0);
        // The shipped curve's keys follow the bell closely enough that the ring returns nine tenths of it.
        Assert.InRange(down / up, 0.9, 1.0);
        // Gentle: nowhere in the ring does the air sink faster than 0.6 m/s here (a seventh of the core).
        float deepest = Enumerable.Range(101, 149).Min(r => wind.ThermalLift(new Vector3(t.startPoint.X + r, 800f, t.startPoint.Z)).Y);
        Assert.InRange(deepest, -0.6f, -0.3f);
    }
}
