using System.Numerics;
using Aloft.Platform;
using Aloft.Platform.Physics;
using Aloft.Platform.Physics.Internal;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Aloft.Bench.Physics;

/// <summary>
/// The benchmark rig: 31 cells of 0.5 kg (0.5 × 0.2 × 1 m boxes) in a row, neighbours joined by four
/// zero-length 3000 N/m links, each cell hung by a front and a rear 10000 N/m line from an 80 kg body
/// 6 m below, a lift on every cell along its lines that floats the rig. Built three ways: through
/// our layer, and bare on Jitter2 with the same soft-link constraint or with Jitter2's own
/// DistanceLimit and BallSocket.
/// </summary>
internal static class WingRigGeometry
{
    public const int Cells = 31;
    public const float Width = 0.5f, Height = 0.2f, Chord = 1f, Dt = 0.02f;
    public static readonly float[] LineZ = { 0.45f, -0.5f };

    public static Vector3[] LinkAnchors => new[]
    {
        new Vector3(Width / 2f, 0f, 0.325f), new Vector3(Width / 2f, 0f, -0.325f),
        new Vector3(Width / 2f, Height / 2f, 0f), new Vector3(Width / 2f, -Height / 2f, 0f),
    };

    public static float CellX(int i) => (i - (Cells - 1) / 2f) * Width;
    public static float Side(int i) => CellX(i) < 0f ? -1f : 1f;
    public static Vector3 Riser(int i) => new(Side(i) * 0.2f, 1f, 0f);
    public static Vector3 LiftPointLocal(int i) => new(Side(i) * Width / 2f, -Height / 2f, -0.025f);

    public static Vector3 Lift(int i)
    {
        float x = CellX(i);
        var along = x == 0f ? Vector3.UnitY : Vector3.Normalize(new Vector3(x, 6f, 0f) - Riser(i));
        return along * ((80f + 0.5f * Cells) * 9.81f / Cells / along.Y);
    }
}

/// <summary>The rig through our layer: scene objects, rigid bodies, box colliders and spring joints.</summary>
internal sealed class LayerWingRig
{
    public readonly Scene Scene = new("bench");
    public readonly RigidBody[] CellBodies = new RigidBody[WingRigGeometry.Cells];
    private readonly Vector3[] _lift = new Vector3[WingRigGeometry.Cells];
    private readonly Vector3[] _liftLocal = new Vector3[WingRigGeometry.Cells];

    public LayerWingRig(int substeps, int iterations)
    {
        Scene.Physics.Substeps = substeps;
        Scene.Physics.SolverIterations = iterations;
        var pilotGo = new GameObject(Scene, "pilot");
        var pilot = pilotGo.AddComponent<RigidBody>();
        pilot.Mass = 80f;
        pilot.AngularDrag = 0f;
        for (int i = 0; i < WingRigGeometry.Cells; i++)
        {
            var go = new GameObject(Scene, $"cell{i}");
            go.Transform.Position = new Vector3(WingRigGeometry.CellX(i), 6f, 0f);
            go.AddComponent(new BoxCollider { Size = new Vector3(WingRigGeometry.Width, WingRigGeometry.Height, WingRigGeometry.Chord) });
            var rb = go.AddComponent<RigidBody>();
            rb.Mass = 0.5f;
            rb.AngularDrag = 0f;
            foreach (var z in WingRigGeometry.LineZ)
            {
                var anchor = new Vector3(WingRigGeometry.Side(i) * WingRigGeometry.Width / 2f, -WingRigGeometry.Height / 2f, z);
                var line = go.AddComponent<SpringJoint>();
                line.ConnectedBody = pilot;
                line.AutoConfigureConnectedAnchor = false;
                line.Anchor = anchor;
                line.ConnectedAnchor = WingRigGeometry.Riser(i);
                line.Spring = 10000f;
                line.Damper = 0.2f;
                line.MaxDistance = Vector3.Distance(go.Transform.TransformPoint(anchor), WingRigGeometry.Riser(i));
                line.Tolerance = 0.025f;
            }
            if (i > 0)
                foreach (var a in WingRigGeometry.LinkAnchors)
                {
                    var link = CellBodies[i - 1].GameObject.AddComponent<SpringJoint>();
                    link.ConnectedBody = rb;
                    link.Anchor = a;
                    link.Spring = 3000f;
                    link.Damper = 100f;
                    link.MaxDistance = 0f;
                    link.Tolerance = 0.02f;
                }
            CellBodies[i] = rb;
            _lift[i] = WingRigGeometry.Lift(i);
            _liftLocal[i] = WingRigGeometry.LiftPointLocal(i);
        }
        Scene.FinishLoading();
    }

    /// <summary>One fixed step: the cells' lift, as force elements would add it, then the physics step.</summary>
    public void Step()
    {
        for (int i = 0; i < CellBodies.Length; i++)
        {
            var rb = CellBodies[i];
            rb.AddForceAtPosition(_lift[i], rb.Transform.TransformPoint(_liftLocal[i]));
        }
        Scene.Physics.Step(WingRigGeometry.Dt);
    }
}

/// <summary>The same rig on a bare Jitter2 world.</summary>
internal sealed class BareWingRig
{
    public readonly JWorld World = new();
    private readonly JBody[] _cells = new JBody[WingRigGeometry.Cells];
    private readonly JVector[] _lift = new JVector[WingRigGeometry.Cells];
    private readonly JVector[] _liftLocal = new JVector[WingRigGeometry.Cells];

    public BareWingRig(int substeps, int iterations, bool builtInConstraints)
    {
        World.SubstepCount = substeps;
        World.SolverIterations = (iterations, 2);
        World.AllowDeactivation = false;
        World.Gravity = new JVector(0f, -9.81f, 0f);
        var filter = new PairFilter();
        World.BroadPhaseFilter = filter;
        var pilot = World.CreateRigidBody();
        pilot.SetMassInertia(JSymmetricMatrix.CreateScale(8f, 8f, 8f), 80f, false);
        pilot.Damping = (0f, 0f);
        for (int i = 0; i < WingRigGeometry.Cells; i++)
        {
            var b = World.CreateRigidBody();
            b.AddShape(new BoxShape(WingRigGeometry.Width, WingRigGeometry.Height, WingRigGeometry.Chord));
            b.Position = new JVector(WingRigGeometry.CellX(i), 6f, 0f);
            b.SetMassInertia(0.5f);
            b.Damping = (0f, 0f);
            foreach (var z in WingRigGeometry.LineZ)
            {
                var a1 = new Vector3(WingRigGeometry.CellX(i) + WingRigGeometry.Side(i) * WingRigGeometry.Width / 2f, 6f - WingRigGeometry.Height / 2f, z);
                var a2 = WingRigGeometry.Riser(i);
                float length = Vector3.Distance(a1, a2);
                if (builtInConstraints)
                {
                    // One-sided from length + tolerance, spring k = 10000, c = 0.2 mapped to softness and
                    // bias with the substep as the engine measures them.
                    var c = World.CreateConstraint<DistanceLimit>(b, pilot);
                    c.Initialize(a1, a2, new LinearLimit(float.NegativeInfinity, 0.025f));
                    SetSpring(c, 10000f, 0.2f, substeps);
                }
                else
                {
                    var c = World.CreateConstraint<SoftLinkConstraint>(b, pilot);
                    ref var d = ref c.Data;
                    d.LocalAnchor1 = a1 - (Vector3)b.Position;
                    d.LocalAnchor2 = a2;
                    d.Spring = 10000f;
                    d.Damper = 0.2f;
                    d.MaxDistance = length;
                    d.Tolerance = 0.025f;
                    d.Mode = SoftLinkConstraint.ModeRange;
                }
                filter.Add(b, pilot);
            }
            if (i > 0)
            {
                var left = _cells[i - 1];
                foreach (var a in WingRigGeometry.LinkAnchors)
                {
                    var world = (JVector)((Vector3)left.Position + a);
                    if (builtInConstraints)
                    {
                        var c = World.CreateConstraint<BallSocket>(left, b);
                        c.Initialize(world);
                        float h = WingRigGeometry.Dt / substeps;
                        c.Softness = 1f / (100f + h * 3000f);
                        c.Bias = WingRigGeometry.Dt * 3000f / (100f + h * 3000f);
                    }
                    else
                    {
                        var c = World.CreateConstraint<SoftLinkConstraint>(left, b);
                        ref var d = ref c.Data;
                        d.LocalAnchor1 = a;
                        d.LocalAnchor2 = world - b.Position;
                        d.Spring = 3000f;
                        d.Damper = 100f;
                        d.Mode = SoftLinkConstraint.ModePoint;
                    }
                    filter.Add(left, b);
                }
            }
            _cells[i] = b;
            _lift[i] = WingRigGeometry.Lift(i);
            _liftLocal[i] = WingRigGeometry.LiftPointLocal(i);
        }
    }

    private static void SetSpring(DistanceLimit c, float k, float damper, int substeps)
    {
        float h = WingRigGeometry.Dt / substeps;
        c.Softness = 1f / (damper + h * k);
        c.Bias = WingRigGeometry.Dt * k / (damper + h * k);
    }

    /// <summary>One step with the engine's own force path (applied in the following step), on the
    /// calling thread or on the engine's thread pool.</summary>
    public void Step(bool multiThread = false)
    {
        for (int i = 0; i < _cells.Length; i++)
        {
            var b = _cells[i];
            var p = b.Position + JVector.Transform(_liftLocal[i], b.Orientation);
            b.AddForce(_lift[i], p);
        }
        World.Step(WingRigGeometry.Dt, multiThread);
    }

    private sealed class PairFilter : IBroadPhaseFilter
    {
        // Read concurrently on the thread pool, written only while building.
        private readonly HashSet<(ulong, ulong)> _pairs = new();

        public void Add(JBody a, JBody b) =>
            _pairs.Add(a.RigidBodyId < b.RigidBodyId ? (a.RigidBodyId, b.RigidBodyId) : (b.RigidBodyId, a.RigidBodyId));

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b || a.RigidBody == null || b.RigidBody == null) return true;
            ulong x = a.RigidBody.RigidBodyId, y = b.RigidBody.RigidBodyId;
            return !_pairs.Contains(x < y ? (x, y) : (y, x));
        }
    }
}
