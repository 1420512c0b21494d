using System.Numerics;
using Aloft.Platform.Meshes;

namespace Aloft.Gliders;

/// <summary>
/// Closed meshes for aircraft parts, generated from a few parameters. Mesh frame: x across the span,
/// y up, z forward (leading edge at +z). Triangles are wound clockwise seen from outside, so the
/// renderer's front faces point out; volume and facing areas need the mesh closed, which every mesh
/// here is.
/// </summary>
public static class WingMeshes
{
    /// <summary>
    /// A cambered airfoil section in the (z, y) plane: NACA four-digit thickness and camber lines, chord
    /// <paramref name="chord"/> centred on z = 0 (nose at +z), relative thickness
    /// <paramref name="thickness"/>, maximum camber <paramref name="camber"/> at 40 % chord. The upper
    /// surface runs from the trailing edge to the nose at <paramref name="stations"/> cosine-spaced
    /// stations (round nose), then the lower surface back to the trailing edge at the same stations, so
    /// that upper point n − 1 − j and lower point n − 1 + j (j ≥ 1) share station j.
    /// </summary>
    public static Vector2[] AirfoilSection(float chord, float thickness, float camber, int stations)
    {
        int n = Math.Max(stations, 3);
        var pts = new Vector2[2 * n - 1];
        const float p = 0.4f;
        for (int j = 0; j < n; j++)
        {
            float x = 0.5f * (1f - MathF.Cos(MathF.PI * j / (n - 1))); // 0 at the nose, 1 at the trailing edge
            float yt = 5f * thickness * (0.2969f * MathF.Sqrt(x) - 0.126f * x - 0.3516f * x * x + 0.2843f * x * x * x - 0.1036f * x * x * x * x);
            float yc = x < p ? camber / (p * p) * (2 * p * x - x * x) : camber / ((1 - p) * (1 - p)) * (1 - 2 * p + 2 * p * x - x * x);
            // A trailing edge of finite thickness keeps the section a proper polygon (a section of no
            // thickness stays flat, so that the template check sees a cell without volume).
            if (thickness > 0f) yt = MathF.Max(yt, 0.002f);
            float z = (0.5f - x) * chord;
            pts[n - 1 - j] = new Vector2(z, (yc + yt) * chord);
            if (j > 0) pts[n - 1 + j] = new Vector2(z, (yc - yt) * chord);
        }
        return pts;
    }

    /// <summary>
    /// A cell: the section extruded across the width <paramref name="width"/> (x from −w/2 to w/2), each
    /// side wall closed by a strip of quads between the upper and lower point of every station, which
    /// covers the section exactly whatever its camber.
    /// </summary>
    public static Mesh Cell(string name, float width, float chord, float thickness, float camber, int stations)
    {
        var sec = AirfoilSection(chord, thickness, camber, stations);
        int n = (sec.Length + 1) / 2;
        int U(int j) => n - 1 - j;
        int L(int j) => j == 0 ? n - 1 : n - 1 + j;
        var cap = new List<int>();
        // The nose station has one point, so the first strip element is a triangle.
        cap.AddRange(new[] { U(1), U(0), L(1) });
        for (int j = 2; j < n; j++)
        {
            cap.AddRange(new[] { U(j), U(j - 1), L(j - 1) });
            cap.AddRange(new[] { U(j), L(j - 1), L(j) });
        }
        return Extrude(name, sec, width, cap);
    }

    /// <summary>A closed box of the given size centred at <paramref name="center"/>.</summary>
    public static Mesh Box(string name, Vector3 size, Vector3 center = default)
    {
        var h = size * 0.5f;
        var sec = new[] { new Vector2(-h.Z, -h.Y), new Vector2(h.Z, -h.Y), new Vector2(h.Z, h.Y), new Vector2(-h.Z, h.Y) };
        var m = Extrude(name, sec, size.X, new List<int> { 0, 1, 2, 0, 2, 3 });
        var v = m.Vertices;
        for (int i = 0; i < v.Length; i++) v[i] += center;
        m.SetGeometry(v, m.Triangles);
        m.RecalculateNormals();
        return m;
    }

    private static Mesh Extrude(string name, Vector2[] sec, float width, List<int> cap)
    {
        int n = sec.Length;
        float hx = width * 0.5f;
        var verts = new Vector3[2 * n];
        for (int i = 0; i < n; i++)
        {
            verts[i] = new Vector3(-hx, sec[i].Y, sec[i].X);
            verts[n + i] = new Vector3(hx, sec[i].Y, sec[i].X);
        }
        // The section's orientation (signed area in the (z, y) plane) decides which way round every
        // side quad and cap triangle must go for the front faces to point out.
        float area2 = 0f;
        for (int i = 0; i < n; i++)
        {
            var a = sec[i];
            var b = sec[(i + 1) % n];
            area2 += a.X * b.Y - b.X * a.Y;
        }
        bool ccw = area2 > 0f;
        var tris = new List<int>(6 * n + 2 * cap.Count);
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            Add(tris, verts, i, j, n + j);
            Add(tris, verts, i, n + j, n + i);
        }
        for (int k = 0; k < cap.Count; k += 3)
        {
            Add(tris, verts, cap[k], cap[k + 2], cap[k + 1]);
            Add(tris, verts, n + cap[k], n + cap[k + 1], n + cap[k + 2]);
        }
        // Side quads must face away from the section's inside, the caps away from the cell's middle (±x).
        if (!ccw) for (int k = 0; k < tris.Count; k += 3) (tris[k + 1], tris[k + 2]) = (tris[k + 2], tris[k + 1]);
        var mesh = new Mesh(name);
        mesh.SetGeometry(verts, tris.ToArray());
        if (OutwardVolume(verts, tris) < 0f)
        {
            for (int k = 0; k < tris.Count; k += 3) (tris[k + 1], tris[k + 2]) = (tris[k + 2], tris[k + 1]);
            mesh.SetGeometry(verts, tris.ToArray());
        }
        mesh.RecalculateNormals();
        return mesh;
    }

    private static void Add(List<int> tris, Vector3[] v, int a, int b, int c)
    {
        tris.Add(a); tris.Add(b); tris.Add(c);
    }

    // Positive when (b − a) × (c − a), the game frame's front-face normal, points out of the closed mesh.
    private static float OutwardVolume(Vector3[] v, List<int> t)
    {
        float sum = 0f;
        for (int k = 0; k < t.Count; k += 3)
            sum += Vector3.Dot(v[t[k]], Vector3.Cross(v[t[k + 1]] - v[t[k]], v[t[k + 2]] - v[t[k]]));
        return sum;
    }
}
