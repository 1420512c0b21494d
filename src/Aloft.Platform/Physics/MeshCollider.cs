using System.Numerics;
using Aloft.Platform.Meshes;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Aloft.Platform.Physics;

/// <summary>
/// A collider from a <see cref="Mesh"/> in the object's local frame. On a rigid body it is always the
/// convex hull of the vertices (the engine moves convex shapes only). Without a rigid body and with
/// <see cref="Convex"/> off it is the exact triangle surface, as <see cref="StaticMeshCollider"/>.
/// A missing or flat mesh leaves the collider without a shape.
/// </summary>
public sealed class MeshCollider : Collider
{
    /// <summary>The mesh, read once when the collider is created.</summary>
    public Mesh? SharedMesh { get; set; }

    /// <summary>Whether the mesh is used as its convex hull (default) or, when static, as its triangles.</summary>
    public bool Convex { get; set; } = true;

    internal override RigidBodyShape? BuildCore(Vector3 scale)
    {
        var mesh = SharedMesh;
        if (mesh == null || mesh.Vertices.Length < 4) return null;
        var points = new JVector[mesh.Vertices.Length];
        for (int i = 0; i < points.Length; i++) points[i] = VMath.Scale(mesh.Vertices[i], scale);
        try
        {
            var hull = new PointCloudShape(points);
            var b = mesh.Bounds;
            var size = VMath.Scale(b.Size, AbsScale(scale));
            MinHalfExtent = 0.5f * MathF.Min(size.X, MathF.Min(size.Y, size.Z));
            return hull;
        }
        catch (InvalidOperationException)
        {
            return null; // the points span no volume
        }
        catch (ArgumentException)
        {
            return null;
        }
    }

    internal override IReadOnlyList<RigidBodyShape>? BuildStaticShapes(Vector3 scale)
    {
        if (Convex) return base.BuildStaticShapes(scale);
        return SharedMesh == null ? null : StaticMeshCollider.BuildTriangleShapes(SharedMesh, scale, false);
    }
}
