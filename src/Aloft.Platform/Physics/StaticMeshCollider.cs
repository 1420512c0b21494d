using System.Numerics;
using Aloft.Platform.Meshes;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Aloft.Platform.Physics;

/// <summary>
/// Static collision surface from a <see cref="Mesh"/> in the object's local coordinates (terrain tiles,
/// fixed scenery): one static body, one triangle shape per mesh triangle, placed at the object and
/// following it when game code moves it. Always static, even beside a rigid body.
/// </summary>
/// <remarks>
/// The engine collides and ray-casts only against the side of a triangle (v0, v1, v2) toward which
/// (v1 − v0) × (v2 − v0) points. A <see cref="Mesh"/> has its front side there already (see
/// <see cref="Mesh.RecalculateNormals"/>), so a terrain tile whose faces are seen from above works
/// as it stands; <see cref="FlipWinding"/> serves meshes wound the other way round. Degenerate
/// triangles are skipped.
/// </remarks>
public sealed class StaticMeshCollider : Collider
{
    /// <summary>The mesh, read once when the collider is created.</summary>
    public Mesh? SharedMesh { get; set; }

    /// <summary>Reverses every triangle, for meshes whose front faces point away from where bodies come from.</summary>
    public bool FlipWinding { get; set; }

    internal override bool AlwaysStatic => true;

    internal override RigidBodyShape? BuildCore(Vector3 scale) => null;

    internal override IReadOnlyList<RigidBodyShape>? BuildStaticShapes(Vector3 scale) =>
        SharedMesh == null ? null : BuildTriangleShapes(SharedMesh, scale, FlipWinding);

    internal static IReadOnlyList<RigidBodyShape>? BuildTriangleShapes(Mesh mesh, Vector3 scale, bool flip)
    {
        var verts = mesh.Vertices;
        var tris = mesh.Triangles;
        if (verts.Length < 3 || tris.Length < 3) return null;
        var points = new JVector[verts.Length];
        for (int i = 0; i < points.Length; i++) points[i] = VMath.Scale(verts[i], scale);
        // A mirroring scale turns the winding over, and so does the explicit flag.
        bool mirrored = scale.X * scale.Y * scale.Z < 0f;
        int[] indices = tris;
        if (flip != mirrored)
        {
            indices = new int[tris.Length];
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                indices[i] = tris[i];
                indices[i + 1] = tris[i + 2];
                indices[i + 2] = tris[i + 1];
            }
        }
        TriangleMesh tm;
        try
        {
            tm = new TriangleMesh(points, indices, true);
        }
        catch (ArgumentException)
        {
            return null;
        }
        if (tm.Indices.Length == 0) return null;
        var list = new List<RigidBodyShape>(tm.Indices.Length);
        foreach (var s in TriangleShape.CreateAllShapes(tm)) list.Add(s);
        return list;
    }
}
