using System.Text.Json;

namespace Aloft.Craft;

/// <summary>One key of a curve in a content file (time, value, tangents).</summary>
public sealed record CraftCurveKey(float time, float value, float inTangent = 0f, float outTangent = 0f);

/// <summary>
/// The backpack motor of a paramotor template ("paramotor" in content/aircraft/NAME.json): propeller
/// and frame geometry, the engine's torque curve and blade lift curve, and the tuning values of the
/// engine and the motor controller by their field names.
/// </summary>
public sealed class ParamotorParams
{
    /// <summary>Propeller diameter and blade chord, metres.</summary>
    public float propDiameterM = 1.25f;
    public float bladeChordM = 0.15f;

    /// <summary>Propeller hub behind the harness box's centre (metres, negative z) and above it (y).</summary>
    public float hubBackM = 0.55f;
    public float hubUpM = 0.15f;

    /// <summary>Engine torque over its maximum, by crank speed over its reference speed.</summary>
    public List<CraftCurveKey> torqueCurve = new();

    /// <summary>Blade lift coefficient magnitude by blade attack (degrees) / 90.</summary>
    public List<CraftCurveKey> bladeLiftCurve = new();

    public float[] frameColor = { 0.75f, 0.77f, 0.8f };
    public float[] propColor = { 0.15f, 0.12f, 0.1f };

    /// <summary>Tuning values of <see cref="CombustionEngine"/> and <see cref="MotorController"/>, by field name.</summary>
    public Dictionary<string, JsonElement> engine = new();
    public Dictionary<string, JsonElement> motor = new();
}
