using System.Numerics;
using Aloft.Platform;
using Aloft.Platform.Meshes;
using Aloft.Platform.Rendering;

namespace Aloft.World;

/// <summary>
/// A landing field's target on the ground: a white ring and an orange cross at the spot, draped over the
/// terrain a few centimetres up, so it reads from the air on the approach.
/// </summary>
internal static class LandingTarget
{
    public static GameObject Lay(Scene scene, SceneryPlan.IGround ground, Vector3 spot, float radius)
    {
        var root = new GameObject(scene, "Landing target");
        root.Transform.Position = Vector3.Zero;
        float ring = MathF.Min(MathF.Max(radius * 0.25f, 8f), 20f);
        Add(scene, root, "ring", Ring(ground, spot, ring, 1.2f), new Color(0.97f, 0.97f, 0.95f));
        Add(scene, root, "cross", Cross(ground, spot, ring * 0.7f, 1.6f), new Color(0.98f, 0.45f, 0.08f));
        // The field's edge, faint: a thin line round the scoring circle.
        Add(scene, root, "edge", Ring(ground, spot, radius, 0.6f), new Color(0.9f, 0.92f, 0.85f));
        return root;
    }

    private static void Add(Scene scene, GameObject root, string name, Mesh mesh, Color colour)
    {
        var go = new GameObject(scene, name, root.Transform);
        go.AddComponent(new MeshFilter { SharedMesh = mesh });
        go.AddComponent(new MeshRenderer { Material = new Material("landing " + name, colour), CastShadows = false });
    }

    private const float Lift = 0.12f;

    private static float H(SceneryPlan.IGround g, float x, float z, float fallback)
    {
        float h = g.Height(x, z);
        return float.IsFinite(h) ? h + Lift : fallback;
    }

    private static Mesh Ring(SceneryPlan.IGround g, Vector3 spot, float r, float width)
    {
        int seg = Math.Clamp((int)(r * 1.2f), 24, 160);
        var v = new List<Vector3>();
        var t = new List<int>();
        for (int i = 0; i <= seg; i++)
        {
            float a = MathF.Tau * i / seg;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var inner = new Vector2(spot.X, spot.Z) + d * (r - width * 0.5f);
            var outer = new Vector2(spot.X, spot.Z) + d * (r + width * 0.5f);
            v.Add(new Vector3(inner.X, H(g, inner.X, inner.Y, spot.Y), inner.Y));
            v.Add(new Vector3(outer.X, H(g, outer.X, outer.Y, spot.Y), outer.Y));
        }
        for (int i = 0; i < seg; i++) Quad(t, v, 2 * i, 2 * i + 1, 2 * i + 3, 2 * i + 2);
        return Finish("landing ring", v, t);
    }

    private static Mesh Cross(SceneryPlan.IGround g, Vector3 spot, float half, float width)
    {
        var v = new List<Vector3>();
        var t = new List<int>();
        foreach (var along in new[] { Vector2.UnitX, Vector2.UnitY })
        {
            var side = new Vector2(-along.Y, along.X) * (width * 0.5f);
            int steps = Math.Max(2, (int)(half / 2f));
            int b = v.Count;
            for (int i = 0; i <= steps * 2; i++)
            {
                var c = new Vector2(spot.X, spot.Z) + along * (-half + half * i / steps);
                var l = c - side;
                var r = c + side;
                v.Add(new Vector3(l.X, H(g, l.X, l.Y, spot.Y) + 0.02f, l.Y));
                v.Add(new Vector3(r.X, H(g, r.X, r.Y, spot.Y) + 0.02f, r.Y));
            }
            for (int i = 0; i < steps * 2; i++) Quad(t, v, b + 2 * i, b + 2 * i + 1, b + 2 * i + 3, b + 2 * i + 2);
        }
        return Finish("landing cross", v, t);
    }

    // Two triangles facing up.
    private static void Quad(List<int> t, List<Vector3> v, int a, int b, int c, int d)
    {
        foreach (var (i, j, k) in new[] { (a, b, c), (a, c, d) })
        {
            if (Vector3.Cross(v[j] - v[i], v[k] - v[i]).Y >= 0f) { t.Add(i); t.Add(j); t.Add(k); }
            else { t.Add(i); t.Add(k); t.Add(j); }
        }
    }

    private static Mesh Finish(string name, List<Vector3> v, List<int> t)
    {
        var m = new Mesh(name);
        m.SetGeometry(v.ToArray(), t.ToArray());
        m.Normals = Enumerable.Repeat(Vector3.UnitY, v.Count).ToArray();
        return m;
    }
}
