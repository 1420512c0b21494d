using System.Numerics;
using Aloft.Platform;
using Aloft.Platform.Meshes;

namespace Aloft.Atmosphere;

/// <summary>The meshes and materials every windsock of a scene shares (built once per scene).</summary>
internal sealed class WindsockParts
{
    private const int Sides = 10;
    /// <summary>Length and throat radius of the shared stripe meshes, m (a sock's defaults).</summary>
    public const float Length = 3.2f, ThroatRadius = 0.36f;
    public Mesh Pole = null!;
    private Mesh[] _stripes = null!;
    public Material Orange = null!, White = null!, PoleMaterial = null!;

    public Mesh Stripe(int i) => _stripes[i];

    public void Build()
    {
        if (Pole != null) return;
        Orange = new Material("windsock orange", new Color(0.98f, 0.42f, 0.08f)) { Translucency = 0.5f };
        White = new Material("windsock white", new Color(0.95f, 0.95f, 0.93f)) { Translucency = 0.5f };
        PoleMaterial = new Material("windsock pole", new Color(0.55f, 0.56f, 0.58f));
        // A unit-high pole, 8 cm thick, scaled to the pole's height.
        Pole = Tube("windsock pole", 0.04f, 0.04f, 1f, Vector3.UnitY, closedOutside: true);
        // The default sock: 3.2 m in five stripes from a 0.36 m throat to an 0.18 m tail.
        _stripes = new Mesh[Windsock.Stripes];
        const float r0 = ThroatRadius, r1 = ThroatRadius * 0.5f;
        float seg = Length / Windsock.Stripes;
        for (int i = 0; i < Windsock.Stripes; i++)
        {
            float a = r0 + (r1 - r0) * i / Windsock.Stripes, b = r0 + (r1 - r0) * (i + 1) / Windsock.Stripes;
            _stripes[i] = Tube($"windsock stripe {i + 1}", a, b, seg, Vector3.UnitZ, closedOutside: false);
        }
    }

    /// <summary>
    /// A tube along <paramref name="axis"/> (y or z) from 0 to <paramref name="length"/>, radius r0 to r1.
    /// A sock stripe is open and seen from inside too (both faces); a pole is closed at the top.
    /// </summary>
    private static Mesh Tube(string name, float r0, float r1, float length, Vector3 axis, bool closedOutside)
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var t = new List<int>();
        bool alongY = axis.Y > 0.5f;
        Vector3 P(float ang, float r, float s) => alongY
            ? new Vector3(MathF.Cos(ang) * r, s, MathF.Sin(ang) * r)
            : new Vector3(MathF.Cos(ang) * r, MathF.Sin(ang) * r, s);
        for (int face = 0; face < (closedOutside ? 1 : 2); face++)
        {
            float sign = face == 0 ? 1f : -1f;
            int b = v.Count;
            for (int i = 0; i <= Sides; i++)
            {
                float ang = MathF.Tau * i / Sides;
                var radial = P(ang, 1f, 0f);
                v.Add(P(ang, r0, 0f)); n.Add(radial * sign);
                v.Add(P(ang, r1, length)); n.Add(radial * sign);
            }
            for (int i = 0; i < Sides; i++)
            {
                int a0 = b + 2 * i, a1 = a0 + 1, c0 = a0 + 2, c1 = a0 + 3;
                var outward = (n[a0] + n[c0]) * 0.5f;
                Tri(t, v, a0, c0, c1, outward);
                Tri(t, v, a0, c1, a1, outward);
            }
        }
        if (closedOutside)
        {
            int c = v.Count;
            v.Add(axis * length); n.Add(axis);
            for (int i = 0; i <= Sides; i++) { v.Add(P(MathF.Tau * i / Sides, r1, length)); n.Add(axis); }
            for (int i = 0; i < Sides; i++) Tri(t, v, c, c + 1 + i, c + 2 + i, axis);
        }
        var m = new Mesh(name);
        m.SetGeometry(v.ToArray(), t.ToArray());
        m.Normals = n.ToArray();
        return m;
    }

    // Front faces: (b − a) × (c − a) points out of the front, as every mesh of the game.
    private static void Tri(List<int> t, List<Vector3> v, int a, int b, int c, Vector3 outward)
    {
        if (Vector3.Dot(Vector3.Cross(v[b] - v[a], v[c] - v[a]), outward) >= 0f) { t.Add(a); t.Add(b); t.Add(c); }
        else { t.Add(a); t.Add(c); t.Add(b); }
    }
}
