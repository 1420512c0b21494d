using Aloft.Platform;

namespace Aloft.Aero;

/// <summary>Pitches its object back and forth between two attacks (degrees, nose up positive), for the aerodynamics lab's live view.</summary>
public sealed class AttackSweep : Component
{
    public float fromDeg = -30f, toDeg = 60f;

    /// <summary>Seconds for one sweep there and back.</summary>
    public float periodSeconds = 12f;

    /// <summary>The attack set in the latest frame, degrees.</summary>
    public float AttackDeg { get; private set; }

    protected override void Update()
    {
        float phase = Time.TimeSinceLevelLoad / periodSeconds % 1f;
        float tri = phase < 0.5f ? phase * 2f : 2f - phase * 2f;
        AttackDeg = fromDeg + (toDeg - fromDeg) * tri;
        Transform.Rotation = Euler.ToQuaternion(-AttackDeg, 0f, 0f);
    }
}
