using System.Numerics;
using Aloft.World;
using Aloft.Platform;
using Aloft.Platform.Meshes;
using Aloft.Platform.Physics;

namespace Aloft.Craft;

/// <summary>
/// Floats a hull: takes the hull as the box of its mesh, finds how deep the box sits below the water
/// surface, pushes up at the hull's origin with the weight of the displaced water (capped at 10 kN) and
/// damps its motion while it is immersed. The water surface is the object tagged "Water".
/// </summary>
/// <remarks>
/// A scene without water, or a template without a body or mesh, leaves the component inert. The cap
/// is the weight of about a tonne of water: it holds for craft well below that (the shipped boat
/// needs about a fifth of it) and stops a sunk hull from being shot out of the water.
/// </remarks>
public sealed class BuoyancyEffect : Component
{
    public const float fFluidDensity = 997f;
    public const float fAccGrav = 9.81f;

    /// <summary>Largest buoyant force, N.</summary>
    public const float MaxBuoyancyN = 10000f;

    public RigidBody? rbObj;

    /// <summary>
    /// Linear damping of the vertical motion while immersed, N·s/m (0: none). The quadratic damping
    /// alone (1 N per (m/s)²) cannot settle a hull that bobs by millimetres on its stiff water spring
    /// (ρgA ≈ 70 kN/m for a dinghy); about ρgA·0.05 s damps the heave within a few bobs, as the waves a
    /// real hull makes do.
    /// </summary>
    public float fHeaveDamping;

    /// <summary>
    /// Columns across (x) and along (z) the box: each column floats its share of the top area at its
    /// own point, so a heeled or pitched hull is pushed back level by the side that dips in. One by one
    /// is a single column at the origin: no form stability, the hull held upright only by a low centre
    /// of mass.
    /// </summary>
    public int columnsX = 1, columnsZ = 1;

    private Vector3 vtBounds;
    private float fGravFluidConst = fFluidDensity * fAccGrav;
    private float fWaterLevel;
    private float fTopArea;
    private float fHullBotmDist;
    private bool inert = true;

    /// <summary>The buoyant force of the latest step, N (upward).</summary>
    public float LastBuoyancy { get; private set; }

    /// <summary>Immersion depth of the box in the latest step, m.</summary>
    public float LastDepth { get; private set; }

    /// <summary>Height of the water surface, m (fixed at set-up).</summary>
    public float WaterLevel => fWaterLevel;

    /// <summary>Half the box height: the depth of the hull bottom below the object's origin, m.</summary>
    public float HullBottomDepth => fHullBotmDist;

    /// <summary>The box's horizontal area, m².</summary>
    public float TopArea => fTopArea;

    protected override void Start()
    {
        var water = Scene.FindWithTag(Landscape.WaterTag);
        var mesh = GetComponent<MeshFilter>()?.SharedMesh;
        inert = water is null || mesh is null || rbObj is null;
        if (inert) return;
        fWaterLevel = water!.Transform.Position.Y;
        vtBounds = VMath.Scale(mesh!.Bounds.Size, Transform.LossyScale);
        fHullBotmDist = vtBounds.Y * 0.5f;
        fTopArea = vtBounds.X * vtBounds.Z;
    }

    protected override void FixedUpdate() => Step();

    /// <summary>One physics step: the columns' buoyant forces (capped together) and their damping.</summary>
    internal void Step()
    {
        if (inert || rbObj!.IsDestroyed) return;
        int nx = Math.Max(columnsX, 1), nz = Math.Max(columnsZ, 1);
        float share = 1f / (nx * nz);
        var tf = Transform;
        var lossy = tf.LossyScale;
        // Local column centres on the box's middle plane; the box is the mesh's (its centre at the origin).
        float depthSum = 0f, total = 0f;
        for (int iz = 0; iz < nz; iz++)
            for (int ix = 0; ix < nx; ix++)
                total += ColumnForce(ix, iz, nx, nz, share, lossy, tf, apply: false, scale: 1f, ref depthSum);
        float scale = total > MaxBuoyancyN ? MaxBuoyancyN / total : 1f;
        depthSum = 0f;
        float applied = 0f;
        for (int iz = 0; iz < nz; iz++)
            for (int ix = 0; ix < nx; ix++)
                applied += ColumnForce(ix, iz, nx, nz, share, lossy, tf, apply: true, scale, ref depthSum);
        LastDepth = depthSum * share;
        LastBuoyancy = applied;
    }

    /// <summary>One column: its immersion, its buoyant force (times <paramref name="scale"/>, the cap's share) and damping; returns the buoyant force.</summary>
    private float ColumnForce(int ix, int iz, int nx, int nz, float share, Vector3 lossy, Transform tf, bool apply, float scale, ref float depthSum)
    {
        var local = new Vector3(nx == 1 ? 0f : ((ix + 0.5f) / nx - 0.5f) * vtBounds.X / lossy.X, 0f,
                                nz == 1 ? 0f : ((iz + 0.5f) / nz - 0.5f) * vtBounds.Z / lossy.Z);
        var p = nx == 1 && nz == 1 ? tf.Position : tf.TransformPoint(local);
        float d = VMath.Clamp(fHullBotmDist - (p.Y - fWaterLevel), 0f, 2f * fHullBotmDist);
        float v = d * fTopArea * share;
        float b = VMath.Clamp(fGravFluidConst * v, 0f, MaxBuoyancyN);
        depthSum += d;
        if (!apply) return b;
        b *= scale;
        var u = v > 0f ? rbObj!.GetPointVelocity(p) : Vector3.Zero;
        if (!VMath.IsFinite(u) || !float.IsFinite(b) || !VMath.IsFinite(p)) return 0f;
        rbObj!.AddForceAtPosition((-u * u.Length() - new Vector3(0f, fHeaveDamping * u.Y, 0f)) * share, p);
        rbObj.AddForceAtPosition(new Vector3(0f, b, 0f), p);
        return b;
    }
}
