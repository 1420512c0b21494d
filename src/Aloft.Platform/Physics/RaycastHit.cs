using System.Numerics;

namespace Aloft.Platform.Physics;

/// <summary>What a ray cast found: the point and surface normal (world frame), the distance from the
/// ray origin along the ray (m), and the collider and body hit (no body for static colliders).</summary>
public struct RaycastHit
{
    /// <summary>Hit point, world frame (m).</summary>
    public Vector3 Point;

    /// <summary>Unit surface normal at the hit point, world frame, facing the ray's origin side.</summary>
    public Vector3 Normal;

    /// <summary>Distance from the ray origin to <see cref="Point"/> (m).</summary>
    public float Distance;

    /// <summary>The rigid body hit, or null for a static collider.</summary>
    public RigidBody? Body;

    /// <summary>The collider hit.</summary>
    public Collider? Collider;
}
