using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Aloft.Platform.Physics;

/// <summary>
/// Base of the collision shapes. A collider belongs to the <see cref="RigidBody"/> on its own object;
/// without one it is static and stays where its object was when it was created (and follows the
/// object when game code moves it). The shape is built from the object's scale at that moment.
/// </summary>
public abstract class Collider : Component
{
    private PhysicsMaterial? _material;

    /// <summary>Surface material; null gives <see cref="PhysicsMaterial.DefaultFriction"/> and no bounce.</summary>
    public PhysicsMaterial? Material
    {
        get => _material;
        set
        {
            _material = value;
            Owner?.ApplyMaterial(this);
            if (StaticBody != null) ApplyMaterialTo(StaticBody);
        }
    }

    /// <summary>The rigid body this collider belongs to, or null when it is static.</summary>
    public RigidBody? AttachedRigidBody => Owner;

    internal RigidBody? Owner;
    internal JBody? StaticBody;
    internal long StaticVersion;

    /// <summary>The engine shape in the object's axes (scaled), before the centre-of-mass shift.</summary>
    internal RigidBodyShape? Core;

    /// <summary>Shape added to a dynamic body: <see cref="Core"/> shifted by −(centre of mass).</summary>
    internal TransformedShape? BodyShape;

    /// <summary>Half of the smallest extent of the shape (m), for the continuous-collision rule.</summary>
    internal float MinHalfExtent = float.PositiveInfinity;

    /// <summary>Whether this collider always makes its own static body, even beside a rigid body.</summary>
    internal virtual bool AlwaysStatic => false;

    /// <summary>Builds the engine shape in the object's axes with scale <paramref name="scale"/>, or null when there is nothing to collide with.</summary>
    internal abstract RigidBodyShape? BuildCore(Vector3 scale);

    /// <summary>Builds the shapes of a static body (a triangle mesh gives many); defaults to the core.</summary>
    internal virtual IReadOnlyList<RigidBodyShape>? BuildStaticShapes(Vector3 scale)
    {
        var core = BuildCore(scale);
        return core == null ? null : new[] { core };
    }

    protected internal override void Awake() => Scene.Physics.AttachCollider(this);

    protected internal override void OnDestroy() => Scene.Physics.DetachCollider(this);

    internal void ApplyMaterialTo(JBody body)
    {
        body.Friction = _material?.DynamicFriction ?? PhysicsMaterial.DefaultFriction;
        body.Restitution = _material?.Bounciness ?? 0f;
    }

    /// <summary>Unit-density volume and centroid of the core shape, object axes.</summary>
    internal bool TryGetMassProperties(out float mass, out Vector3 centroid)
    {
        mass = 0f;
        centroid = Vector3.Zero;
        if (Core == null) return false;
        Core.CalculateMassInertia(out JSymmetricMatrix _, out JVector com, out float m);
        if (!(m > 0f) || !float.IsFinite(m)) return false;
        mass = m;
        centroid = com;
        return true;
    }

    internal static Vector3 AbsScale(Vector3 s) => new(MathF.Abs(s.X), MathF.Abs(s.Y), MathF.Abs(s.Z));
}
