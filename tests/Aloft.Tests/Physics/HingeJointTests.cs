using System.Numerics;
using Aloft.Platform.Physics;
using static Aloft.Tests.Physics.PhysicsRig;

namespace Aloft.Tests.Physics;

/// <summary>Hinges and their torsion springs.</summary>
public class HingeJointTests
{
    private static (Aloft.Platform.Scene, RigidBody, HingeJoint) Tiller()
    {
        var scene = NewScene();
        scene.Physics.Gravity = Vector3.Zero;
        var body = Body(scene, "tiller", new Vector3(0f, 1f, 0f), 2f, new Vector3(0.1f, 0.1f, 1f));
        var hinge = body.GameObject.AddComponent<HingeJoint>();
        hinge.Axis = Vector3.UnitY;
        hinge.Anchor = new Vector3(0f, 0f, -0.5f);
        return (scene, body, hinge);
    }

    [Theory]
    [InlineData(30f)]
    [InlineData(-45f)]
    public void Spring_TurnsTheBodyToTheTargetAngle(float target)
    {
        var (scene, body, hinge) = Tiller();
        hinge.UseSpring = true;
        hinge.Spring = 50f;
        hinge.Damper = 5f;
        hinge.TargetPosition = target;
        Run(scene, 5f);
        Assert.Equal(target, hinge.Angle, 0);
        // Positive angles turn the body about +axis: +z swings toward +x for a turn about +y.
        var forward = body.Transform.Forward;
        Assert.Equal(MathF.Sin(target * MathF.PI / 180f), forward.X, 2);
        // The hinge point stays put.
        Assert.True((body.Transform.TransformPoint(hinge.Anchor) - new Vector3(0f, 1f, -0.5f)).Length() < 1e-3f);
    }

    [Fact]
    public void Hinge_LetsTheBodyTurnOnlyAboutItsAxis()
    {
        var (scene, body, hinge) = Tiller();
        body.GameObject.AddComponent(new ConstantForce { Torque = new Vector3(1f, 0.2f, 1f) });
        Run(scene, 1f);
        var w = body.AngularVelocity;
        Assert.True(MathF.Abs(w.X) < 0.02f && MathF.Abs(w.Z) < 0.02f, $"ω = {w}");
        Assert.True(w.Y > 0.1f);
        Assert.True(hinge.Angle > 1f);
    }

    [Fact]
    public void Spring_CanBeRetunedWhileRunning()
    {
        var (scene, _, hinge) = Tiller();
        hinge.UseSpring = true;
        hinge.Spring = 40f;
        hinge.Damper = 4f;
        Run(scene, 1f);
        hinge.TargetPosition = 20f;
        Run(scene, 4f);
        Assert.Equal(20f, hinge.Angle, 0);
        hinge.UseSpring = false;
        hinge.TargetPosition = -60f;
        Run(scene, 1f);
        Assert.InRange(hinge.Angle, 15f, 25f);
    }
}
