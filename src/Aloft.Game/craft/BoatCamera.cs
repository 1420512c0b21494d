using System.Numerics;
using Aloft.Platform;

namespace Aloft.Craft;

/// <summary>
/// A camera that follows the boat: behind and above it along its heading, looking at the mast, eased
/// so the hull's rolling and the waves do not shake the view.
/// </summary>
public sealed class BoatCamera : Component
{
    public Transform? target;

    /// <summary>Distance behind and height above the target, m.</summary>
    public float distanceM = 16f, heightM = 6f;

    /// <summary>Time constant of the easing, s.</summary>
    public float easeSeconds = 0.6f;

    private Vector3 _heading;

    protected override void Start()
    {
        _heading = Flat(target?.Forward ?? Vector3.UnitZ);
        Place(1f);
    }

    protected override void LateUpdate()
    {
        float dt = Time.DeltaTime;
        Place(easeSeconds > 0f ? 1f - MathF.Exp(-dt / easeSeconds) : 1f);
    }

    private void Place(float blend)
    {
        if (target == null) return;
        var f = Flat(target.Forward);
        if (f != Vector3.Zero) _heading = VMath.Normalize(Vector3.Lerp(_heading, f, blend));
        var aim = target.Position + new Vector3(0f, 2f, 0f);
        var want = target.Position - _heading * distanceM + new Vector3(0f, heightM, 0f);
        var tf = Transform;
        tf.Position = blend >= 1f ? want : Vector3.Lerp(tf.Position, want, blend);
        tf.LookAt(aim, Vector3.UnitY);
    }

    private static Vector3 Flat(Vector3 v) => VMath.Normalize(new Vector3(v.X, 0f, v.Z));
}
