using System.Numerics;
using Aloft.Platform;
using Aloft.Platform.Physics;

namespace Aloft.Gliders;

/// <summary>
/// A damping torque against the turning of its body, each physics step: −<see cref="dampGain"/> times the
/// body's rate of rotation (rad/s, world), scaled per body axis by <see cref="axisGain"/>. The rate comes
/// from the change of orientation since the previous step, taken as a rotation (quaternion), so it has
/// no jump where an Euler angle wraps from 360° to 0°. On a rigid wing whose force elements all see the
/// body's own velocity it stands for the air's damping of roll, pitch and yaw.
/// </summary>
public sealed class PilotStabilizer : Component
{
    /// <summary>Torque per rate of rotation, N·m per rad/s.</summary>
    public float dampGain = 1f;

    /// <summary>Multipliers of the gain about the body's own x (pitch), y (yaw) and z (roll) axes.</summary>
    public Vector3 axisGain = Vector3.One;

    public RigidBody? rb;

    private Quaternion _prevRotation;
    private bool _hasPrev;

    /// <summary>The torque of the latest step, N·m world.</summary>
    public Vector3 LastTorque { get; private set; }

    protected override void Start() => rb ??= GetComponent<RigidBody>();

    protected override void FixedUpdate()
    {
        if (rb == null || rb.IsDestroyed) return;
        var q = rb.Transform.Rotation;
        float dt = Time.DeltaTime;
        if (!_hasPrev || !(dt > 0f))
        {
            _prevRotation = q;
            _hasPrev = true;
            LastTorque = Vector3.Zero;
            return;
        }
        var w = RateOfTurn(_prevRotation, q, dt);
        _prevRotation = q;
        // Per body axis: into the body frame, scale, back to the world.
        var local = Vector3.Transform(w, Quaternion.Conjugate(q)) * axisGain;
        var torque = -dampGain * Vector3.Transform(local, q);
        LastTorque = VMath.IsFinite(torque) ? torque : Vector3.Zero;
        if (LastTorque != Vector3.Zero) rb.AddTorque(LastTorque);
    }

    /// <summary>
    /// The angular velocity (rad/s, world) that turns <paramref name="from"/> into <paramref name="to"/>
    /// in <paramref name="dt"/> seconds, along the shorter way round.
    /// </summary>
    public static Vector3 RateOfTurn(Quaternion from, Quaternion to, float dt)
    {
        // The world-frame turn d with to = d · from.
        var d = Quaternion.Normalize(to * Quaternion.Conjugate(from));
        if (d.W < 0f) d = new Quaternion(-d.X, -d.Y, -d.Z, -d.W);
        var axis = new Vector3(d.X, d.Y, d.Z);
        float s = axis.Length();
        if (s < 1e-9f) return Vector3.Zero;
        float angle = 2f * MathF.Atan2(s, d.W);
        return axis / s * (angle / dt);
    }
}
