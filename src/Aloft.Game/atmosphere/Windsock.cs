using System.Numerics;
using Aloft.Platform;
using Aloft.Platform.Meshes;
using Aloft.World;

namespace Aloft.Atmosphere;

/// <summary>
/// A windsock on a pole: it samples its wind source at the top of the pole each frame and shows what the
/// air does there. The sock swings downwind with a lag of about a second (a real sock's swivel), and
/// fills stripe by stripe with the wind speed the way an airfield sock does — each of its five stripes
/// stands for a fifth of <see cref="fullWindMs"/>, so a limp tail hangs and only a strong wind holds the
/// whole sock level. A pilot reads the launch and the landing field's wind from it.
/// </summary>
/// <remarks>
/// The sock is a chain of stripe segments, each a child object whose transform is set in
/// <see cref="LateUpdate"/> from the throat outward; nothing is allocated after <see cref="Create"/>.
/// The wind source is any <see cref="IWindSource"/>: the one given, else the first in the scene.
/// </remarks>
public sealed class Windsock : Component
{
    /// <summary>Stripes on the sock; each fills at another fifth of <see cref="fullWindMs"/>.</summary>
    public const int Stripes = 5;

    /// <summary>Wind speed (m/s) that holds the whole sock level: 15 knots, as on airfield socks.</summary>
    public float fullWindMs = 7.7f;
    /// <summary>Height of the pole's top (the swivel, where the wind is sampled) above its foot, m.</summary>
    public float poleHeight = 6f;
    /// <summary>Length of the sock, throat to tail, m.</summary>
    public float sockLength = 3.2f;
    /// <summary>Radius of the sock's throat, m; the tail is half of it.</summary>
    public float throatRadius = 0.36f;
    /// <summary>Time constant (s) of the swing toward a new wind direction and of the filling.</summary>
    public float swingSeconds = 1.2f;
    /// <summary>Keep the pole's foot on the terrain under it (off for a sock placed by hand in the air).</summary>
    public bool snapToGround = true;

    /// <summary>Where the wind comes from; null: the first <see cref="IWindSource"/> of the scene, found at start.</summary>
    public IWindSource? source;

    private readonly Transform[] _segments = new Transform[Stripes];
    private TerrainManager? _terrain;
    private Vector3 _smoothed;        // the wind as the sock has caught up with it, m/s
    private Vector3 _bearing = Vector3.UnitZ; // last downwind direction with any wind in it (horizontal, unit)
    private bool _primed;

    /// <summary>The wind read at the top of the pole in the last frame (m/s, world).</summary>
    public Vector3 SampledWind { get; private set; }

    /// <summary>How much of the sock the wind holds up, 0 (limp) … 1 (all stripes full), after the lag.</summary>
    public float Strength { get; private set; }

    /// <summary>The throat segment's axis: the way the sock points, world unit vector (downwind and drooping).</summary>
    public Vector3 SockDirection { get; private set; } = Vector3.UnitZ;

    /// <summary>The direction the sock's tail lies in, seen from above: the downwind direction, horizontal unit vector.</summary>
    public Vector3 DownwindDirection => _bearing;

    /// <summary>The top of the pole, where the wind is sampled and the sock hangs, world metres.</summary>
    public Vector3 Swivel => Transform.Position + new Vector3(0f, poleHeight, 0f);

    /// <summary>How full stripe <paramref name="i"/> (0 at the throat) is, 0 … 1.</summary>
    public float StripeFill(int i) => Math.Clamp(Strength * Stripes - i, 0f, 1f);

    /// <summary>
    /// Adds a windsock whose pole stands at <paramref name="foot"/> (its height is taken from the terrain
    /// when the scene has one). <paramref name="source"/> null: the scene's first wind source.
    /// </summary>
    public static Windsock Create(Scene scene, Vector3 foot, IWindSource? source = null, string name = "Windsock")
    {
        var parts = scene.Local<WindsockParts>();
        parts.Build();
        var go = new GameObject(scene, name);
        go.Transform.Position = foot;
        var sock = go.AddComponent(new Windsock { source = source });

        var pole = new GameObject(scene, "Pole");
        pole.Transform.SetParent(go.Transform, worldPositionStays: false);
        pole.AddComponent(new MeshFilter { SharedMesh = parts.Pole });
        pole.AddComponent(new MeshRenderer { Material = parts.PoleMaterial });
        pole.Transform.LocalScale = new Vector3(1f, sock.poleHeight, 1f);

        for (int i = 0; i < Stripes; i++)
        {
            var seg = new GameObject(scene, "Stripe " + (i + 1));
            seg.Transform.SetParent(go.Transform, worldPositionStays: false);
            seg.AddComponent(new MeshFilter { SharedMesh = parts.Stripe(i) });
            seg.AddComponent(new MeshRenderer { Material = i % 2 == 0 ? parts.Orange : parts.White, CastShadows = false });
            sock._segments[i] = seg.Transform;
        }
        sock.PlaceSegments();
        return sock;
    }

    protected override void Start()
    {
        _terrain = Scene.FindObjectOfType<TerrainManager>();
        source ??= Scene.FindObjectOfType<IWindSource>();
    }

    protected override void LateUpdate()
    {
        if (snapToGround && _terrain != null)
        {
            var p = Transform.Position;
            float h = _terrain.SampleHeight(p);
            if (float.IsFinite(h) && h != p.Y) Transform.Position = new Vector3(p.X, h, p.Z);
        }
        var w = source?.WindAt(Swivel) ?? Vector3.Zero;
        if (!VMath.IsFinite(w)) w = Vector3.Zero;
        SampledWind = w;
        float dt = Time.DeltaTime;
        if (!_primed) { _smoothed = w; _primed = true; }
        else if (dt > 0f) _smoothed += (w - _smoothed) * (1f - MathF.Exp(-dt / MathF.Max(swingSeconds, 1e-3f)));

        var horizontal = new Vector3(_smoothed.X, 0f, _smoothed.Z);
        float hs = horizontal.Length();
        // A calm keeps the last bearing: a limp sock does not spin round.
        if (hs > 0.05f) _bearing = horizontal / hs;
        Strength = fullWindMs > 0f ? Math.Clamp(_smoothed.Length() / fullWindMs, 0f, 1f) : 1f;
        PlaceSegments();
    }

    /// <summary>
    /// Lays the stripes from the swivel outward: a full stripe lies along the wind (rising or sinking with
    /// it), an empty one hangs nearly straight down, and the whole sock sags a little below full wind.
    /// Each empty stripe is also flattened, as fabric without air in it lies flat.
    /// </summary>
    private void PlaceSegments()
    {
        var along = _bearing;
        // Air rising or sinking through the swivel tilts a filled sock with it (a thermal lifts its tail).
        float climb = 0f;
        float hsLen = new Vector2(_smoothed.X, _smoothed.Z).Length();
        if (hsLen > 0.05f) climb = Math.Clamp(_smoothed.Y / hsLen, -0.6f, 0.6f);
        var p = Swivel;
        float segLen = sockLength / Stripes;
        // The shared stripe meshes are the default sock; another size scales them.
        float stretch = sockLength / WindsockParts.Length, girth = throatRadius / WindsockParts.ThroatRadius;
        float sag = 6f * (1f - Strength);
        float flutter = Strength > 0.2f ? MathF.Sin(Time.Time * 9f) * 2.5f * Strength : 0f;
        for (int i = 0; i < Stripes; i++)
        {
            float fill = StripeFill(i);
            // Below the wind direction, degrees: 0 full, 84 hanging.
            float droopDeg = 84f * MathF.Pow(1f - fill, 0.8f) + sag * (1f + 0.4f * i);
            float droop = Math.Clamp(droopDeg, 0f, 88f) * (MathF.PI / 180f);
            float rise = MathF.Atan(climb) * fill;
            float a = rise - droop;
            var dir = along * MathF.Cos(a) + Vector3.UnitY * MathF.Sin(a);
            // The tail wags about the axis a little in a steady wind.
            if (flutter != 0f && i > 0)
            {
                var side = Vector3.Cross(Vector3.UnitY, along);
                dir = Vector3.Normalize(dir + side * (flutter * i * (MathF.PI / 180f)));
            }
            var up = MathF.Abs(dir.Y) > 0.98f ? along : Vector3.UnitY;
            var rot = Transform.LookRotation(dir, up);
            var seg = _segments[i];
            if (seg == null) break;
            seg.SetPositionAndRotation(p, rot);
            // Flat when empty: the height squeezes more than the width.
            seg.LocalScale = new Vector3((0.75f + 0.25f * fill) * girth, (0.3f + 0.7f * fill) * girth, stretch);
            if (i == 0) SockDirection = dir;
            p += dir * segLen;
        }
    }

    /// <summary>
    /// The windsocks of a landscape: one beside each launch site (18 m to the right of the take-off, a few
    /// metres ahead, where a pilot on the launch sees it) and one at the edge of each landing field.
    /// </summary>
    public static List<Windsock> PlaceForLandscape(Scene scene, IEnumerable<(Vector3 Position, float BearingDeg)> launches,
        IEnumerable<(Vector3 Position, float RadiusM)> landingFields, IWindSource? source = null)
    {
        var list = new List<Windsock>();
        int n = 0;
        foreach (var (pos, bearing) in launches)
        {
            float b = bearing * (MathF.PI / 180f);
            var fwd = new Vector3(MathF.Sin(b), 0f, MathF.Cos(b));
            var right = new Vector3(fwd.Z, 0f, -fwd.X);
            list.Add(Create(scene, pos + right * 18f + fwd * 4f, source, $"Windsock launch {++n}"));
        }
        n = 0;
        foreach (var (pos, radius) in landingFields)
            list.Add(Create(scene, pos + new Vector3(MathF.Max(radius, 10f) * 0.85f, 0f, 0f), source, $"Windsock landing {++n}"));
        return list;
    }
}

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
        Orange = new Material("windsock orange", new Color(0.98f, 0.42f, 0.08f));
        White = new Material("windsock white", new Color(0.95f, 0.95f, 0.93f));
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
