using System.Numerics;

namespace Aloft.Platform.Physics;

/// <summary>
/// A rigid body that drives its object's transform. PLACEHOLDER API: the Jitter2-backed implementation
/// replaces this file and keeps every public member and the internal <see cref="PendingForce"/> /
/// <see cref="PendingTorque"/> contract (the sums added since the last physics step, world frame).
/// </summary>
public sealed class RigidBody : Component
{
    /// <summary>Mass in kg.</summary>
    public float Mass { get; set; } = 1f;

    /// <summary>Linear drag in 1/s, applied as v ← v / (1 + drag·dt) each step.</summary>
    public float Drag { get; set; }

    /// <summary>Angular drag in 1/s, applied as ω ← ω / (1 + angularDrag·dt) each step.</summary>
    public float AngularDrag { get; set; } = 0.05f;

    /// <summary>Whether world gravity acts on the body.</summary>
    public bool UseGravity { get; set; } = true;

    /// <summary>A kinematic body is moved only by its transform and is not affected by forces.</summary>
    public bool IsKinematic { get; set; }

    /// <summary>Centre of mass in body-local coordinates (metres, the object's local frame without scale).</summary>
    public Vector3 CenterOfMass { get; set; }

    /// <summary>Centre of mass in world coordinates.</summary>
    public Vector3 WorldCenterOfMass => Transform.Position + Vector3.Transform(CenterOfMass, Transform.Rotation);

    /// <summary>Linear velocity of the centre of mass in m/s, world frame.</summary>
    public Vector3 Velocity { get; set; }

    /// <summary>Angular velocity in rad/s, world frame.</summary>
    public Vector3 AngularVelocity { get; set; }

    /// <summary>Velocity in m/s of the body's material point at <paramref name="worldPoint"/>.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) => Velocity + Vector3.Cross(AngularVelocity, worldPoint - WorldCenterOfMass);

    /// <summary>Continuous force in N through the centre of mass; it lasts one physics step.</summary>
    public void AddForce(Vector3 force) => PendingForce += force;

    /// <summary>Continuous force in N at a world point (adds the torque (point − centre of mass) × force); lasts one step.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint)
    {
        PendingForce += force;
        PendingTorque += Vector3.Cross(worldPoint - WorldCenterOfMass, force);
    }

    /// <summary>Continuous torque in N·m, world frame; lasts one step.</summary>
    public void AddTorque(Vector3 torque) => PendingTorque += torque;

    /// <summary>Sum of the forces added since the last physics step (N, world).</summary>
    internal Vector3 PendingForce;

    /// <summary>Sum of the torques about the centre of mass added since the last physics step (N·m, world).</summary>
    internal Vector3 PendingTorque;
}
