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

/// <summary>A component that adds a fixed force (and optional torque) every physics step.</summary>
internal sealed class ConstantForce : Component
{
    public Vector3 Force { get; set; }
    public Vector3 Torque { get; set; }
    public RigidBody? Body { get; set; }

    protected internal override void FixedUpdate()
    {
        Body ??= GetComponent<RigidBody>();
        if (Force != Vector3.Zero) Body!.AddForce(Force);
        if (Torque != Vector3.Zero) Body!.AddTorque(Torque);
    }
}
