using System.Numerics;
using Aloft.Platform;
using Aloft.Platform.Meshes;
using Aloft.Platform.Physics;

namespace Aloft.Tests.Physics;

/// <summary>Builds small physics scenes for the tests: bodies, colliders, joints, terrain, stepping.</summary>
internal static class PhysicsRig
{
    public const float Dt = GameTime.DefaultFixedDeltaTime;

    public static Scene NewScene() => new("physics-test");

    /// <summary>A dynamic body at <paramref name="position"/>, optionally with a box collider of <paramref name="box"/> size.</summary>
    public static RigidBody Body(Scene scene, string name, Vector3 position, float mass, Vector3? box = null, Transform? parent = null)
    {
        var go = new GameObject(scene, name, parent);
        go.Transform.Position = position;
        if (box is { } size) go.AddComponent(new BoxCollider { Size = size });
        var rb = go.AddComponent<RigidBody>();
        rb.Mass = mass;
        rb.AngularDrag = 0f;
        return rb;
    }

    /// <summary>A rope or link spring from <paramref name="from"/> (anchor in its local frame) to a body or a world point.</summary>
    public static SpringJoint Spring(RigidBody from, Vector3 anchor, RigidBody? to, Vector3 connectedAnchor,
        float spring, float damper, float maxDistance, float tolerance = 0f, bool autoAnchor = false)
    {
        var j = from.GameObject.AddComponent<SpringJoint>();
        j.ConnectedBody = to;
        j.AutoConfigureConnectedAnchor = autoAnchor;
        j.Anchor = anchor;
        j.ConnectedAnchor = connectedAnchor;
        j.Spring = spring;
        j.Damper = damper;
        j.MinDistance = 0f;
        j.MaxDistance = maxDistance;
        j.Tolerance = tolerance;
        return j;
    }

    /// <summary>A flat square of 2·<paramref name="half"/> m at height <paramref name="y"/>, front faces up, as a static mesh.</summary>
    public static StaticMeshCollider Ground(Scene scene, float y = 0f, float half = 50f, int cells = 4)
    {
        var go = new GameObject(scene, "ground");
        var verts = new List<Vector3>();
        int n = cells + 1;
        for (int iz = 0; iz < n; iz++)
            for (int ix = 0; ix < n; ix++)
                verts.Add(new Vector3(-half + 2f * half * ix / cells, y, -half + 2f * half * iz / cells));
        var tris = new List<int>();
        for (int iz = 0; iz < cells; iz++)
            for (int ix = 0; ix < cells; ix++)
            {
                int a = iz * n + ix, b = a + 1, c = a + n, d = c + 1;
                // (b − a) × (c − a) must point up: with x right and z forward, x × z is −y, so go a → c → b.
                tris.AddRange(new[] { a, c, b, b, c, d });
            }
        var mesh = new Mesh("ground");
        mesh.SetGeometry(verts.ToArray(), tris.ToArray());
        var col = go.AddComponent(new StaticMeshCollider { SharedMesh = mesh });
        return col;
    }

    /// <summary>Runs <paramref name="seconds"/> of frames of one fixed step each, calling <paramref name="each"/> after every step.</summary>
    public static void Run(Scene scene, float seconds, Action? each = null)
    {
        int steps = (int)MathF.Round(seconds / scene.Time.FixedDeltaTime);
        for (int i = 0; i < steps; i++)
        {
            scene.Tick(scene.Time.FixedDeltaTime);
            each?.Invoke();
        }
    }

    /// <summary>Times of upward zero crossings of <paramref name="values"/> − <paramref name="mean"/>, linearly interpolated (s).</summary>
    public static List<float> UpCrossings(IReadOnlyList<float> values, float mean, float dt)
    {
        var list = new List<float>();
        for (int i = 1; i < values.Count; i++)
        {
            float a = values[i - 1] - mean, b = values[i] - mean;
            if (a < 0f && b >= 0f) list.Add((i - 1 + a / (a - b)) * dt);
        }
        return list;
    }
}

/// <summary>A component that adds a fixed force (world frame, at the centre of mass or at a local
/// point) and optional torque every physics step.</summary>
internal sealed class ConstantForce : Component
{
    public Vector3 Force { get; set; }
    public Vector3 Torque { get; set; }
    public Vector3? LocalPoint { get; set; }
    public RigidBody? Body { get; set; }

    protected internal override void FixedUpdate()
    {
        Body ??= GetComponent<RigidBody>();
        if (LocalPoint is { } p) Body!.AddForceAtPosition(Force, Transform.TransformPoint(p));
        else if (Force != Vector3.Zero) Body!.AddForce(Force);
        if (Torque != Vector3.Zero) Body!.AddTorque(Torque);
    }
}

/// <summary>
/// A wing-like rig: <see cref="DefaultCellCount"/> cells of 0.5 kg in a row, neighbours joined by four
/// 3000 N/m links (front, rear, upper, lower), each cell hung by a front and a rear 10000 N/m line
/// from an 80 kg pilot 6 m below; every cell carries a constant lift along its lines (so the lines,
/// not the links, carry it, as in a wing's arc) whose vertical parts float the whole rig.
/// </summary>
internal sealed class WingRig
{
    public const int DefaultCellCount = 31;
    public int CellCount { get; }
    public const float CellWidth = 0.5f, CellHeight = 0.2f, Chord = 1.0f;

    public Scene Scene { get; }
    public RigidBody Pilot { get; }
    public List<RigidBody> Cells { get; } = new();
    public List<SpringJoint> Lines { get; } = new();
    public List<SpringJoint> Links { get; } = new();

    public WingRig(int substeps, int iterations, int cellCount = DefaultCellCount, bool links = true, float lineTolerance = 0.025f)
    {
        CellCount = cellCount;
        Scene = PhysicsRig.NewScene();
        Scene.Physics.Substeps = substeps;
        Scene.Physics.SolverIterations = iterations;
        Pilot = PhysicsRig.Body(Scene, "pilot", Vector3.Zero, 80f);
        float totalMass = 80f + 0.5f * CellCount;
        for (int i = 0; i < CellCount; i++)
        {
            float x = (i - (CellCount - 1) / 2f) * CellWidth;
            var cell = PhysicsRig.Body(Scene, $"cell{i}", new Vector3(x, 6f, 0f), 0.5f, new Vector3(CellWidth, CellHeight, Chord));
            float s = x < 0f ? -1f : 1f;
            // The centre cell's lines go to one side; its lift stays vertical so the rig does not drift.
            var along = x == 0f ? Vector3.UnitY : Vector3.Normalize(new Vector3(x, 6f, 0f) - new Vector3(s * 0.2f, 1f, 0f));
            // Lift applied where the lines hold the cell, so no cell is balanced on its lines like an inverted pendulum.
            cell.GameObject.AddComponent(new ConstantForce
            {
                Force = along * (totalMass * 9.81f / CellCount / along.Y),
                LocalPoint = new Vector3(s * CellWidth / 2f, -CellHeight / 2f, -0.025f),
            });
            var riser = new Vector3(s * 0.2f, 1f, 0f);
            foreach (var z in new[] { 0.45f, -0.5f })
            {
                var anchor = new Vector3(s * CellWidth / 2f, -CellHeight / 2f, z);
                var worldAnchor = cell.Transform.TransformPoint(anchor);
                float length = Vector3.Distance(worldAnchor, riser);
                Lines.Add(PhysicsRig.Spring(cell, anchor, Pilot, riser, 10000f, 0.2f, length, lineTolerance));
            }
            if (i > 0 && links)
            {
                var left = Cells[^1];
                foreach (var a in new[] { new Vector3(CellWidth / 2f, 0f, 0.325f), new Vector3(CellWidth / 2f, 0f, -0.325f),
                                          new Vector3(CellWidth / 2f, CellHeight / 2f, 0f), new Vector3(CellWidth / 2f, -CellHeight / 2f, 0f) })
                    Links.Add(PhysicsRig.Spring(left, a, cell, Vector3.Zero, 3000f, 100f, 0f, 0.02f, autoAnchor: true));
            }
            Cells.Add(cell);
        }
    }
}
