using System.Numerics;
using Aloft.Platform;

namespace Aloft.CameraHud;

/// <summary>
/// A plain chase camera with no modes: it swings round behind the target's heading along the shorter
/// arc, eases to <see cref="height"/> above it and looks at it. Runs in the ordinary per-frame phase.
/// </summary>
public sealed class CamSimple : Component
{
    public float distance = 20f;
    public float height = 4f;
    /// <summary>Rate per second of the yaw interpolation.</summary>
    public float rotationDamping = 0.95f;
    /// <summary>Rate per second of the height interpolation.</summary>
    public float heightDamping = 0.5f;
    public Transform? target;
    public float currentHeight;

    protected override void Update()
    {
        if (target == null) return;
        float dt = Time.DeltaTime;
        float yaw = LerpAngle(Transform.EulerAngles.Y, target.EulerAngles.Y, rotationDamping * dt);
        currentHeight = VMath.Lerp(currentHeight, target.Position.Y + height, heightDamping * dt);
        var back = Vector3.Transform(Vector3.UnitZ, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * VMath.Deg2Rad));
        var pos = target.Position - back * distance;
        Transform.Position = new Vector3(pos.X, currentHeight, pos.Z);
        Transform.LookAt(target.Position);
    }

    /// <summary>Interpolates between two angles in degrees along the shorter arc; the factor is clamped to [0, 1].</summary>
    public static float LerpAngle(float a, float b, float t)
    {
        float d = (b - a) % 360f;
        if (d < 0f) d += 360f;
        if (d > 180f) d -= 360f;
        return a + d * VMath.Clamp01(t);
    }
}
