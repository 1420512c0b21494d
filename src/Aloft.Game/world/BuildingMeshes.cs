using System.Numerics;
using Aloft.Platform;
using Aloft.Platform.Meshes;
using Aloft.Platform.Rendering;

namespace Aloft.World;

/// <summary>Merged building meshes by cell: pale walls under a pitched red-brown roof, one level of detail (they are few and small).</summary>
internal static class BuildingMeshes
{
    private static readonly Color Wall = new(0.86f, 0.83f, 0.76f);
    private static readonly Color Roof = new(0.55f, 0.24f, 0.16f);
    private static readonly Color BarnWall = new(0.55f, 0.42f, 0.3f);

    public static void Fill(SceneryLayer layer, IReadOnlyList<SceneryPlan.Building> buildings, float cellSize)
    {
        var byCell = new Dictionary<(int, int), List<SceneryPlan.Building>>();
        foreach (var b in buildings)
        {
            var key = ((int)MathF.Floor(b.Foot.X / cellSize), (int)MathF.Floor(b.Foot.Z / cellSize));
            if (!byCell.TryGetValue(key, out var list)) byCell[key] = list = new List<SceneryPlan.Building>();
            list.Add(b);
        }
        foreach (var key in byCell.Keys.OrderBy(k => k.Item2).ThenBy(k => k.Item1))
        {
            var list = byCell[key];
            var mesh = Build(list);
            layer.Cells.Add(new SceneryLayer.Cell(mesh.Bounds, new[] { mesh }, list.Count));
        }
    }

    private static Mesh Build(List<SceneryPlan.Building> list)
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var c = new List<Color>();
        var t = new List<int>();
        foreach (var b in list)
        {
            var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, b.Heading);
            Vector3 P(float x, float y, float z) => b.Foot + Vector3.Transform(new Vector3(x, y, z), rot);
            float w = b.Size.X * 0.5f, l = b.Size.Y * 0.5f, h = b.WallHeight, ridge = h + b.Size.X * 0.45f;
            var wall = b.Size.Y > 15f ? BarnWall : Wall;
            var mid = b.Foot + new Vector3(0f, h * 0.5f, 0f);
            // Walls from a little under the ground (it is not quite level) to the eaves; gables to the ridge.
            float sink = -1.5f;
            Quad(v, n, c, t, mid, P(-w, sink, -l), P(w, sink, -l), P(w, h, -l), P(-w, h, -l), wall);
            Quad(v, n, c, t, mid, P(w, sink, l), P(-w, sink, l), P(-w, h, l), P(w, h, l), wall);
            Quad(v, n, c, t, mid, P(-w, sink, l), P(-w, sink, -l), P(-w, h, -l), P(-w, h, l), wall);
            Quad(v, n, c, t, mid, P(w, sink, -l), P(w, sink, l), P(w, h, l), P(w, h, -l), wall);
            Tri(v, n, c, t, mid, P(-w, h, -l), P(w, h, -l), P(0, ridge, -l), wall);
            Tri(v, n, c, t, mid, P(w, h, l), P(-w, h, l), P(0, ridge, l), wall);
            // The roof overhangs the walls a little.
            float o = 0.6f;
            Quad(v, n, c, t, mid, P(-w - o, h - 0.3f, -l - o), P(0, ridge, -l - o), P(0, ridge, l + o), P(-w - o, h - 0.3f, l + o), Roof);
            Quad(v, n, c, t, mid, P(0, ridge, -l - o), P(w + o, h - 0.3f, -l - o), P(w + o, h - 0.3f, l + o), P(0, ridge, l + o), Roof);
        }
        var m = new Mesh("buildings");
        m.SetGeometry(v.ToArray(), t.ToArray());
        m.Normals = n.ToArray();
        m.Colors = c.ToArray();
        return m;
    }

    // A flat face: its own four vertices with the face normal, front side away from the building's middle.
    private static void Quad(List<Vector3> v, List<Vector3> n, List<Color> c, List<int> t, Vector3 mid, Vector3 a, Vector3 b, Vector3 d, Vector3 e, Color col)
    {
        Tri(v, n, c, t, mid, a, b, d, col);
        Tri(v, n, c, t, mid, a, d, e, col);
    }

    // Front faces: (b − a) × (c − a) points out of the front, here away from the building's middle.
    private static void Tri(List<Vector3> v, List<Vector3> n, List<Color> c, List<int> t, Vector3 mid, Vector3 a, Vector3 b, Vector3 d, Color col)
    {
        var f = Vector3.Cross(b - a, d - a);
        if (Vector3.Dot(f, (a + b + d) / 3f - mid) < 0f) { (b, d) = (d, b); f = -f; }
        var normal = Vector3.Normalize(f);
        int k = v.Count;
        v.Add(a); v.Add(b); v.Add(d);
        for (int i = 0; i < 3; i++) { n.Add(normal); c.Add(col); }
        t.Add(k); t.Add(k + 1); t.Add(k + 2);
    }
}
