using System.Numerics;
using Aloft.Aero;
using Aloft.Platform;
using Aloft.Platform.Physics;

namespace Aloft.Gliders;

/// <summary>
/// What the pilot of a hang glider feels and the instruments show (see <see cref="PilotState"/>): measured at
/// the harness point, with the wing's bank and pitch read from the keel's up axis against the pilot's path
/// through the air, and the load from the suspension's pull plus the pilot's own air force.
/// </summary>
public static class HangGliderState
{
    /// <summary>Measures the pilot under <paramref name="glider"/>; <paramref name="wind"/> is the air's velocity at the pilot, m/s. No allocation.</summary>
    public static PilotState Measure(HangGlider glider, Vector3 wind, FluidEffector? pilotAir)
    {
        var pilot = glider.pilot?.GetComponent<RigidBody>();
        var keel = glider.Keel;
        if (pilot == null || keel == null) return default;
        var tf = pilot.Transform;
        var p = tf.Position;
        var v = PilotState.HarnessVelocity(pilot);
        var air = v - wind;
        var forward = new Vector3(air.X, 0f, air.Z);
        if (forward.LengthSquared() < 0.25f)
        {
            var f = keel.Transform.Forward;
            forward = new Vector3(f.X, 0f, f.Z);
        }
        forward = VMath.Normalize(forward);
        var right = new Vector3(forward.Z, 0f, -forward.X);
        var up = keel.Transform.Up;
        float bank = MathF.Asin(Math.Clamp(Vector3.Dot(up, right), -1f, 1f)) * VMath.Rad2Deg;
        float pitch = MathF.Asin(Math.Clamp(Vector3.Dot(up, forward), -1f, 1f)) * VMath.Rad2Deg;

        var pull = pilotAir?.LastForce ?? Vector3.Zero;
        pull += Pull(glider.jointF, pilot) + Pull(glider.jointB, pilot) + Pull(glider.jointL, pilot) + Pull(glider.jointR, pilot);
        float weight = pilot.Mass * pilot.Scene.Physics.Gravity.Length();
        float load = weight > 0f ? pull.Length() / weight : 0f;
        return new PilotState(p, v, air, PilotState.TrackDeg(v), bank, pitch, load);
    }

    /// <summary>Stretch of a suspension spring, metres: the distance between its two points.</summary>
    public static float Stretch(SpringJoint? j)
    {
        if (j?.ConnectedBody == null) return 0f;
        return Vector3.Distance(j.Transform.TransformPoint(j.Anchor), j.ConnectedBody.Transform.TransformPoint(j.ConnectedAnchor));
    }

    // A zero-length spring pulls the pilot's point towards the keel's point with spring × distance.
    private static Vector3 Pull(SpringJoint? j, RigidBody pilot)
    {
        if (j?.ConnectedBody == null) return Vector3.Zero;
        var a = pilot.Transform.TransformPoint(j.Anchor);
        var b = j.ConnectedBody.Transform.TransformPoint(j.ConnectedAnchor);
        return (b - a) * j.Spring;
    }
}
