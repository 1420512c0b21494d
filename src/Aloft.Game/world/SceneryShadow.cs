using System.Numerics;
using Aloft.Platform;
using Aloft.Platform.Meshes;
using Aloft.Platform.Rendering;

namespace Aloft.World;

/// <summary>
/// The aircraft's shadow on the terrain: a soft dark ellipse (the wing's span by a few metres) where the
/// sun's ray through the aircraft meets the ground, laid along the ground's slope and turned with the
/// aircraft's heading. It fades as the aircraft climbs away and is gone above <see cref="FadeHeight"/>,
/// as a real shadow blurs into the sky's light. A pilot judges height and speed near the ground by it.
/// </summary>
public sealed class SceneryShadow : Component
{
    /// <summary>Height above the ground in metres where the shadow has faded out.</summary>
    public const float FadeHeight = 150f;
    /// <summary>Darkness right under a low aircraft (0 none … 1 black).</summary>
    public const float Darkness = 0.45f;
    /// <summary>Metres above the ground the shadow floats, so the terrain never shows through it.</summary>
    public const float Lift = 0.25f;

    public Transform? target;
    /// <summary>Half axes of the ellipse in metres: across (span) and along the heading.</summary>
    public Vector2 halfSize = new(5.5f, 2.2f);
    /// <summary>Offset from the target up to the middle of the aircraft (the wing rides above the pilot).</summary>
    public float centreAbove = 3f;

    private TerrainManager? _terrain;
    private Light? _sun;
    private MeshRenderer? _renderer;
    private Material? _material;

    /// <summary>Height of the aircraft's middle above the ground at the shadow, metres (after the last frame).</summary>
    public float HeightAboveGround { get; private set; } = float.PositiveInfinity;

    /// <summary>Adds the shadow object for <paramref name="target"/> (the pilot) to the scene.</summary>
    public static SceneryShadow Attach(Scene scene, Transform target)
    {
        var go = new GameObject(scene, "AircraftShadow");
        var material = new Material("shadow", new Color(0f, 0f, 0f, Darkness)) { Unlit = true };
        go.AddComponent(new MeshFilter { SharedMesh = Disc(24) });
        var r = go.AddComponent(new MeshRenderer { Material = material, CastShadows = false, ReceiveShadows = false });
        var shadow = go.AddComponent(new SceneryShadow { target = target });
        shadow._renderer = r;
        shadow._material = material;
        return shadow;
    }

    protected override void Start()
    {
        _terrain = Scene.FindObjectOfType<TerrainManager>();
        _sun = Scene.FindObjectOfType<Light>();
        _renderer ??= GetComponent<MeshRenderer>();
        _material ??= _renderer?.Material;
    }

    protected override void LateUpdate()
    {
        if (target == null || _terrain == null || _renderer == null || _material == null) return;
        var p = target.Position + new Vector3(0f, centreAbove, 0f);
        // Down the sun's ray to the ground: a few steps, since the ground under the ray changes as it moves.
        var down = _sun != null ? _sun.Transform.Forward : -Vector3.UnitY;
        if (down.Y > -0.2f) down = Vector3.Normalize(new Vector3(down.X, -0.2f, down.Z));
        var q = p;
        for (int i = 0; i < 4; i++)
        {
            float h = p.Y - _terrain.SampleHeight(q);
            q = p + down * (h / -down.Y);
        }
        float ground = _terrain.SampleHeight(q);
        HeightAboveGround = p.Y - ground;
        float fade = 1f - HeightAboveGround / FadeHeight;
        bool show = fade > 0.02f && HeightAboveGround > -1f;
        _renderer.Enabled = show;
        if (!show) return;
        _material.Color = new Color(0f, 0f, 0f, Darkness * MathF.Min(fade, 1f));

        // Along the slope: the ground's normal from heights a metre either side.
        float hx = _terrain.SampleHeight(q + Vector3.UnitX) - _terrain.SampleHeight(q - Vector3.UnitX);
        float hz = _terrain.SampleHeight(q + Vector3.UnitZ) - _terrain.SampleHeight(q - Vector3.UnitZ);
        var normal = Vector3.Normalize(new Vector3(-hx * 0.5f, 1f, -hz * 0.5f));
        var fwd = target.Forward;
        fwd -= normal * Vector3.Dot(fwd, normal);
        if (fwd.LengthSquared() < 1e-6f) fwd = Vector3.Cross(Vector3.UnitX, normal);
        fwd = Vector3.Normalize(fwd);
        var right = Vector3.Cross(normal, fwd);
        var basis = new Matrix4x4(
            right.X, right.Y, right.Z, 0f,
            normal.X, normal.Y, normal.Z, 0f,
            fwd.X, fwd.Y, fwd.Z, 0f,
            0f, 0f, 0f, 1f);
        // The game frame is left-handed: right = up × forward. Cross(normal, fwd) above gives exactly that.
        Transform.SetPositionAndRotation(new Vector3(q.X, ground + Lift, q.Z), Quaternion.CreateFromRotationMatrix(basis));
        Transform.LocalScale = new Vector3(halfSize.X, 1f, halfSize.Y);
    }

    /// <summary>A unit disc in the x-z plane: opaque centre, edge fading to clear (vertex alpha), so the shadow has a soft rim.</summary>
    public static Mesh Disc(int segments)
    {
        var v = new Vector3[segments + 1];
        var c = new Color[segments + 1];
        var n = new Vector3[segments + 1];
        v[0] = Vector3.Zero;
        c[0] = Color.White;
        for (int i = 0; i < segments; i++)
        {
            float a = i * MathF.Tau / segments;
            v[i + 1] = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            c[i + 1] = new Color(1f, 1f, 1f, 0f);
        }
        for (int i = 0; i < n.Length; i++) n[i] = Vector3.UnitY;
        var t = new int[segments * 3];
        for (int i = 0; i < segments; i++)
        {
            t[i * 3] = 0;
            t[i * 3 + 1] = 1 + (i + 1) % segments;
            t[i * 3 + 2] = 1 + i;
        }
        var mesh = new Mesh("shadow disc");
        mesh.SetGeometry(v, t);
        mesh.Normals = n;
        mesh.Colors = c;
        return mesh;
    }
}
