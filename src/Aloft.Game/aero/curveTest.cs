using Aloft.Platform;

namespace Aloft.Aero;

/// <summary>
/// A designer's tool for a test scene: builds a four-key lift curve from stall angles in degrees
/// (coefficient 1 at the positive stall, −<see cref="liftCoeffNeg"/> at the negative one, 0 with the
/// flow along the normal) and a reference ramp, to look at beside the synthesised curves. Affects no flight.
/// </summary>
public sealed class curveTest : Component
{
    /// <summary>Output: the lift curve over normalised attack (attack in degrees / 90).</summary>
    public KeyframeCurve? curve;

    /// <summary>Output: a reference ramp from (0, 0) to (1, 1).</summary>
    public KeyframeCurve? curve1;

    /// <summary>Positive stall attack, degrees, where the curve reaches 1.</summary>
    public float stallAngle = 15f;

    /// <summary>Magnitude of the negative stall attack, degrees.</summary>
    public float stallAngleNeg = 10f;

    /// <summary>Magnitude of the coefficient at the negative stall attack.</summary>
    public float liftCoeffNeg = 0.8f;

    protected override void Start() => Build();

    /// <summary>Rebuilds both curves from the stall angles (the editor's "when enabled").</summary>
    public void Build()
    {
        var keyPoint = new (float time, float value)[]
        {
            (-1f, 0f), (-stallAngleNeg / 90f, -liftCoeffNeg), (stallAngle / 90f, 1f), (1f, 0f),
        };
        curve = new KeyframeCurve(keyPoint.Select(p => new Keyframe(p.time, p.value)));
        curve1 = new KeyframeCurve(new Keyframe(0f, 0f), new Keyframe(1f, 1f));
    }
}
