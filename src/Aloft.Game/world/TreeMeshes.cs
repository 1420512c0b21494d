using System.Numerics;
using Aloft.Platform;
using Aloft.Platform.Meshes;
using Aloft.Platform.Rendering;

namespace Aloft.World;

/// <summary>Merged tree meshes by cell: a near level with trunks and layered crowns, a far level of one shape per tree.</summary>
internal static class TreeMeshes
{
    private static readonly Color Trunk = new(0.32f, 0.23f, 0.15f);
    private static readonly Color Conifer = new(0.12f, 0.24f, 0.12f);
    private static readonly Color Broadleaf = new(0.22f, 0.36f, 0.13f);

    public static void Fill(SceneryLayer layer, IReadOnlyList<SceneryPlan.Tree> trees, float cellSize)
    {
        var byCell = new Dictionary<(int, int), List<SceneryPlan.Tree>>();
        foreach (var t in trees)
        {
            var key = ((int)MathF.Floor(t.Foot.X / cellSize), (int)MathF.Floor(t.Foot.Z / cellSize));
            if (!byCell.TryGetValue(key, out var list)) byCell[key] = list = new List<SceneryPlan.Tree>();
            list.Add(t);
        }
        // Cells in a fixed order (row by row), so the layer is the same whatever the dictionary does.
        foreach (var key in byCell.Keys.OrderBy(k => k.Item2).ThenBy(k => k.Item1))
        {
            var list = byCell[key];
            // A near mesh holds at most 65535 vertices: 24 a tree.
            for (int start = 0; start < list.Count; start += 2600)
            {
                var part = list.GetRange(start, Math.Min(2600, list.Count - start));
                var near = Build(part, far: false);
                var far = Build(part, far: true);
                layer.Cells.Add(new SceneryLayer.Cell(Bounds.FromMinMax(Vector3.Min(near.Bounds.Min, far.Bounds.Min), Vector3.Max(near.Bounds.Max, far.Bounds.Max)), new[] { near, far }, part.Count));
            }
        }
    }

    private static Mesh Build(List<SceneryPlan.Tree> trees, bool far)
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var c = new List<Color>();
        var t = new List<int>();
        foreach (var tree in trees)
        {
            float h = tree.Height;
            var p = tree.Foot;
            float shade = 1f + 0.12f * tree.Shade;
            // Each tree turned its own way, so the merged forest does not show rows of facets.
            float turn = (p.X * 0.37f + p.Z * 0.61f) % MathF.Tau;
            if (tree.Conifer)
            {
                var crown = Conifer with { R = Conifer.R * shade, G = Conifer.G * shade, B = Conifer.B * shade };
                if (far) Cone(v, n, c, t, p + new Vector3(0, 0.15f * h, 0), 0.3f * h, 0.85f * h, 4, turn, crown);
                else
                {
                    Cone(v, n, c, t, p, 0.045f * h, 0.3f * h, 4, turn, Trunk);
                    Cone(v, n, c, t, p + new Vector3(0, 0.18f * h, 0), 0.3f * h, 0.6f * h, 7, turn, crown);
                    Cone(v, n, c, t, p + new Vector3(0, 0.48f * h, 0), 0.21f * h, 0.52f * h, 7, turn + 0.4f, crown);
                }
            }
            else
            {
                var crown = Broadleaf with { R = Broadleaf.R * shade, G = Broadleaf.G * shade, B = Broadleaf.B * shade };
                if (far) Blob(v, n, c, t, p + new Vector3(0, 0.55f * h, 0), 0.38f * h, 0.45f * h, 4, turn, crown);
                else
                {
                    Cone(v, n, c, t, p, 0.05f * h, 0.5f * h, 4, turn, Trunk);
                    Blob(v, n, c, t, p + new Vector3(0, 0.62f * h, 0), 0.38f * h, 0.38f * h, 7, turn, crown);
                }
            }
        }
        var m = new Mesh(far ? "trees far" : "trees near");
        m.SetGeometry(v.ToArray(), t.ToArray());
        m.Normals = n.ToArray();
        m.Colors = c.ToArray();
        return m;
    }

    // A cone standing on `foot`: a ring of `sides` vertices and an apex `height` above it.
    private static void Cone(List<Vector3> v, List<Vector3> n, List<Color> c, List<int> t, Vector3 foot, float radius, float height, int sides, float turn, Color col)
    {
        int b = v.Count;
        float slope = radius / height;
        for (int i = 0; i < sides; i++)
        {
            float a = turn + MathF.Tau * i / sides;
            var radial = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            v.Add(foot + radial * radius);
            n.Add(Vector3.Normalize(radial + new Vector3(0f, slope, 0f)));
            c.Add(Scale(col, 0.8f));
        }
        v.Add(foot + new Vector3(0f, height, 0f));
        n.Add(Vector3.UnitY);
        c.Add(Scale(col, 1.15f));
        int apex = b + sides;
        for (int i = 0; i < sides; i++)
            Tri(t, v, b + i, b + (i + 1) % sides, apex, (v[b + i] + v[b + (i + 1) % sides]) * 0.5f - foot);
    }

    // A rounded crown: a ring at the middle with an apex above and below.
    private static void Blob(List<Vector3> v, List<Vector3> n, List<Color> c, List<int> t, Vector3 centre, float radius, float halfHeight, int sides, float turn, Color col)
    {
        int b = v.Count;
        for (int i = 0; i < sides; i++)
        {
            float a = turn + MathF.Tau * i / sides;
            var radial = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            v.Add(centre + radial * radius);
            n.Add(radial);
            c.Add(col);
        }
        v.Add(centre + new Vector3(0f, halfHeight, 0f)); n.Add(Vector3.UnitY); c.Add(Scale(col, 1.2f));
        v.Add(centre - new Vector3(0f, halfHeight, 0f)); n.Add(-Vector3.UnitY); c.Add(Scale(col, 0.6f));
        int top = b + sides, bottom = top + 1;
        for (int i = 0; i < sides; i++)
        {
            int i0 = b + i, i1 = b + (i + 1) % sides;
            var mid = (v[i0] + v[i1]) * 0.5f - centre;
            Tri(t, v, i0, i1, top, mid + Vector3.UnitY * halfHeight * 0.5f);
            Tri(t, v, i0, i1, bottom, mid - Vector3.UnitY * halfHeight * 0.5f);
        }
    }

    private static Color Scale(Color c, float k) => new(MathF.Min(c.R * k, 1f), MathF.Min(c.G * k, 1f), MathF.Min(c.B * k, 1f));

    private static void Tri(List<int> t, List<Vector3> v, int a, int b, int c, Vector3 outward)
    {
        if (Vector3.Dot(Vector3.Cross(v[b] - v[a], v[c] - v[a]), outward) >= 0f) { t.Add(a); t.Add(b); t.Add(c); }
        else { t.Add(a); t.Add(c); t.Add(b); }
    }
}
