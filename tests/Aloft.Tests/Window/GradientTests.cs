using Aloft.Platform;
using Aloft.Platform.Rendering;

namespace Aloft.Tests.Window;

public class GradientTests
{
    private static Gradient RedToBlueFading()
    {
        var g = new Gradient();
        // Keys given out of order on purpose: the gradient sorts them.
        g.SetKeys(
            new[] { new GradientColorKey(Color.Blue, 1f), new GradientColorKey(Color.Red, 0f), new GradientColorKey(Color.Green, 0.5f) },
            new[] { new GradientAlphaKey(0f, 1f), new GradientAlphaKey(1f, 0.2f) });
        return g;
    }

    [Theory]
    [InlineData(0.0f, 1f, 0f, 0f, 1f)]
    [InlineData(0.25f, 0.5f, 0.5f, 0f, 0.9375f)]
    [InlineData(0.5f, 0f, 1f, 0f, 0.625f)]
    [InlineData(0.75f, 0f, 0.5f, 0.5f, 0.3125f)]
    [InlineData(1.0f, 0f, 0f, 1f, 0f)]
    [InlineData(-3f, 1f, 0f, 0f, 1f)]
    [InlineData(7f, 0f, 0f, 1f, 0f)]
    public void Evaluate_InterpolatesColourAndAlphaKeysSeparately(float t, float r, float g, float b, float a)
    {
        var c = RedToBlueFading().Evaluate(t);
        Assert.Equal(r, c.R, 4);
        Assert.Equal(g, c.G, 4);
        Assert.Equal(b, c.B, 4);
        Assert.Equal(a, c.A, 4);
    }

    [Fact]
    public void Evaluate_BeforeTheFirstAndAfterTheLastKey_HoldsTheEndValues()
    {
        var g = new Gradient();
        g.SetKeys(new[] { new GradientColorKey(Color.Red, 0.3f), new GradientColorKey(Color.Blue, 0.6f) }, new[] { new GradientAlphaKey(0.4f, 0.5f) });
        Assert.Equal(Color.Red with { A = 0.4f }, g.Evaluate(0.1f));
        Assert.Equal(Color.Blue with { A = 0.4f }, g.Evaluate(0.9f));
    }

    [Fact]
    public void Evaluate_WithNoKeys_IsOpaqueWhite()
    {
        var g = new Gradient();
        g.SetKeys(Array.Empty<GradientColorKey>(), Array.Empty<GradientAlphaKey>());
        Assert.Equal(Color.White, g.Evaluate(0.5f));
    }
}
