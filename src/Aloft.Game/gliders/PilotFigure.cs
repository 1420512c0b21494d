using System.Numerics;
using Aloft.Platform;
using Aloft.Platform.Meshes;

namespace Aloft.Gliders;

/// <summary>
/// The pilot as drawn: a figure sitting in the harness in place of the pilot body's box — seat board and
/// back protector in the harness colour, a jacket, a helmet, legs hanging forward from the seat (or lying
/// in the pod of a pod harness, a box more than a metre long) — made to fit the body's box, which stays the
/// collider and the drag element. It leans with the weight shift (<see cref="PilotPosture"/>); the arms
/// are the pilot's own objects (they follow the brakes).
/// </summary>
public static class PilotFigure
{
    private static readonly Color Jacket = new(0.22f, 0.3f, 0.48f);
    private static readonly Color Trousers = new(0.18f, 0.18f, 0.2f);
    private static readonly Color Face = new(0.85f, 0.68f, 0.55f);

    /// <summary>Adds the figure under <paramref name="pilot"/> (whose box is <paramref name="size"/>) and hides the box.</summary>
    public static GameObject Attach(GameObject pilot, Vector3 size, Color harness, Color helmet)
    {
        var go = new GameObject(pilot.Scene, "Pilot figure", pilot.Transform);
        go.AddComponent(new MeshFilter { SharedMesh = Build(size, harness, helmet) });
        go.AddComponent(new MeshRenderer { Material = new Material("pilot figure", Color.White) });
        go.AddComponent<PilotPosture>();
        if (pilot.GetComponent<MeshRenderer>() is MeshRenderer box) box.Enabled = false;
        return go;
    }

    /// <summary>The figure's mesh in the pilot body's frame (x right, y up, z forward, the box centred on the origin).</summary>
    public static Mesh Build(Vector3 size, Color harness, Color helmet)
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var c = new List<Color>();
        var t = new List<int>();
        float w = size.X, h = size.Y, d = size.Z;
        bool pod = d > 1.0f;
        float bottom = -h * 0.5f, top = h * 0.5f;
        // Head and shoulders stand at the top of the box, where the arms are hung.
        float shoulder = top;
        var torsoC = new Vector3(0f, shoulder - 0.26f, pod ? -d * 0.28f : -0.02f);
        Box(v, n, c, t, torsoC, new Vector3(w * 0.7f, 0.5f, 0.26f), Jacket);
        Ball(v, n, c, t, new Vector3(0f, shoulder + 0.12f, torsoC.Z + 0.02f), 0.1f, Face);
        Ball(v, n, c, t, new Vector3(0f, shoulder + 0.16f, torsoC.Z - 0.01f), 0.135f, helmet);
        if (pod)
        {
            // The pod: a long streamlined shell from the back to beyond the feet, the legs inside it.
            Box(v, n, c, t, new Vector3(0f, bottom + h * 0.32f, 0.05f * d), new Vector3(w * 0.92f, h * 0.5f, d * 0.95f), harness);
            Box(v, n, c, t, new Vector3(0f, bottom + h * 0.5f, d * 0.42f), new Vector3(w * 0.7f, h * 0.3f, d * 0.12f), harness);
            Box(v, n, c, t, new Vector3(0f, torsoC.Y - 0.05f, torsoC.Z - 0.17f), new Vector3(w * 0.8f, 0.55f, 0.1f), harness);
        }
        else
        {
            float seatY = torsoC.Y - 0.3f;
            // Seat board and back protector.
            Box(v, n, c, t, new Vector3(0f, seatY, 0.08f), new Vector3(w * 0.9f, 0.14f, d * 0.75f), harness);
            Box(v, n, c, t, new Vector3(0f, seatY + 0.28f, -d * 0.36f), new Vector3(w * 0.85f, 0.62f, 0.14f), harness);
            // Thighs forward along the seat, shins hanging down from the knee.
            foreach (float x in new[] { -w * 0.18f, w * 0.18f })
            {
                Box(v, n, c, t, new Vector3(x, seatY + 0.1f, d * 0.28f), new Vector3(0.14f, 0.13f, 0.42f), Trousers);
                Box(v, n, c, t, new Vector3(x, seatY - 0.12f, d * 0.48f), new Vector3(0.12f, 0.42f, 0.12f), Trousers);
                Box(v, n, c, t, new Vector3(x, seatY - 0.34f, d * 0.52f), new Vector3(0.11f, 0.08f, 0.22f), harness);
            }
        }
        var m = new Mesh("pilot figure");
        m.SetGeometry(v.ToArray(), t.ToArray());
        m.Normals = n.ToArray();
        m.Colors = c.ToArray();
        return m;
    }

    private static void Box(List<Vector3> v, List<Vector3> n, List<Color> c, List<int> t, Vector3 centre, Vector3 size, Color col)
    {
        var hs = size * 0.5f;
        Span<Vector3> axes = stackalloc Vector3[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var normal in axes)
        {
            var u = MathF.Abs(normal.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var w = Vector3.Cross(normal, u);
            var f = centre + normal * hs;
            var du = u * hs;
            var dw = w * hs;
            int b = v.Count;
            v.Add(f - du - dw); v.Add(f + du - dw); v.Add(f + du + dw); v.Add(f - du + dw);
            for (int i = 0; i < 4; i++) { n.Add(normal); c.Add(col); }
            Tri(t, v, b, b + 1, b + 2, normal);
            Tri(t, v, b, b + 2, b + 3, normal);
        }
    }

    private static void Ball(List<Vector3> v, List<Vector3> n, List<Color> c, List<int> t, Vector3 centre, float r, Color col)
    {
        const int seg = 10, rings = 6;
        int b = v.Count;
        for (int j = 0; j <= rings; j++)
        {
            float phi = MathF.PI * j / rings;
            for (int i = 0; i <= seg; i++)
            {
                float th = MathF.Tau * i / seg;
                var dir = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                v.Add(centre + dir * r);
                n.Add(dir);
                c.Add(col);
            }
        }
        int row = seg + 1;
        for (int j = 0; j < rings; j++)
            for (int i = 0; i < seg; i++)
            {
                int a = b + j * row + i;
                var outward = v[a] + v[a + row + 1] - 2f * centre;
                if (j > 0) Tri(t, v, a, a + 1, a + row + 1, outward);
                if (j < rings - 1) Tri(t, v, a, a + row + 1, a + row, outward);
            }
    }

    private static void Tri(List<int> t, List<Vector3> v, int a, int b, int c, Vector3 outward)
    {
        if (Vector3.Dot(Vector3.Cross(v[b] - v[a], v[c] - v[a]), outward) >= 0f) { t.Add(a); t.Add(b); t.Add(c); }
        else { t.Add(a); t.Add(c); t.Add(b); }
    }
}
