using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Aloft.Platform.Physics;

/// <summary>A box collider: <see cref="Center"/> and <see cref="Size"/> in the object's local (scaled) frame.</summary>
public sealed class BoxCollider : Collider
{
    private const float MinSize = 1e-3f;

    /// <summary>Centre of the box in the object's local frame (m before the object's scale).</summary>
    public Vector3 Center { get; set; }

    /// <summary>Full edge lengths along the object's axes (m before the object's scale).</summary>
    public Vector3 Size { get; set; } = Vector3.One;

    internal override RigidBodyShape? BuildCore(Vector3 scale)
    {
        var s = AbsScale(scale);
        var size = VMath.Scale(AbsScale(Size), s);
        if (!float.IsFinite(size.X + size.Y + size.Z)) return null;
        size = Vector3.Max(size, new Vector3(MinSize));
        MinHalfExtent = 0.5f * MathF.Min(size.X, MathF.Min(size.Y, size.Z));
        var box = new BoxShape(size.X, size.Y, size.Z);
        var centre = VMath.Scale(Center, scale);
        return centre == Vector3.Zero ? box : new TransformedShape(box, (JVector)centre);
    }
}
