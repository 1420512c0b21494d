namespace Aloft.Aero;

/// <summary>
/// One key of a <see cref="KeyframeCurve"/>: a time, the value there, and the slopes (value per unit of
/// time) with which the curve arrives at the key (<see cref="inTangent"/>) and leaves it
/// (<see cref="outTangent"/>).
/// </summary>
public struct Keyframe
{
    public float time;
    public float value;
    public float inTangent;
    public float outTangent;

    /// <summary>A key with both tangents 0 (flat at the key).</summary>
    public Keyframe(float time, float value) : this(time, value, 0f, 0f) { }

    public Keyframe(float time, float value, float inTangent, float outTangent)
    {
        this.time = time;
        this.value = value;
        this.inTangent = inTangent;
        this.outTangent = outTangent;
    }

    public override readonly string ToString() => $"({time}, {value}, {inTangent}, {outTangent})";
}
