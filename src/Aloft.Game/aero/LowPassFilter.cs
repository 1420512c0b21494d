namespace Aloft.Aero;

/// <summary>
/// First-order smoothing of one float: each call moves the state toward the input by the weight
/// <see cref="b"/> while keeping <see cref="a"/> of the old state. Owned by the component that creates it,
/// one filter per smoothed quantity; a fresh filter already works with a = 0.95, b = 0.05, state 0.
/// </summary>
public sealed class LowPassFilter
{
    /// <summary>The filter state, which is also the last output.</summary>
    public float value;

    /// <summary>Weight of the previous state.</summary>
    public float a = 0.95f;

    /// <summary>Weight of the new input.</summary>
    public float b = 0.05f;

    /// <summary>
    /// Sets the weights from <paramref name="coeff"/> clamped to [0, 1] (a = coeff, b = 1 − coeff) and
    /// the state to <paramref name="initValue"/>. A NaN coefficient counts as 0, so the filter then
    /// follows its input instead of turning every later output into NaN.
    /// </summary>
    public void Initialize(float coeff, float initValue)
    {
        float c = float.IsNaN(coeff) ? 0f : Platform.VMath.Clamp01(coeff);
        a = c;
        b = 1f - c;
        value = initValue;
    }

    /// <summary>One fixed-weight step: value = value·a + b·input. Returns the new value.</summary>
    public float Filter(float input)
    {
        value = value * a + b * input;
        return value;
    }
}
