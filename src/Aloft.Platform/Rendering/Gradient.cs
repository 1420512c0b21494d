namespace Aloft.Platform.Rendering;

/// <summary>
/// A colour gradient over 0 … 1 from colour keys and alpha keys, evaluated separately: linear between
/// neighbouring keys, the end key's value beyond the first or last key. With no keys colour is white
/// and alpha 1.
/// </summary>
public sealed class Gradient
{
    private GradientColorKey[] _colorKeys = { new(Color.White, 0f), new(Color.White, 1f) };
    private GradientAlphaKey[] _alphaKeys = { new(1f, 0f), new(1f, 1f) };

    public GradientColorKey[] ColorKeys => _colorKeys;
    public GradientAlphaKey[] AlphaKeys => _alphaKeys;

    /// <summary>Replaces the keys (each list is sorted by time).</summary>
    public void SetKeys(GradientColorKey[] colorKeys, GradientAlphaKey[] alphaKeys)
    {
        _colorKeys = colorKeys.OrderBy(k => k.Time).ToArray();
        _alphaKeys = alphaKeys.OrderBy(k => k.Time).ToArray();
    }

    /// <summary>The colour and alpha at <paramref name="time"/> (clamped to 0 … 1).</summary>
    public Color Evaluate(float time)
    {
        time = VMath.Clamp01(time);
        var c = EvaluateColor(time);
        return c with { A = EvaluateAlpha(time) };
    }

    private Color EvaluateColor(float t)
    {
        var k = _colorKeys;
        if (k.Length == 0) return Color.White;
        if (t <= k[0].Time) return k[0].Color;
        for (int i = 1; i < k.Length; i++)
        {
            if (t <= k[i].Time)
            {
                float span = k[i].Time - k[i - 1].Time;
                float f = span > 0f ? (t - k[i - 1].Time) / span : 1f;
                return Color.Lerp(k[i - 1].Color, k[i].Color, f);
            }
        }
        return k[^1].Color;
    }

    private float EvaluateAlpha(float t)
    {
        var k = _alphaKeys;
        if (k.Length == 0) return 1f;
        if (t <= k[0].Time) return k[0].Alpha;
        for (int i = 1; i < k.Length; i++)
        {
            if (t <= k[i].Time)
            {
                float span = k[i].Time - k[i - 1].Time;
                float f = span > 0f ? (t - k[i - 1].Time) / span : 1f;
                return k[i - 1].Alpha + (k[i].Alpha - k[i - 1].Alpha) * f;
            }
        }
        return k[^1].Alpha;
    }
}
