using Aloft.Atmosphere;
using Aloft.Scenes;

namespace Aloft.Tests.Atmosphere;

public class ThermalProfilesTests
{
    [Fact]
    public void DefaultRadialProfile_IsGedeonsBellFromEdgeToCore()
    {
        var radial = ThermalProfiles.DefaultRadial();
        for (int i = 0; i <= 100; i++)
        {
            float x = i / 100f, u = 1f - x;
            float model = MathF.Exp(-u * u) * (1f - u * u);
            Assert.True(MathF.Abs(model - radial.Evaluate(x)) < 0.001f, $"at {x}: {radial.Evaluate(x)} vs {model}");
        }
        Assert.Equal(0f, radial.Evaluate(0f));
        Assert.Equal(1f, radial.Evaluate(1f));
    }

    [Fact]
    public void DefaultRadialProfile_ContinuesIntoTheBellsSinkingRingAndEndsAtTwoAndAHalfRadii()
    {
        var radial = ThermalProfiles.DefaultRadial();
        // Out to u = 2.3 the curve follows the bell's negative lobe; the last stretch tapers to 0.
        for (int i = -130; i < 0; i++)
        {
            float x = i / 100f, u = 1f - x;
            float model = MathF.Exp(-u * u) * (1f - u * u);
            Assert.True(MathF.Abs(model - radial.Evaluate(x)) < 0.01f, $"at {x}: {radial.Evaluate(x)} vs {model}");
            Assert.True(radial.Evaluate(x) <= 0f, $"rising air at {x}, outside the column");
        }
        float deepestAt = Enumerable.Range(-150, 151).Select(i => i / 100f).MinBy(radial.Evaluate);
        Assert.InRange(deepestAt, -0.45f, -0.38f); // u = √2
        Assert.Equal(-0.1353f, radial.Evaluate(deepestAt), 3);
        Assert.Equal(0f, radial.Evaluate(-1.5f));
        Assert.Equal(0f, radial.Evaluate(-3f));
    }

    [Fact]
    public void DefaultVerticalProfile_PeaksInTheLowerThirdAndFadesToZeroAtCloudBase()
    {
        var vertical = ThermalProfiles.DefaultVertical();
        float peakAt = Enumerable.Range(0, 1001).Select(i => i / 1000f).MaxBy(vertical.Evaluate);
        Assert.InRange(peakAt, 0.2f, 0.3f);
        Assert.Equal(1f, vertical.Evaluate(peakAt), 3);
        Assert.Equal(0f, vertical.Evaluate(0f));
        Assert.Equal(0f, vertical.Evaluate(1f));
        float norm = MathF.Cbrt(0.25f) * 0.75f;
        for (int i = 2; i <= 100; i++)
        {
            float z = i / 100f;
            float model = MathF.Cbrt(z) * (1f - z) / norm;
            Assert.True(MathF.Abs(model - vertical.Evaluate(z)) < 0.01f, $"at {z}: {vertical.Evaluate(z)} vs {model}");
        }
        for (int i = 0; i <= 1000; i++) Assert.InRange(vertical.Evaluate(i / 1000f), 0f, 1.0001f);
    }

    [Fact]
    public void Profiles_RoundTripThroughContentJson_AndMissingFieldsTakeTheDefaults()
    {
        var json = "{ \"radial\": [ {\"time\": 0, \"value\": 0}, {\"time\": 1, \"value\": 1} ] }";
        var p = ContentLoader.ParseJson<ThermalProfiles>(json, "scene.json");
        Assert.Equal(2, p.Radial.Length);
        Assert.Equal(0.5f, p.Radial.Evaluate(0.5f), 4);
        Assert.Equal(ThermalProfiles.DefaultVertical().Evaluate(0.3f), p.Vertical.Evaluate(0.3f));

        var written = System.Text.Json.JsonSerializer.Serialize(new ThermalProfiles(), ContentLoader.JsonOptions);
        var back = ContentLoader.ParseJson<ThermalProfiles>(written, "written.json");
        for (int i = 0; i <= 20; i++)
        {
            Assert.Equal(ThermalProfiles.DefaultRadial().Evaluate(i / 20f), back.Radial.Evaluate(i / 20f));
            Assert.Equal(ThermalProfiles.DefaultVertical().Evaluate(i / 20f), back.Vertical.Evaluate(i / 20f));
        }
    }

    [Theory]
    [InlineData("{ \"radial\": [] }", "$.radial", "no keys")]
    [InlineData("{ \"vertical\": [ {\"time\": 0, \"value\": -1} ] }", "$.vertical", "lift fractions")]
    [InlineData("{ \"vertical\": [ {\"time\": 0, \"value\": 0}, {\"time\": 1, \"value\": 5} ] }", "$.vertical", "2.052 at 0.44")]
    [InlineData("{ \"radial\": null }", "$.radial", "missing")]
    [InlineData("{ \"radial\": [ {\"time\": -1, \"value\": -2}, {\"time\": 0, \"value\": 0}, {\"time\": 1, \"value\": 1} ] }", "$.radial", "sinking ring")]
    [InlineData("{ \"radial\": [ {\"time\": -1, \"value\": 0.5}, {\"time\": 0, \"value\": 0.5}, {\"time\": 1, \"value\": 1} ] }", "$.radial", "sinking ring")]
    public void BadProfiles_AreRejectedNamingTheFileAndTheField(string json, string field, string problem)
    {
        var e = Assert.Throws<ContentException>(() => ContentLoader.ParseJson<ThermalProfiles>(json, "flight.json"));
        Assert.Equal("flight.json", e.Path);
        Assert.Equal(field, e.Field);
        Assert.Contains(problem, e.Problem);
    }

    [Fact]
    public void ApplyTo_HandsBothCurvesToTheWindField()
    {
        var scene = new Aloft.Platform.Scene("apply");
        var wind = new Aloft.Platform.GameObject(scene, "Wind").AddComponent<Wind2>();
        var p = new ThermalProfiles { Radial = Aloft.Aero.KeyframeCurve.Constant(0.3f) };
        p.ApplyTo(wind);
        Assert.Same(p.Radial, wind.ThermalField.testThermalCurve);
        Assert.Same(p.Vertical, wind.ThermalField.testThermalCurveY);
    }
}
