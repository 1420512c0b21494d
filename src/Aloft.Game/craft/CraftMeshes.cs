using System.Numerics;
using Aloft.Platform.Meshes;

namespace Aloft.Craft;

/// <summary>
/// Generated meshes of the powered and weight-shift craft, in the game frame with outward front faces
/// ((b − a) × (c − a) points out): tubes between two points, a ring of tube segments, a flat disc and a
/// two-blade propeller. Sizes in metres.
/// </summary>
public static class CraftMeshes
{
    /// <summary>A square tube of <paramref name="thickness"/> from <paramref name="a"/> to <paramref name="b"/>, closed at both ends.</summary>
    public static void AddTube(List<Vector3> v, List<int> t, Vector3 a, Vector3 b, float thickness)
    {
        var axis = b - a;
        float len = axis.Length();
        if (len < 1e-5f) return;
        var d = axis / len;
        var up = MathF.Abs(d.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        var s1 = Vector3.Normalize(Vector3.Cross(up, d)) * (thickness * 0.5f);
        var s2 = Vector3.Normalize(Vector3.Cross(d, s1)) * (thickness * 0.5f);
        Span<Vector3> corners = stackalloc Vector3[] { s1 + s2, -s1 + s2, -s1 - s2, s1 - s2 };
        int b0 = v.Count;
        foreach (var c in corners) v.Add(a + c);
        foreach (var c in corners) v.Add(b + c);
        for (int i = 0; i < 4; i++)
        {
            int j = (i + 1) % 4;
            Quad(v, t, b0 + i, b0 + j, b0 + 4 + j, b0 + 4 + i, (corners[i] + corners[j]) * 0.5f);
        }
        Quad(v, t, b0, b0 + 1, b0 + 2, b0 + 3, -d);
        Quad(v, t, b0 + 4, b0 + 5, b0 + 6, b0 + 7, d);
    }

    /// <summary>A closed flat quad of a given outward direction: both triangles turned to face it.</summary>
    public static void Quad(List<Vector3> v, List<int> t, int a, int b, int c, int d, Vector3 outward)
    {
        Tri(v, t, a, b, c, outward);
        Tri(v, t, a, c, d, outward);
    }

    public static void Tri(List<Vector3> v, List<int> t, int a, int b, int c, Vector3 outward)
    {
        var n = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
        if (Vector3.Dot(n, outward) >= 0f) { t.Add(a); t.Add(b); t.Add(c); }
        else { t.Add(a); t.Add(c); t.Add(b); }
    }

    public static Mesh Build(string name, List<Vector3> v, List<int> t)
    {
        var m = new Mesh(name);
        m.SetGeometry(v.ToArray(), t.ToArray());
        m.RecalculateNormals();
        return m;
    }

    /// <summary>A ring of <paramref name="segments"/> straight tubes of radius <paramref name="radius"/> in the x-y plane, centred on <paramref name="centre"/>.</summary>
    public static void AddRing(List<Vector3> v, List<int> t, Vector3 centre, float radius, float thickness, int segments)
    {
        for (int i = 0; i < segments; i++)
        {
            float a0 = 2f * MathF.PI * i / segments, a1 = 2f * MathF.PI * (i + 1) / segments;
            AddTube(v, t, centre + new Vector3(MathF.Cos(a0), MathF.Sin(a0), 0f) * radius,
                centre + new Vector3(MathF.Cos(a1), MathF.Sin(a1), 0f) * radius, thickness);
        }
    }

    /// <summary>A flat disc in the x-y plane (both faces), radius <paramref name="radius"/>: the propeller's blur.</summary>
    public static Mesh Disc(string name, float radius, int segments = 32)
    {
        var v = new List<Vector3> { Vector3.Zero };
        var t = new List<int>();
        for (int i = 0; i < segments; i++)
        {
            float a = 2f * MathF.PI * i / segments;
            v.Add(new Vector3(MathF.Cos(a), MathF.Sin(a), 0f) * radius);
        }
        for (int i = 0; i < segments; i++)
        {
            int a = 1 + i, b = 1 + (i + 1) % segments;
            Tri(v, t, 0, a, b, Vector3.UnitZ);
            Tri(v, t, 0, b, a, -Vector3.UnitZ);
        }
        return Build(name, v, t);
    }

    /// <summary>
    /// A two-blade propeller along y (its bounding box: <paramref name="chord"/> across x, the diameter
    /// along y, the blade thickness along z), twisted a little so it reads as a propeller.
    /// </summary>
    public static Mesh Propeller(string name, float diameter, float chord, float thickness = 0.03f)
    {
        var v = new List<Vector3>();
        var t = new List<int>();
        float r = diameter * 0.5f;
        foreach (float sgn in new[] { 1f, -1f })
        {
            // Root at the hub, tip at the radius; the blade narrows outwards.
            var root = new Vector3(0f, sgn * 0.06f, 0f);
            var tip = new Vector3(0f, sgn * r, 0f);
            int b = v.Count;
            float hc = chord * 0.5f, ht = thickness * 0.5f;
            v.Add(root + new Vector3(-hc, 0, -ht)); v.Add(root + new Vector3(hc, 0, -ht));
            v.Add(root + new Vector3(hc, 0, ht)); v.Add(root + new Vector3(-hc, 0, ht));
            v.Add(tip + new Vector3(-hc * 0.6f, 0, -ht * 0.5f)); v.Add(tip + new Vector3(hc * 0.6f, 0, -ht * 0.5f));
            v.Add(tip + new Vector3(hc * 0.6f, 0, ht * 0.5f)); v.Add(tip + new Vector3(-hc * 0.6f, 0, ht * 0.5f));
            Quad(v, t, b, b + 1, b + 5, b + 4, -Vector3.UnitZ);
            Quad(v, t, b + 3, b + 2, b + 6, b + 7, Vector3.UnitZ);
            Quad(v, t, b, b + 3, b + 7, b + 4, -Vector3.UnitX);
            Quad(v, t, b + 1, b + 2, b + 6, b + 5, Vector3.UnitX);
            Quad(v, t, b + 4, b + 5, b + 6, b + 7, sgn * Vector3.UnitY);
        }
        AddTube(v, t, new Vector3(0, 0, -0.08f), new Vector3(0, 0, 0.08f), 0.12f);
        return Build(name, v, t);
    }
}
