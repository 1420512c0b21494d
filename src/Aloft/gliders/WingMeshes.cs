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
    /// A cambered airfoil section, counter-clockwise in the (z, y) plane from the trailing edge over the
    /// upper surface to the leading edge and back along the lower surface: NACA four-digit thickness
    /// and camber lines, chord <paramref name="chord"/> centred on z = 0, relative thickness
    /// <paramref name="thickness"/>, maximum camber <paramref name="camber"/> at 40 % chord.
    /// <paramref name="pointsPerSide"/> stations on each surface, cosine-spaced so the nose is round.
    /// </summary>
    public static Vector2[] AirfoilSection(float chord, float thickness, float camber, int pointsPerSide)
    {
        int n = Math.Max(pointsPerSide, 3);
        var pts = new List<Vector2>(2 * n);
        const float p = 0.4f;
        for (int side = 0; side < 2; side++)
        {
            for (int j = 0; j < n; j++)
            {
                // Upper surface from the trailing edge to the nose, then lower surface from just behind the nose back.
                float s = side == 0 ? 1f - (float)j / (n - 1) : (float)(j + 1) / n;
                float x = 0.5f * (1f - MathF.Cos(MathF.PI * s)); // 0 at the nose, 1 at the trailing edge
                float yt = 5f * thickness * (0.2969f * MathF.Sqrt(x) - 0.126f * x - 0.3516f * x * x + 0.2843f * x * x * x - 0.1036f * x * x * x * x);
                float yc = x < p ? camber / (p * p) * (2 * p * x - x * x) : camber / ((1 - p) * (1 - p)) * (1 - 2 * p + 2 * p * x - x * x);
                // A closed trailing edge of finite thickness keeps the section a proper polygon.
                yt = MathF.Max(yt, 0.002f);
                float y = side == 0 ? yc + yt : yc - yt;
                pts.Add(new Vector2((0.5f - x) * chord, y * chord));
                if (side == 1 && j == n - 1) break;
            }
        }
        return pts.ToArray();
    }

    /// <summary>
    /// A cell: the section extruded across the width <paramref name="width"/> (x from −w/2 to w/2), with
    /// both side walls closed by a fan from an inner point of the section.
    /// </summary>
    public static Mesh Cell(string name, float width, float chord, float thickness, float camber, int pointsPerSide)
    {
        var sec = AirfoilSection(chord, thickness, camber, pointsPerSide);
        return Extrude(name, sec, width, new Vector2(0.15f * chord, camber * chord * 0.5f));
    }

    /// <summary>A closed box of the given size centred at <paramref name="center"/>.</summary>
    public static Mesh Box(string name, Vector3 size, Vector3 center = default)
    {
        var h = size * 0.5f;
        var sec = new[] { new Vector2(-h.Z, -h.Y), new Vector2(h.Z, -h.Y), new Vector2(h.Z, h.Y), new Vector2(-h.Z, h.Y) };
        var m = Extrude(name, sec, size.X, Vector2.Zero);
        var v = m.Vertices;
        for (int i = 0; i < v.Length; i++) v[i] += center;
        m.SetGeometry(v, m.Triangles);
        m.RecalculateNormals();
        return m;
    }

    private static Mesh Extrude(string name, Vector2[] sec, float width, Vector2 inner)
    {
        int n = sec.Length;
        float hx = width * 0.5f;
        var verts = new Vector3[2 * n + 2];
        for (int i = 0; i < n; i++)
        {
            verts[i] = new Vector3(-hx, sec[i].Y, sec[i].X);
            verts[n + i] = new Vector3(hx, sec[i].Y, sec[i].X);
        }
        verts[2 * n] = new Vector3(-hx, inner.Y, inner.X);
        verts[2 * n + 1] = new Vector3(hx, inner.Y, inner.X);
        var centre = new Vector3(0f, inner.Y, inner.X);
        var tris = new List<int>(12 * n);
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            AddOutward(tris, verts, centre, i, j, n + j);
            AddOutward(tris, verts, centre, i, n + j, n + i);
            AddOutward(tris, verts, centre, 2 * n, j, i);
            AddOutward(tris, verts, centre, 2 * n + 1, n + i, n + j);
        }
        var mesh = new Mesh(name);
        mesh.SetGeometry(verts, tris.ToArray());
        mesh.RecalculateNormals();
        return mesh;
    }

    // Winds a triangle so that (b − a) × (c − a), the front-face normal of the game frame, points away
    // from the inner point; the sections are star-shaped about it, so that is outward.
    private static void AddOutward(List<int> tris, Vector3[] v, Vector3 inside, int a, int b, int c)
    {
        var nrm = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
        var mid = (v[a] + v[b] + v[c]) / 3f;
        // Side-wall triangles contain the inner point's projection; judge them by the x direction.
        var outward = mid - inside;
        if (MathF.Abs(v[a].X - v[b].X) < 1e-6f && MathF.Abs(v[a].X - v[c].X) < 1e-6f) outward = new Vector3(v[a].X, 0f, 0f);
        if (Vector3.Dot(nrm, outward) < 0f) { tris.Add(a); tris.Add(c); tris.Add(b); }
        else { tris.Add(a); tris.Add(b); tris.Add(c); }
    }
}
