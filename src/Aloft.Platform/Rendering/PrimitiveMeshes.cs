using System.Numerics;
using Aloft.Platform.Meshes;

namespace Aloft.Platform.Rendering;

/// <summary>Simple meshes in the game frame with outward front faces ((b − a) × (c − a) points out).</summary>
public static class PrimitiveMeshes
{
    /// <summary>An axis-aligned box of the given size centred on the origin, flat-shaded (24 vertices).</summary>
    public static Mesh Box(Vector3 size, string name = "box")
    {
        var h = size * 0.5f;
        var v = new List<Vector3>(24);
        var n = new List<Vector3>(24);
        var t = new List<int>(36);
        Span<Vector3> axes = stackalloc Vector3[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var normal in axes)
        {
            // Two tangents spanning the face; their order is fixed up below from the normal.
            var u = MathF.Abs(normal.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var w = Vector3.Cross(normal, u);
            var c = normal * h;
            var du = u * h;
            var dw = w * h;
            int b = v.Count;
            v.Add(c - du - dw); v.Add(c + du - dw); v.Add(c + du + dw); v.Add(c - du + dw);
            for (int i = 0; i < 4; i++) n.Add(normal);
            AddQuad(t, v, b, normal);
        }
        var m = new Mesh(name);
        m.SetGeometry(v.ToArray(), t.ToArray());
        m.Normals = n.ToArray();
        return m;
    }

    /// <summary>A flat square in the x-z plane facing up, centred on the origin.</summary>
    public static Mesh Plane(float size, string name = "plane")
    {
        float h = size * 0.5f;
        var v = new[] { new Vector3(-h, 0, -h), new Vector3(h, 0, -h), new Vector3(h, 0, h), new Vector3(-h, 0, h) };
        var t = new List<int>(6);
        AddQuad(t, v, 0, Vector3.UnitY);
        var m = new Mesh(name);
        m.SetGeometry(v, t.ToArray());
        m.Normals = new[] { Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY };
        return m;
    }

    /// <summary>A UV sphere of the given radius with smooth normals.</summary>
    public static Mesh Sphere(float radius, int segments = 24, int rings = 12, string name = "sphere")
    {
        var v = new List<Vector3>();
        var t = new List<int>();
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            for (int s = 0; s <= segments; s++)
            {
                float th = 2 * MathF.PI * s / segments;
                v.Add(new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th)) * radius);
            }
        }
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = r * row + s;
                var normal = Vector3.Normalize(v[a] + v[a + row + 1]);
                AddTriangle(t, v, a, a + 1, a + row + 1, normal);
                AddTriangle(t, v, a, a + row + 1, a + row, normal);
            }
        var m = new Mesh(name);
        m.SetGeometry(v.ToArray(), t.ToArray());
        m.Normals = v.Select(p => VMath.Normalize(p)).ToArray();
        return m;
    }

    private static void AddQuad(List<int> t, IReadOnlyList<Vector3> v, int b, Vector3 outward)
    {
        AddTriangle(t, v, b, b + 1, b + 2, outward);
        AddTriangle(t, v, b, b + 2, b + 3, outward);
    }

    /// <summary>Adds a triangle, ordered so that its front faces <paramref name="outward"/>.</summary>
    internal static void AddTriangle(List<int> t, IReadOnlyList<Vector3> v, int a, int b, int c, Vector3 outward)
    {
        var f = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
        if (Vector3.Dot(f, outward) >= 0) { t.Add(a); t.Add(b); t.Add(c); }
        else { t.Add(a); t.Add(c); t.Add(b); }
    }
}
