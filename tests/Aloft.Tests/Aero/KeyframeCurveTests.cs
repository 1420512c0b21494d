using System.Text.Json;
using Aloft.Aero;
using Aloft.Scenes;

namespace Aloft.Tests.Aero;

public class KeyframeCurveTests
{
    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.2f, 0.104f)]
    [InlineData(0.8f, 0.896f)]
    [InlineData(0f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(-3f, 0f)] // constant before the first key
    [InlineData(4f, 1f)]  // and after the last
    public void Evaluate_ZeroTangentSegment_IsSmoothStep(float t, float expected)
    {
        var c = new KeyframeCurve(new Keyframe(0, 0), new Keyframe(1, 1));
        Assert.Equal(expected, c.Evaluate(t), 5);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(1.5f)]
    [InlineData(1.9f)]
    public void Evaluate_WithTangents_ReproducesTheCubicThroughThem(float t)
    {
        // t³ on [0, 2]: values 0 and 8, slopes 0 and 12. Hermite interpolation is exact for a cubic,
        // and the non-unit segment length checks that the tangents are scaled by it.
        var c = new KeyframeCurve(new Keyframe(0, 0, 5, 0), new Keyframe(2, 8, 12, -7));
        Assert.Equal(t * t * t, c.Evaluate(t), 4);
    }

    [Fact]
    public void Evaluate_FindsTheRightSegmentAmongMany()
    {
        var keys = Enumerable.Range(0, 9).Select(i => new Keyframe(i, i * i % 5)).ToArray();
        var c = new KeyframeCurve(keys);
        for (int i = 0; i < 8; i++)
        {
            float mid = c.Evaluate(i + 0.5f);
            Assert.Equal((keys[i].value + keys[i + 1].value) / 2, mid, 5);
            Assert.Equal(keys[i].value, c.Evaluate(i), 5);
        }
    }

    [Fact]
    public void Constructor_SortsOutOfOrderKeysStablyByTime()
    {
        var c = new KeyframeCurve(new Keyframe(1, 10), new Keyframe(0, 0), new Keyframe(0.5f, 7), new Keyframe(0.5f, 3));
        Assert.Equal(new[] { 0f, 0.5f, 0.5f, 1f }, c.Keys.ToArray().Select(k => k.time).ToArray());
        // Equal times keep their order: the curve arrives at 7 and from that time on leaves from 3.
        Assert.Equal(new[] { 7f, 3f }, new[] { c[1].value, c[2].value });
        Assert.Equal(7f, c.Evaluate(0.4999f), 2);
        Assert.Equal(3f, c.Evaluate(0.5f), 5);
        Assert.Equal(6.5f, c.Evaluate(0.75f), 5);
    }

    [Fact]
    public void Evaluate_DegenerateInput_GivesFiniteValues()
    {
        Assert.Equal(0f, new KeyframeCurve().Evaluate(0.3f));
        var c = new KeyframeCurve(new Keyframe(-1, 4), new Keyframe(1, 6));
        Assert.Equal(4f, c.Evaluate(float.NaN));
        Assert.Equal(4f, c.Evaluate(float.NegativeInfinity));
        Assert.Equal(6f, c.Evaluate(float.PositiveInfinity));
        Assert.Equal(2.5f, KeyframeCurve.Constant(2.5f).Evaluate(100f));
    }

    [Theory]
    [InlineData(float.NaN, 0f, 0f)]
    [InlineData(0f, float.PositiveInfinity, 0f)]
    [InlineData(0f, 0f, float.NaN)]
    public void Constructor_NonFiniteKey_Throws(float time, float value, float tangent)
    {
        var e = Assert.Throws<ArgumentException>(() => new KeyframeCurve(new Keyframe(5, 1), new Keyframe(time, value, tangent, 0)));
        Assert.Contains("key 1", e.Message);
    }

    [Fact]
    public void Json_RoundTripsKeysAndNamesBadFields()
    {
        var c = JsonSerializer.Deserialize<KeyframeCurve>(
            """[{"time": 1, "value": 2, "outTangent": 3}, {"time": 0, "value": 5, "inTangent": -1}]""", ContentLoader.JsonOptions)!;
        Assert.Equal(2, c.Length);
        Assert.Equal(new Keyframe(0, 5, -1, 0), c[0]);
        Assert.Equal(new Keyframe(1, 2, 0, 3), c[1]);
        var back = JsonSerializer.Deserialize<KeyframeCurve>(JsonSerializer.Serialize(c, ContentLoader.JsonOptions), ContentLoader.JsonOptions)!;
        Assert.Equal(c.Keys.ToArray(), back.Keys.ToArray());

        var bad = Assert.Throws<JsonException>(() => JsonSerializer.Deserialize<KeyframeCurve>("""[{"time": 0, "valu": 1}]""", ContentLoader.JsonOptions));
        Assert.Contains("valu", bad.Message);
        Assert.Throws<JsonException>(() => JsonSerializer.Deserialize<KeyframeCurve>("""[{"value": 1}]""", ContentLoader.JsonOptions));
        Assert.Throws<JsonException>(() => JsonSerializer.Deserialize<KeyframeCurve>("""{"time": 0}""", ContentLoader.JsonOptions));
    }
}
