using Aloft.Aero;

namespace Aloft.Atmosphere;

/// <summary>
/// The two lift profiles of a flight scene's thermals, as content: a JSON object
/// <c>{"radial": [keys…], "vertical": [keys…]}</c> with curves written as key arrays. Either field may be
/// left out; it then takes the default below. <see cref="ApplyTo"/> hands them to the wind field.
/// </summary>
/// <remarks>
/// The defaults follow published updraft models, normalised so that both peak at 1:
/// <list type="bullet">
/// <item>Radial (argument x = 1 − r/R): the bell of Gedeon's thermal model, w/w_core = e^(−u²)(1 − u²)
/// with u = r/R. It is 1 and flat at the core and falls to 0 at the edge; beyond R it turns into a ring
/// of sink, deepest (−0.135) at u = √2 and faded by u = 2.5 (x = −1.5), where the curve ends at 0. Over
/// the whole plane the bell's flux is zero (∫ e^(−s)(1 − s) ds = 0 with s = u²), so the ring carries
/// down what the core carries up; cut at u = 2.5 and drawn through the keys below, the ring returns
/// more than nine tenths of the core's flux. Keys at
/// x = −1.5, −1, −0.7, −√2 + 1, −0.2, 0, ¼, ½, ¾, 1 with the exact slopes df/dx = 2u·e^(−u²)(2 − u²)
/// (0 at the taper); inside the column the Hermite curve is within 0.0004 of the formula.</item>
/// <item>Vertical (argument ζ = fraction of the way from the base to cloud base): the convective-layer
/// updraft of Lenschow and Stephens, w ∝ ζ^⅓(1 − 1.1ζ), as used in Allen's updraft model, with the 1.1
/// set to 1 so that lift fades to exactly 0 at cloud base instead of turning to sink just below it.
/// Its peak lies where (1 − ζ)/3 = ζ, at ζ = ¼, in the lower third of the column; the peak value
/// ¼^⅓·¾ ≈ 0.4725 is the normaliser. Lift is 0 at the base and grows steeply (the ζ^⅓ law), reaching
/// about 0.45 at 1 % and 0.88 at 10 % of the column. Keys at ζ = 0, 0.01, 0.04, 0.1, 0.25, 0.45, 0.7, 1
/// with the formula's slopes (the first segment takes the chord slope, as the formula's is infinite
/// at 0); above 2 % of the column the curve is within 0.006 of the formula.</item>
/// </list>
/// </remarks>
public sealed record ThermalProfiles : IValidatable
{
    /// <summary>Lift fraction over 1 − distance ÷ radius (1 at the core, 0 at the edge, negative in the sinking ring outside).</summary>
    public KeyframeCurve Radial { get; init; } = DefaultRadial();

    /// <summary>Lift fraction over the fraction of the way from the base (0) to the cloud base (1).</summary>
    public KeyframeCurve Vertical { get; init; } = DefaultVertical();

    /// <summary>Gedeon's radial bell, normalised: 1 at the core (x = 1), 0 at the edge (x = 0), its sinking ring out to x = −1.5.</summary>
    public static KeyframeCurve DefaultRadial() => new(
        new Keyframe(-1.5f, 0f, 0f, 0f),
        new Keyframe(-1f, -0.0549f, -0.1465f, -0.1465f),
        new Keyframe(-0.7f, -0.1050f, -0.1682f, -0.1682f),
        new Keyframe(-0.4142f, -0.1353f, 0f, 0f),
        new Keyframe(-0.2f, -0.1042f, 0.3184f, 0.3184f),
        new Keyframe(0f, 0f, 0.7358f, 0.7358f),
        new Keyframe(0.25f, 0.2493f, 1.2286f, 1.2286f),
        new Keyframe(0.5f, 0.5841f, 1.3629f, 1.3629f),
        new Keyframe(0.75f, 0.8807f, 0.9101f, 0.9101f),
        new Keyframe(1f, 1f, 0f, 0f));

    /// <summary>The ζ^⅓(1 − ζ) column profile, normalised: 0 at the base, 1 at a quarter of the way up, 0 at cloud base.</summary>
    public static KeyframeCurve DefaultVertical() => new(
        new Keyframe(0f, 0f, 45.1434f, 45.1434f),
        new Keyframe(0.01f, 0.4514f, 14.5918f, 14.5918f),
        new Keyframe(0.04f, 0.6949f, 5.0669f, 5.0669f),
        new Keyframe(0.1f, 0.8842f, 1.9648f, 1.9648f),
        new Keyframe(0.25f, 1f, 0f, 0f),
        new Keyframe(0.45f, 0.8921f, -0.9611f, -0.9611f),
        new Keyframe(0.7f, 0.5638f, -1.6108f, -1.6108f),
        new Keyframe(1f, 0f, -2.1165f, -2.1165f));

    /// <summary>Gives the wind field these profiles (its thermals' <see cref="ThermalField.testThermalCurve"/> and <see cref="ThermalField.testThermalCurveY"/>).</summary>
    public void ApplyTo(Wind2 wind)
    {
        wind.ThermalField.testThermalCurve = Radial;
        wind.ThermalField.testThermalCurveY = Vertical;
    }

    /// <summary>
    /// Each profile needs at least one key and must give lift fractions on 0 … 1: sampled there at
    /// steps of 0.01 it may not go below −0.05 (sink inside a thermal) or above 2. Outside the column
    /// (radial x from −1.5 to 0) the sinking ring may not sink faster than the core rises (−1 … 0.05).
    /// </summary>
    public void Validate(string path)
    {
        Check(Radial, "radial", path, ring: true);
        Check(Vertical, "vertical", path, ring: false);
    }

    private static void Check(KeyframeCurve? curve, string field, string path, bool ring)
    {
        if (curve is null) throw new ContentException(path, "$." + field, "the profile is missing (null)");
        if (curve.Length == 0) throw new ContentException(path, "$." + field, "the profile has no keys");
        for (int i = ring ? -150 : 0; i <= 100; i++)
        {
            float t = i / 100f;
            float v = curve.Evaluate(t);
            bool inside = t >= 0f;
            if (inside ? !(v >= -0.05f && v <= 2f) : !(v >= -1f && v <= 0.05f))
                throw new ContentException(path, "$." + field, inside
                    ? FormattableString.Invariant($"the profile gives {v:0.###} at {t:0.00}; lift fractions must lie within 0 … 2")
                    : FormattableString.Invariant($"the profile gives {v:0.###} at {t:0.00}; the sinking ring's fractions must lie within −1 … 0"));
        }
    }
}
