using System.Numerics;
using Aloft.Platform;

namespace Aloft.Aero;

/// <summary>
/// First-order smoothing of a 3-vector, with the fixed-weight step of <see cref="LowPassFilter"/> per
/// component and, in addition, a time-based step in which <see cref="a"/> is a time constant in seconds.
/// </summary>
public sealed class LowPassFilterV3
{
    /// <summary>The filter state, which is also the last output.</summary>
    public Vector3 value;

    /// <summary>Weight of the previous state in the fixed-weight step; time constant in seconds in the time-based step.</summary>
    public float a = 0.95f;

    /// <summary>Weight of the new input in the fixed-weight step.</summary>
    public float b = 0.05f;

    /// <summary>As <see cref="LowPassFilter.Initialize"/>: a = coeff clamped to [0, 1] (NaN as 0), b = 1 − a, state = <paramref name="initValue"/>.</summary>
    public void Initialize(float coeff, Vector3 initValue)
    {
        float c = float.IsNaN(coeff) ? 0f : VMath.Clamp01(coeff);
        a = c;
        b = 1f - c;
        value = initValue;
    }

    /// <summary>One fixed-weight step: value = value·a + input·b. Returns the new value.</summary>
    public Vector3 Filter(Vector3 input)
    {
        value = value * a + input * b;
        return value;
    }

    /// <summary>
    /// One time-based step over <paramref name="dt"/> seconds with time constant <see cref="a"/>: the
    /// state moves the fraction k = dt / a (clamped to [0, 1]) of the way to the input. A zero or negative
    /// time constant follows the input at once; a zero, negative or NaN step leaves the state alone
    /// (dt / a alone would give NaN for 0 / 0).
    /// </summary>
    public Vector3 Filter(Vector3 input, float dt)
    {
        float k;
        if (!(dt > 0f)) k = 0f;
        else if (!(a > 0f)) k = 1f;
        else k = VMath.Clamp01(dt / a);
        value = value * (1f - k) + input * k;
        return value;
    }
}
