/*
 * Checks the scalar and vector low-pass filters and the ACtoGraph lookup table against values
 * worked out by hand. Each test builds its own objects, so no state passes between tests. Within a
 * test the order of calls matters: a filter carries its last output into the next call, and a
 * graph needs CreateGraphArray before Evaluate can return curve values.
 */
using System.Numerics;
using Aloft.Aero;

namespace Aloft.Tests.Aero;

public class FilterTests
{
    [Fact]
    public void Filter_FreshScalar_ApproachesConstantInputWithDefaultWeights()
    {
        var lp = new LowPassFilter();
        // A fresh filter returns 0.95 × previous + 0.05 × input: 0.05, then 0.95 × 0.05 + 0.05 =
        // 0.0975, then 0.95 × 0.0975 + 0.05 = 0.142625.
        Assert.Equal(0.05f, lp.Filter(1f), 5);
        Assert.Equal(0.0975f, lp.Filter(1f), 5);
        Assert.Equal(0.142625f, lp.Filter(1f), 4);
        for (int i = 0; i < 500; i++) lp.Filter(1f);
        Assert.Equal(1f, lp.value, 4);
    }

    /// <summary>
    /// The coefficient is the weight of the previous output, clamped to 0 … 1. With 0.5 from a
    /// start of 0, inputs 4, 4, 0 give 2, 3, 1.5.
    /// </summary>
    [Theory]
    [InlineData(1.7f, 3f, new[] { 5f, -2f, 9f }, new[] { 3f, 3f, 3f })]   // above 1: holds the start value
    [InlineData(1f, 3f, new[] { 5f, -2f, 9f }, new[] { 3f, 3f, 3f })]
    [InlineData(-0.3f, 3f, new[] { 5f, -2f, 9f }, new[] { 5f, -2f, 9f })] // below 0: follows the input
    [InlineData(float.NaN, 3f, new[] { 5f, -2f }, new[] { 5f, -2f })]     // NaN as 0, never NaN out
    [InlineData(0.5f, 0f, new[] { 4f, 4f, 0f }, new[] { 2f, 3f, 1.5f })]
    public void Initialize_ClampsCoefficientAndSetsStart(float coeff, float start, float[] inputs, float[] expected)
    {
        var lp = new LowPassFilter();
        lp.Initialize(coeff, start);
        var v3 = new LowPassFilterV3();
        v3.Initialize(coeff, new Vector3(start, -start, 2 * start));
        for (int i = 0; i < inputs.Length; i++)
        {
            Assert.Equal(expected[i], lp.Filter(inputs[i]), 5);
            // The components are x, −x and 2x of the scalar case, so swapped axes or a
            // sign-dependent filter would show.
            var o = v3.Filter(new Vector3(inputs[i], -inputs[i], 2 * inputs[i]));
            Assert.Equal(new Vector3(expected[i], -expected[i], 2 * expected[i]), o);
        }
    }

    [Theory]
    [InlineData(0.95f, 0.02f, 0.021052632f)] // default time constant at 50 Hz: about 2.1 % per call
    [InlineData(0.5f, 0.5f, 1f)]             // dt = a: jumps to the input
    [InlineData(0.5f, 3f, 1f)]               // dt > a: k clamps to 1
    [InlineData(0.5f, 0f, 0f)]               // dt = 0: stays
    [InlineData(0f, 0f, 0f)]                 // 0 / 0 must not give NaN
    [InlineData(0f, 0.02f, 1f)]              // zero time constant follows at once
    [InlineData(0.5f, -1f, 0f)]              // a negative step does not run time backward
    public void Filter_TimeBased_MovesFractionDtOverA(float a, float dt, float fraction)
    {
        var lp = new LowPassFilterV3 { a = a };
        var target = new Vector3(10, -20, 30);
        // The output starts at zero, so one call gives k × target with k = dt / a: 0.02 / 0.95 =
        // 0.02105.
        var o = lp.Filter(target, dt);
        Assert.Equal(target.X * fraction, o.X, 4);
        Assert.Equal(target.Y * fraction, o.Y, 4);
        Assert.Equal(target.Z * fraction, o.Z, 4);
    }

    [Fact]
    public void CreateGraphArray_SamplesCurveAndCopiesLastEntry()
    {
        var g = new ACtoGraph();
        var table = g.CreateGraphArray(KeyframeCurve.Linear(0, 0, 1, 2), 4);
        Assert.Same(table, g.graphPoints);
        Assert.Equal(4, g.graphRes);
        // Resolution 4 samples x = 0, 0.25, 0.5, 0.75 and 1, then repeats the last value:
        // resolution + 2 entries.
        Assert.Equal(new[] { 0f, 0.5f, 1f, 1.5f, 2f, 2f }, table.Select(x => MathF.Round(x, 5)).ToArray());
    }

    [Theory]
    [InlineData(0.3f, 0.6f)]
    [InlineData(1.0f, 2f)]
    [InlineData(0.9999f, 1.9998f)]
    [InlineData(0f, 0f)]
    [InlineData(-5f, 0f)]
    [InlineData(7f, 2f)]
    [InlineData(float.NaN, 0f)]
    public void Evaluate_ClampsAndInterpolatesTable(float x, float expected)
    {
        var g = new ACtoGraph();
        g.CreateGraphArray(KeyframeCurve.Linear(0, 0, 1, 2), 4);
        Assert.Equal(expected, g.Evaluate(x), 4);
    }

    [Fact]
    public void Evaluate_InterpolatesLinearlyBetweenSamplesOfACurvedCurve()
    {
        // Smooth step 0 → 1 sampled at 0, 0.5, 1: lookups between samples are straight lines.
        var g = new ACtoGraph();
        g.CreateGraphArray(new KeyframeCurve(new Keyframe(0, 0), new Keyframe(1, 1)), 2);
        // The smooth step itself is 0.15625 at 0.25 and 0.84375 at 0.75, so these results can only
        // come from the table.
        Assert.Equal(0.25f, g.Evaluate(0.25f), 5);
        Assert.Equal(0.75f, g.Evaluate(0.75f), 5);
        Assert.Equal(ACtoGraph.defaultRes + 2, new ACtoGraph().CreateGraphArray(KeyframeCurve.Constant(1)).Length);
    }

    [Fact]
    public void ACtoGraph_WithoutTableOrWithBadResolution_IsSafe()
    {
        var g = new ACtoGraph();
        // No table exists yet, so the lookup has to return 0 instead of failing.
        Assert.Equal(0f, g.Evaluate(0.5f));
        Assert.Throws<ArgumentOutOfRangeException>(() => g.CreateGraphArray(KeyframeCurve.Constant(1), 0));
        Assert.Throws<ArgumentNullException>(() => g.CreateGraphArray(null!, 4));
    }
}
