using System.Numerics;
using Aloft.Platform;
using Aloft.Platform.Meshes;

namespace Aloft.Aero;

/// <summary>
/// Areas and volumes of triangle meshes in mesh coordinates (no object scale), shared by the force
/// element and the wing builders.
/// </summary>
public static class MeshMeasure
{
    /// <summary>
    /// The area of <paramref name="mesh"/> facing <paramref name="direction"/> (normalised first): half the
    /// sum of n · direction over the triangles whose n = (p2 − p0) × (p1 − p0) points along it. For a
    /// closed convex mesh that is the area of its shadow on a plane normal to the direction, whatever the
    /// winding (each layer counts where a closed mesh overlaps itself in that view). For an open mesh only
    /// the triangles whose n points along the direction count: with clockwise front faces, those whose
    /// front faces away from it. 0 for no mesh or a zero direction.
    /// </summary>
    public static float CalculateFacingArea(Mesh? mesh, Vector3 direction)
    {
        if (mesh is null) return 0f;
        var dir = VMath.Normalize(direction);
        var v = mesh.Vertices;
        var tri = mesh.Triangles;
        int nv = v.Length;
        float sum = 0f;
        for (int i = 0; i + 2 < tri.Length; i += 3)
        {
            int i0 = tri[i], i1 = tri[i + 1], i2 = tri[i + 2];
            // The vertex array may have been replaced after the index list was checked.
            if ((uint)i0 >= (uint)nv || (uint)i1 >= (uint)nv || (uint)i2 >= (uint)nv) continue;
            var p0 = v[i0];
            var n = VMath.Cross(v[i2] - p0, v[i1] - p0);
            float d = Vector3.Dot(n, dir);
            if (d > 0f) sum += d;
        }
        return sum * 0.5f;
    }

    /// <summary>
    /// The enclosed volume of a closed mesh in mesh units³: the absolute sum of the signed volumes of the
    /// tetrahedra from the origin to every triangle. 0 for no mesh.
    /// </summary>
    public static float VolumeOfMesh(Mesh? mesh)
    {
        if (mesh is null) return 0f;
        var v = mesh.Vertices;
        var tri = mesh.Triangles;
        int nv = v.Length;
        float sum = 0f;
        for (int i = 0; i + 2 < tri.Length; i += 3)
        {
            int i0 = tri[i], i1 = tri[i + 1], i2 = tri[i + 2];
            if ((uint)i0 >= (uint)nv || (uint)i1 >= (uint)nv || (uint)i2 >= (uint)nv) continue;
            sum += SignedVolumeOfTriangle(v[i0], v[i1], v[i2]);
        }
        return MathF.Abs(sum);
    }

    /// <summary>
    /// The signed volume of the tetrahedron (origin, p1, p2, p3): p1 · (p2 × p3) / 6, written out in
    /// components with 1/6 as 0.16666667.
    /// </summary>
    public static float SignedVolumeOfTriangle(Vector3 p1, Vector3 p2, Vector3 p3)
    {
        float v321 = p3.X * p2.Y * p1.Z;
        float v231 = p2.X * p3.Y * p1.Z;
        float v312 = p3.X * p1.Y * p2.Z;
        float v132 = p1.X * p3.Y * p2.Z;
        float v213 = p2.X * p1.Y * p3.Z;
        float v123 = p1.X * p2.Y * p3.Z;
        return 0.16666667f * (-v321 + v231 + v312 - v132 - v213 + v123);
    }
}
