using System.Numerics;
using Aloft.Platform;

namespace Aloft.Tests.Core;

public class VectorRuleTests
{
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(0.000005f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(0.00001f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(0.00002f, 0f, 0f, 1f, 0f, 0f)]
    [InlineData(3f, 0f, 4f, 0.6f, 0f, 0.8f)]
    public void Normalize_GivesZeroAtOrBelowTheThreshold(float x, float y, float z, float ex, float ey, float ez)
    {
        var n = VMath.Normalize(new Vector3(x, y, z));
        Assert.Equal(ex, n.X, 5);
        Assert.Equal(ey, n.Y, 5);
        Assert.Equal(ez, n.Z, 5);
    }

    [Theory]
    [InlineData(1f, 0f, 0f, 0f, 1f, 0f, 90f)]
    [InlineData(1f, 0f, 0f, 1f, 0f, 0f, 0f)]
    [InlineData(1f, 0f, 0f, -2f, 0f, 0f, 180f)]
    [InlineData(1f, 1f, 0f, 1f, 0f, 0f, 45f)]
    [InlineData(0f, 0f, 0f, 1f, 0f, 0f, 0f)]
    [InlineData(1e-9f, 0f, 0f, 1e-9f, 0f, 0f, 0f)]
    public void Angle_IsInDegreesAndZeroForDegenerateVectors(float ax, float ay, float az, float bx, float by, float bz, float expected)
    {
        Assert.Equal(expected, VMath.Angle(new Vector3(ax, ay, az), new Vector3(bx, by, bz)), 3);
    }

    [Fact]
    public void Cross_IsTheOrdinaryComponentFormula()
    {
        Assert.Equal(Vector3.UnitZ, VMath.Cross(Vector3.UnitX, Vector3.UnitY));
        var a = new Vector3(1, 2, 3);
        var b = new Vector3(-4, 5, 0.5f);
        Assert.Equal(Vector3.Cross(a, b), VMath.Cross(a, b));
    }

    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(7f, 1f)]
    [InlineData(float.NaN, float.NaN)]
    public void Clamp01_FollowsTheLowerBoundFirstRule(float x, float expected) => Assert.Equal(expected, VMath.Clamp01(x));
}
