using System.Numerics;
using Aloft.Platform;
using Aloft.Platform.Meshes;
using Aloft.Platform.Rendering;

namespace Aloft.Aero;

/// <summary>
/// A designer's tool for a test scene: for a test velocity of the cell through the air, computes every
/// frame the lift vector a wing cell would get from <see cref="lift"/> (a coefficient picture: V² times
/// the coefficient, no density or area) and the shifted point of application, and draws the lift as a
/// green ray from there when the object carries a line renderer. Affects no flight.
/// </summary>
public sealed class CellTest : Component
{
    /// <summary>Test velocity of the cell through the air, m/s, world.</summary>
    public Vector3 airVel = new(0f, -1f, 10f);

    /// <summary>Lift coefficient over |attack| / 90.</summary>
    public KeyframeCurve? lift;

    // Half-extents of the cell mesh's box times the object's local scale.
    private Vector3 boundsSize;

    /// <summary>The lift vector of the latest frame (m²/s² × coefficient, world).</summary>
    public Vector3 LiftVector { get; private set; }

    /// <summary>Where the lift acts, world: the cell's position moved by the attack-dependent shift.</summary>
    public Vector3 LiftPoint { get; private set; }

    /// <summary>The attack of the latest frame, degrees (−90 … 90).</summary>
    public float AttackDeg { get; private set; }

    protected override void Start()
    {
        var mesh = GetComponent<MeshFilter>()?.SharedMesh;
        boundsSize = mesh != null ? VMath.Scale(mesh.Bounds.Extents, Transform.LocalScale) : Vector3.Zero;
        Update();
    }

    protected override void Update()
    {
        var tf = Transform;
        var n = tf.Up;
        var d = VMath.Normalize(airVel);
        float v2 = airVel.LengthSquared();
        var w = VMath.Normalize(VMath.Cross(d, VMath.Cross(n, d)));
        float phi = VMath.Angle(n, d) - 90f;
        float sigma = phi >= 0f ? 1f : -1f;
        float c = lift?.Evaluate(MathF.Abs(phi / 90f)) ?? 0f;
        AttackDeg = phi;
        LiftVector = w * (v2 * sigma * c);
        var u = Vector3.Transform(airVel, Quaternion.Conjugate(tf.Rotation));
        var h = VMath.Normalize(new Vector3(u.X, 0f, u.Z));
        var shift = Vector3.Transform(new Vector3(h.X * boundsSize.X, 0f, h.Z * boundsSize.Z) * (c * 0.75f), tf.Rotation);
        LiftPoint = tf.Position + shift;
        var ray = GetComponent<LineRenderer>();
        if (ray != null)
        {
            ray.PositionCount = 2;
            ray.SetPosition(0, LiftPoint);
            ray.SetPosition(1, LiftPoint + LiftVector * 0.01f);
        }
    }
}
