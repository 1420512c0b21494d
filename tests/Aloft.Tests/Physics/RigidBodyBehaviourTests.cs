using System.Numerics;
using Aloft.Platform;
using Aloft.Platform.Physics;
using static Aloft.Tests.Physics.PhysicsRig;

namespace Aloft.Tests.Physics;

/// <summary>How bodies move under gravity, forces, drag, teleports and centre-of-mass changes.</summary>
public class RigidBodyBehaviourTests
{
    private const float G = 9.81f;

    [Fact]
    public void Body_FallsWithG_FromTheFirstStep()
    {
        var scene = NewScene();
        var body = Body(scene, "stone", new Vector3(0f, 100f, 0f), 2f, new Vector3(0.2f));
        Run(scene, 1f);
        Assert.InRange(body.Velocity.Y, -G * 1.001f, -G * 0.999f);
        // Symplectic Euler over 200 substeps: ½·g·t² plus half a substep's worth.
        float fallen = 100f - body.Transform.Position.Y;
        Assert.InRange(fallen, 0.5f * G * 0.995f, 0.5f * G * 1.015f);
    }

    [Fact]
    public void Body_WithoutGravity_Floats()
    {
        var scene = NewScene();
        var body = Body(scene, "balloon", new Vector3(0f, 10f, 0f), 1f);
        body.UseGravity = false;
        Run(scene, 1f);
        Assert.Equal(10f, body.Transform.Position.Y, 5);
    }

    [Fact]
    public void Force_AddedBeforeAStep_ChangesTheVelocityInThatStep()
    {
        var scene = NewScene();
        scene.Physics.Gravity = Vector3.Zero;
        var body = Body(scene, "puck", Vector3.Zero, 4f, new Vector3(0.5f));
        scene.Tick(Dt);
        body.AddForce(new Vector3(100f, 0f, 0f));
        scene.Physics.Step(Dt);
        Assert.Equal(100f * Dt / 4f, body.Velocity.X, 5);
        // The force lasted one step only.
        scene.Physics.Step(Dt);
        Assert.Equal(100f * Dt / 4f, body.Velocity.X, 5);
    }

    [Fact]
    public void Force_FromAFixedStepCallback_ActsInTheSameStep()
    {
        var scene = NewScene();
        scene.Physics.Gravity = Vector3.Zero;
        var body = Body(scene, "puck", Vector3.Zero, 2f);
        body.GameObject.AddComponent(new ConstantForce { Force = new Vector3(0f, 0f, 10f) });
        scene.Tick(Dt);
        Assert.Equal(10f * Dt / 2f, body.Velocity.Z, 5);
        Run(scene, 0.98f);
        Assert.Equal(10f * 1f / 2f, body.Velocity.Z, 3);
    }

    [Fact]
    public void PendingForce_SumsWhatWasAddedUntilTheNextStep()
    {
        var scene = NewScene();
        var body = Body(scene, "puck", new Vector3(1f, 2f, 3f), 1f, new Vector3(1f));
        scene.Tick(0f);
        body.AddForce(new Vector3(1f, 0f, 0f));
        body.AddForceAtPosition(new Vector3(0f, 0f, 2f), new Vector3(2f, 2f, 3f));
        body.AddTorque(new Vector3(0f, 5f, 0f));
        Assert.Equal(new Vector3(1f, 0f, 2f), body.PendingForce);
        // (1, 0, 0) × (0, 0, 2) = (0, −2, 0), plus the pure torque.
        Assert.Equal(new Vector3(0f, 3f, 0f), body.PendingTorque);
        scene.Physics.Step(Dt);
        Assert.Equal(Vector3.Zero, body.PendingForce);
        Assert.Equal(Vector3.Zero, body.PendingTorque);
    }

    [Fact]
    public void ForceAtAnOffsetPoint_SpinsTheBodySoThePointMovesWithTheForce()
    {
        var scene = NewScene();
        scene.Physics.Gravity = Vector3.Zero;
        var body = Body(scene, "plank", Vector3.Zero, 1f, new Vector3(2f, 0.1f, 0.5f));
        scene.Tick(0f);
        var tip = new Vector3(1f, 0f, 0f);
        body.AddForceAtPosition(new Vector3(0f, 0f, 1f), tip);
        scene.Physics.Step(Dt);
        // Torque (1,0,0) × (0,0,1) = (0,−1,0): turning about −y carries +x toward +z.
        Assert.True(body.AngularVelocity.Y < 0f);
        Assert.True(MathF.Abs(body.AngularVelocity.X) < 1e-6f && MathF.Abs(body.AngularVelocity.Z) < 1e-6f);
        Assert.True(body.GetPointVelocity(body.Transform.TransformPoint(tip)).Z > body.Velocity.Z);
        // Plank about y: m(a² + c²)/12 with a = 2, c = 0.5.
        float inertia = (4f + 0.25f) / 12f;
        Assert.Equal(-1f * Dt / inertia, body.AngularVelocity.Y, 4);
    }

    [Fact]
    public void BodyWithoutCollider_GetsTheInertiaOfAHalfMetreSphere()
    {
        var scene = NewScene();
        scene.Physics.Gravity = Vector3.Zero;
        var body = Body(scene, "pilot", Vector3.Zero, 80f);
        scene.Tick(0f);
        body.AddTorque(new Vector3(8f, 0f, 0f));
        scene.Physics.Step(Dt);
        Assert.Equal(8f * Dt / (0.1f * 80f), body.AngularVelocity.X, 5);
    }

    [Fact]
    public void CenterOfMass_DefaultsToTheCollidersCentroid()
    {
        var scene = NewScene();
        var go = new GameObject(scene, "cell");
        go.AddComponent(new BoxCollider { Center = new Vector3(0f, 0.5f, 0f), Size = new Vector3(1f, 0.2f, 1f) });
        var rb = go.AddComponent<RigidBody>();
        scene.Tick(0f);
        Assert.True((rb.CenterOfMass - new Vector3(0f, 0.5f, 0f)).Length() < 1e-5f);
    }

    [Fact]
    public void CenterOfMass_SetAtRunTime_TiltsAHangingBodyUnderItsPivot()
    {
        var scene = NewScene();
        var body = Body(scene, "pilot", Vector3.Zero, 10f, new Vector3(1f, 0.2f, 0.2f));
        body.AngularDrag = 2f;
        body.Drag = 0.5f;
        var pivot = Spring(body, Vector3.Zero, null, Vector3.Zero, 20000f, 500f, 0f);
        Run(scene, 1f);
        Assert.True(body.Transform.Position.Length() < 0.01f);
        var before = body.Transform.Position;
        var rotBefore = body.Transform.Rotation;
        body.CenterOfMass = new Vector3(0.3f, 0f, 0f);
        // Moving the centre of mass moves nothing by itself.
        Assert.Equal(before, body.Transform.Position);
        Assert.True((body.WorldCenterOfMass - body.Transform.TransformPoint(new Vector3(0.3f, 0f, 0f))).Length() < 1e-4f);
        scene.Physics.Step(Dt);
        Assert.True((body.Transform.Position - before).Length() < 1e-3f);
        Assert.True(Quaternion.Dot(body.Transform.Rotation, rotBefore) > 0.9999f);
        Run(scene, 10f);
        var com = body.WorldCenterOfMass;
        Assert.True(MathF.Abs(com.X) < 0.01f && MathF.Abs(com.Z) < 0.01f, $"centre of mass at {com}");
        Assert.InRange(com.Y, -0.31f, -0.28f);
        Assert.True(pivot.CurrentDistance < 0.01f);
    }

    [Fact]
    public void MovingTheTransform_TeleportsTheBodyAndKeepsItsVelocity()
    {
        var scene = NewScene();
        scene.Physics.Gravity = Vector3.Zero;
        var body = Body(scene, "glider", Vector3.Zero, 1f, new Vector3(1f));
        body.Velocity = new Vector3(1f, 0f, 0f);
        Run(scene, 1f);
        body.Transform.Position = new Vector3(100f, 50f, 0f);
        body.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        scene.Tick(Dt);
        Assert.True((body.Transform.Position - new Vector3(100f + Dt, 50f, 0f)).Length() < 1e-4f);
        Assert.True(Quaternion.Dot(body.Transform.Rotation, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f)) > 0.99999f);
        Assert.Equal(1f, body.Velocity.X, 5);
    }

    [Fact]
    public void MovingAnAncestor_TeleportsEveryBodyBelowIt()
    {
        var scene = NewScene();
        scene.Physics.Gravity = Vector3.Zero;
        var root = new GameObject(scene, "aircraft");
        var wing = new GameObject(scene, "wing", root.Transform);
        var cell = Body(scene, "cell", new Vector3(0f, 6f, 0f), 0.5f, new Vector3(0.5f), wing.Transform);
        var pilot = Body(scene, "pilot", Vector3.Zero, 80f, null, root.Transform);
        var line = Spring(cell, Vector3.Zero, pilot, Vector3.Zero, 10000f, 0.2f, 6f, 0.025f);
        Run(scene, 0.2f);
        root.Transform.Position = new Vector3(500f, 300f, -20f);
        root.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        Run(scene, 0.2f);
        Assert.True((pilot.Transform.Position - new Vector3(500f, 300f, -20f)).Length() < 1e-3f, $"pilot at {pilot.Transform.Position}");
        Assert.True((cell.Transform.Position - new Vector3(500f, 306f, -20f)).Length() < 1e-3f, $"cell at {cell.Transform.Position}");
        Assert.Equal(0f, line.CurrentForce);
        // The local placement under the parents is what was set, not a drifted copy.
        Assert.True((cell.Transform.LocalPosition - new Vector3(0f, 6f, 0f)).Length() < 1e-3f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(4f)]
    public void Drag_SlowsTheBodyAsVelocityOverOnePlusDragTimesDt(float drag)
    {
        var scene = NewScene();
        scene.Physics.Gravity = Vector3.Zero;
        var body = Body(scene, "puck", Vector3.Zero, 3f, new Vector3(0.3f));
        body.Drag = drag;
        body.AngularDrag = drag;
        body.Velocity = new Vector3(10f, 0f, 0f);
        body.AngularVelocity = new Vector3(0f, 2f, 0f);
        Run(scene, 1f);
        float factor = MathF.Pow(1f + drag * Dt, -50f);
        Assert.Equal(10f * factor, body.Velocity.X, 3);
        Assert.Equal(2f * factor, body.AngularVelocity.Y, 3);
    }

    [Fact]
    public void KinematicBody_IgnoresGravityAndForces()
    {
        var scene = NewScene();
        var body = Body(scene, "crane", new Vector3(0f, 5f, 0f), 1f, new Vector3(1f));
        body.IsKinematic = true;
        body.GameObject.AddComponent(new ConstantForce { Force = new Vector3(100f, 0f, 0f) });
        Run(scene, 1f);
        Assert.Equal(new Vector3(0f, 5f, 0f), body.Transform.Position);
    }

    [Fact]
    public void Body_ResolvesOnFirstNeed_WhenAJointIsAddedBeforeItsOwnCreation()
    {
        var scene = NewScene();
        var pilot = Body(scene, "pilot", Vector3.Zero, 80f);
        var cellGo = new GameObject(scene, "cell");
        cellGo.Transform.Position = new Vector3(0f, 6f, 0f);
        // The builder adds the line in its own first phase, before the cell body's first phase runs.
        pilot.GameObject.AddComponent(new LineBuilder { Cell = cellGo });
        var cellBody = cellGo.AddComponent<RigidBody>();
        cellBody.IsKinematic = true;
        Run(scene, 20f);
        var line = cellGo.GetComponent<SpringJoint>()!;
        Assert.InRange(line.CurrentForce, 80f * G * 0.98f, 80f * G * 1.02f);
    }

    [Fact]
    public void BodyOfAnInactiveObject_StaysPutUntilReactivated()
    {
        var scene = NewScene();
        var body = Body(scene, "harness", new Vector3(0f, 10f, 0f), 1f, new Vector3(0.3f));
        Run(scene, 0.2f);
        body.GameObject.SetActive(false);
        float y = body.Transform.Position.Y;
        Run(scene, 1f);
        Assert.Equal(y, body.Transform.Position.Y);
        body.GameObject.SetActive(true);
        Run(scene, 0.5f);
        Assert.True(body.Transform.Position.Y < y - 0.5f);
    }

    [Fact]
    public void DestroyedBody_LeavesTheWorldAndItsJointsGo()
    {
        var scene = NewScene();
        var a = Body(scene, "a", Vector3.Zero, 1f, new Vector3(1f));
        var b = Body(scene, "b", new Vector3(0f, -1f, 0f), 1f, new Vector3(0.5f));
        var j = Spring(b, Vector3.Zero, a, Vector3.Zero, 100f, 1f, 1f);
        Run(scene, 0.1f);
        Assert.Equal(2, scene.Physics.BodyCount);
        scene.Destroy(a.GameObject);
        Run(scene, 0.5f);
        Assert.Equal(1, scene.Physics.BodyCount);
        Assert.False(j.IsBuilt);
        Assert.True(b.Velocity.Y < -4f); // falling freely now
    }

    [Fact]
    public void SameScene_BuiltTwice_GivesTheSameMotion()
    {
        Vector3 Fly()
        {
            var scene = NewScene();
            Ground(scene);
            var cell = Body(scene, "cell", new Vector3(0f, 3f, 0f), 0.5f, new Vector3(0.5f, 0.2f, 1f));
            cell.Velocity = new Vector3(2f, 0f, 1f);
            cell.AngularVelocity = new Vector3(1f, 2f, 3f);
            Run(scene, 3f);
            return cell.Transform.Position;
        }
        Assert.Equal(Fly(), Fly());
    }

#if DEBUG
    [Fact]
    public void NonFiniteForce_InADebugBuild_ThrowsNamingTheObject()
    {
        var scene = NewScene();
        var body = Body(scene, "leftTip", Vector3.Zero, 1f);
        var e = Assert.Throws<ArgumentException>(() => body.AddForce(new Vector3(float.NaN, 0f, 0f)));
        Assert.Contains("leftTip", e.Message);
        Assert.Throws<ArgumentException>(() => body.AddTorque(new Vector3(0f, float.PositiveInfinity, 0f)));
        Assert.Throws<ArgumentException>(() => body.AddForceAtPosition(Vector3.UnitX, new Vector3(float.NaN)));
    }
#endif

    private sealed class LineBuilder : Component
    {
        public GameObject? Cell { get; set; }

        protected internal override void Awake()
        {
            var line = Cell!.AddComponent<SpringJoint>();
            line.ConnectedBody = GetComponent<RigidBody>();
            line.AutoConfigureConnectedAnchor = false;
            line.ConnectedAnchor = Vector3.Zero;
            line.Spring = 10000f;
            line.Damper = 0.2f;
            line.MaxDistance = 6f;
            line.Tolerance = 0.025f;
        }
    }
}
