using Aloft.Platform;

namespace Aloft.Tests.Core;

public class RandomSourceTests
{
    [Fact]
    public void IntegerDraws_ExcludeTheUpperBound_AndReachEveryValue()
    {
        var r = new RandomSource(7);
        var seen = new HashSet<int>();
        for (int i = 0; i < 10000; i++)
        {
            int v = r.Range(-2, 3);
            Assert.InRange(v, -2, 2);
            seen.Add(v);
        }
        Assert.Equal(5, seen.Count);
        Assert.Equal(4, r.Range(4, 4));
    }

    [Fact]
    public void RealDraws_StayWithinBothBounds()
    {
        var r = new RandomSource(1);
        float min = float.MaxValue, max = float.MinValue;
        for (int i = 0; i < 100000; i++)
        {
            float v = r.Range(-1f, 1f);
            min = Math.Min(min, v);
            max = Math.Max(max, v);
        }
        Assert.InRange(min, -1f, -0.999f);
        Assert.InRange(max, 0.999f, 1f);
    }

    [Fact]
    public void SameSeed_GivesTheSameSequence_OtherSeedsDiffer()
    {
        var a = new RandomSource(42);
        var b = new RandomSource(42);
        var c = new RandomSource(43);
        var sa = Enumerable.Range(0, 20).Select(_ => a.NextUInt()).ToArray();
        Assert.Equal(sa, Enumerable.Range(0, 20).Select(_ => b.NextUInt()).ToArray());
        Assert.NotEqual(sa, Enumerable.Range(0, 20).Select(_ => c.NextUInt()).ToArray());
    }
}
