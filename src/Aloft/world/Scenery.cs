using System.Numerics;
using Aloft.Platform;
using Aloft.Platform.Meshes;
using Aloft.Platform.Rendering;
using Aloft.Platform.Terrain;

namespace Aloft.World;

/// <summary>
/// A landscape's scenery in the scene: the <see cref="SceneryPlan"/> worked out from its tiles and seed,
/// the terrain style that colours forest floor and farmland from it, the trees (a <see cref="SceneryLayer"/>
/// of 250 m cells, each a merged mesh at two levels of detail: crowns on trunks near, single cones and
/// blobs far) and the target marked on each landing field.
/// </summary>
public sealed class Scenery : Component
{
    /// <summary>Side of a tree cell, metres: small enough to cull well, large enough for few draw calls.</summary>
    public const float CellSize = 250f;

    /// <summary>Settings key of the scenery quality: 0 plain (no trees, no ground detail), 1 medium (trees to 60 % of the distance), 2 full (the default).</summary>
    public const string QualityKey = "SceneryQuality";
    public const int DefaultQuality = 2;

    /// <summary>The quality applied at start (see <see cref="QualityKey"/>).</summary>
    public int Quality { get; private set; } = DefaultQuality;

    public SceneryPlan Plan { get; private set; } = null!;
    private TerrainStyle _style = null!;

    protected override void Start()
    {
        var prefs = Scene.Services.Preferences;
        ApplyQuality(prefs.HasKey(QualityKey) ? prefs.GetInt(QualityKey) : DefaultQuality);
    }

    /// <summary>Sets how much scenery is drawn: trees' reach and the ground detail (0 … 2, clamped).</summary>
    public void ApplyQuality(int quality)
    {
        Quality = Math.Clamp(quality, 0, 2);
        Trees.DistanceScale = Quality switch { 0 => 0f, 1 => 0.6f, _ => 1f };
        _style.Detail = Quality > 0;
    }
    public SceneryLayer Trees { get; private set; } = null!;

    /// <summary>The landing-field targets laid on the ground.</summary>
    public List<GameObject> Targets { get; } = new();

    /// <summary>The world heights of a landscape's tiles.</summary>
    private sealed class TileGround : SceneryPlan.IGround
    {
        private readonly TerrainTile[] _tiles;
        public TileGround(TerrainTile[] tiles) => _tiles = tiles;

        public float Height(float x, float z)
        {
            foreach (var t in _tiles)
            {
                if (t.Heightmap == null) continue;
                var p = t.Transform.Position;
                if (x >= p.X && x <= p.X + t.Size.X && z >= p.Z && z <= p.Z + t.Size.Z) return p.Y + t.SampleHeight(x, z);
            }
            return float.NaN;
        }
    }

    /// <summary>
    /// Plans and adds the scenery of a landscape whose tiles are <paramref name="tiles"/>. Clearings are
    /// kept at <paramref name="clearings"/>; a target is laid at each of <paramref name="landingFields"/>
    /// (spot, radius). The same tiles and seed give the same scenery.
    /// </summary>
    public static Scenery Install(Scene scene, TerrainTile[] tiles, float? waterLevel, IReadOnlyList<SceneryPlan.Clearing> clearings,
        IEnumerable<(Vector3 Spot, float Radius)> landingFields, int seed)
    {
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        float low = float.MaxValue, high = float.MinValue;
        foreach (var t in tiles)
        {
            var p = t.Transform.Position;
            min = Vector2.Min(min, new Vector2(p.X, p.Z));
            max = Vector2.Max(max, new Vector2(p.X + t.Size.X, p.Z + t.Size.Z));
            low = MathF.Min(low, p.Y);
            high = MathF.Max(high, p.Y + t.Size.Y);
        }
        var go = new GameObject(scene, "Scenery");
        var scenery = go.AddComponent<Scenery>();
        var ground = new TileGround(tiles);
        var plan = tiles.Length == 0
            ? SceneryPlan.Build(ground, Vector2.Zero, Vector2.One, (0f, 1f), waterLevel, clearings, seed)
            : SceneryPlan.Build(ground, min, max, (low, high), waterLevel, clearings, seed);
        scenery.Plan = plan;
        scenery._style = go.AddComponent(new TerrainStyle { Palette = new TerrainPalette { Surface = plan } });
        scenery.Trees = go.AddComponent(new SceneryLayer());
        TreeMeshes.Fill(scenery.Trees, plan.Trees, CellSize);
        foreach (var (spot, radius) in landingFields)
            scenery.Targets.Add(LandingTarget.Lay(scene, ground, spot, radius));
        return scenery;
    }

    /// <summary>A stable seed from a landscape's name (the same on every machine and run).</summary>
    public static int SeedOf(string name)
    {
        uint h = 2166136261u;
        foreach (char c in name) h = (h ^ c) * 16777619u;
        return (int)(h & 0x7FFFFFFF);
    }
}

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
