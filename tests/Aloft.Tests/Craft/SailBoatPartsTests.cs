using System.Numerics;
using Aloft.Craft;
using Aloft.Platform;
using Aloft.Platform.Meshes;
using Aloft.Platform.Physics;
using Aloft.Tests.Aero;
using Aloft.World;

namespace Aloft.Tests.Craft;

/// <summary>The helm and the hull's buoyancy on small fixtures.</summary>
public class SailBoatPartsTests
{
    private static (Scene scene, SailBoatControl helm, HingeJoint boom, HingeJoint tiller, RigidBody hull) Helm(bool withTiller = true)
    {
        var scene = new Scene("helm");
        scene.Physics.Gravity = Vector3.Zero;
        var hullObj = new GameObject(scene, "Hull");
        var hull = hullObj.AddComponent(new RigidBody { Mass = 100f });
        hullObj.AddComponent(new BoxCollider { Size = new Vector3(1.5f, 0.5f, 4f) });
        HingeJoint Hinged(string name, Vector3 at, float spring, float damper, float target)
        {
            var go = new GameObject(scene, name);
            go.Transform.Position = at;
            go.AddComponent(new RigidBody { Mass = 5f });
            return go.AddComponent(new HingeJoint { ConnectedBody = hull, Axis = Vector3.UnitY, UseSpring = true, Spring = spring, Damper = damper, TargetPosition = target });
        }
        var boom = Hinged("Boom", new Vector3(0, 0.3f, 0.5f), 0f, 40f, 5f);
        var tiller = Hinged("Tiller", new Vector3(0, 0, -2f), 900f, 30f, 0f);
        var helm = hullObj.AddComponent(new SailBoatControl { hjBoom = boom, hjTiller = withTiller ? tiller : null, useAxes = false, fMainSheetPullStrength = 300f });
        return (scene, helm, boom, tiller, hull);
    }

    [Theory]
    [InlineData(-1f, 0f)]     // slack: the boom swings free
    [InlineData(0f, 150f)]
    [InlineData(1f, 300f)]    // hauled: the full pull
    public void MainSheet_SetsTheBoomSpring_KeepingItsDamperAndTarget(float sheet, float spring)
    {
        var (scene, helm, boom, _, _) = Helm();
        helm.mainSheet = sheet;
        scene.FinishLoading();
        scene.Tick(0.02f);
        Assert.Equal(spring, boom.Spring, 3);
        Assert.Equal(40f, boom.Damper);
        Assert.Equal(5f, boom.TargetPosition);
    }

    [Fact]
    public void Steer_TurnsTheTillerTarget_AndTheCrewMovesTheCentreOfMass()
    {
        var (scene, helm, _, tiller, hull) = Helm();
        scene.FinishLoading();
        scene.Tick(0.02f);
        // No input: the crew at rest, 1 m aft by default.
        Assert.Equal(new Vector3(0f, 0f, -1f), hull.CenterOfMass);
        Assert.Equal(0f, tiller.TargetPosition);
        helm.steer = 0.5f;
        helm.comForward = 1f;
        helm.comSideward = -0.5f;
        helm.fCoMDepth = -0.4f;
        // Inputs are taken each frame, the centre of mass set in the next physics step.
        scene.Tick(0.02f);
        scene.Tick(0.02f);
        Assert.Equal(22.5f, tiller.TargetPosition, 3);
        Assert.Equal(900f, tiller.Spring);
        Assert.Equal(new Vector3(-0.5f, -0.4f, 0f), hull.CenterOfMass);
        // Out-of-range and non-finite axes are held to −1 … 1 (zero for NaN).
        helm.steer = float.NaN;
        helm.comSideward = 7f;
        scene.Tick(0.02f);
        scene.Tick(0.02f);
        Assert.Equal(0f, tiller.TargetPosition);
        Assert.Equal(1f, hull.CenterOfMass.X);
    }

    [Fact]
    public void SlackSheet_LetsTheBoomOutOnlyToItsStop()
    {
        var (scene, helm, boom, _, hull) = Helm();
        hull.IsKinematic = true;
        helm.mainSheet = -1f;
        helm.fBoomMaxAngle = 30f;
        // The wind's push on the sail: a steady turn of the boom about its hinge.
        boom.GameObject.AddComponent(new Aloft.Tests.Physics.ConstantForce { Torque = new Vector3(0f, 60f, 0f) });
        scene.FinishLoading();
        float most = 0f;
        for (int i = 0; i < 200; i++)
        {
            scene.Tick(0.02f);
            most = MathF.Max(most, MathF.Abs(boom.Angle));
        }
        Assert.InRange(MathF.Abs(boom.Angle), 28f, 33f);
        Assert.True(most < 40f, $"the boom swung out to {most:0}°");
        // Off the stop the sheet's own (slack) spring is back.
        boom.GameObject.GetComponent<Aloft.Tests.Physics.ConstantForce>()!.Torque = new Vector3(0f, -20f, 0f);
        for (int i = 0; i < 100; i++) scene.Tick(0.02f);
        Assert.True(MathF.Abs(boom.Angle) < 28f);
        Assert.Equal(0f, boom.Spring);
    }

    [Fact]
    public void Helm_WithoutItsTillerHinge_IsInert()
    {
        var (scene, helm, boom, _, hull) = Helm(withTiller: false);
        helm.mainSheet = 1f;
        scene.FinishLoading();
        scene.Tick(0.02f);
        Assert.Equal(0f, boom.Spring);
        Assert.Equal(Vector3.Zero, hull.CenterOfMass);
    }

    /// <summary>A 2 m × 1 m × 4 m hull box (top area 8 m²) held still at <paramref name="originAboveWater"/>, over water at 10 m.</summary>
    private static (Scene scene, BuoyancyEffect b, RigidBody body) Hull(float originAboveWater, bool water = true, int columnsX = 1, int columnsZ = 1, float rollDeg = 0f)
    {
        var scene = new Scene("buoyancy");
        if (water) new GameObject(scene, "Water") { Tag = Landscape.WaterTag }.Transform.Position = new Vector3(0, 10f, 0);
        var go = new GameObject(scene, "Hull");
        go.Transform.Position = new Vector3(0, 10f + originAboveWater, 0);
        go.Transform.Rotation = Euler.ToQuaternion(0f, 0f, rollDeg);
        go.AddComponent<MeshFilter>().SharedMesh = AeroScenes.Box(new Vector3(2f, 1f, 4f));
        var body = go.AddComponent(new RigidBody { Mass = 500f, UseGravity = false });
        var b = go.AddComponent(new BuoyancyEffect { rbObj = body, columnsX = columnsX, columnsZ = columnsZ });
        scene.FinishLoading();
        return (scene, b, body);
    }

    [Theory]
    [InlineData(0.45f, 0.05f)]   // nearly afloat: 0.05 m × 8 m² = 0.4 m³
    [InlineData(0.6f, 0f)]       // bottom above the water: nothing
    [InlineData(0f, 0.5f)]       // origin at the surface: 4 m³, 39 kN, capped
    [InlineData(-3f, 1f)]        // sunk: the whole box, still capped
    public void Buoyancy_IsTheWeightOfTheDisplacedWater_CappedAt10kN(float above, float depth)
    {
        var (_, b, body) = Hull(above);
        var f0 = body.PendingForce;
        b.Step();
        Assert.Equal(depth, b.LastDepth, 4);
        float expected = MathF.Min(9780.57f * depth * 8f, BuoyancyEffect.MaxBuoyancyN);
        Assert.Equal(expected, b.LastBuoyancy, 0);
        Assert.Equal(expected, (body.PendingForce - f0).Y, 0);
    }

    [Fact]
    public void Columns_PushAHeeledHullBackUpright_AndCountTheSameWaterLevel()
    {
        // Level, four columns displace what one does.
        var (_, one, _) = Hull(0.4f);
        var (_, four, _) = Hull(0.4f, columnsX: 2, columnsZ: 2);
        foreach (var x in new[] { one, four })
            x.Step();
        Assert.Equal(one.LastBuoyancy, four.LastBuoyancy, 0);

        // Rolled 10° to starboard (about −z... the +x side down): the dipped side pushes harder, a torque back.
        var (_, heeled, body) = Hull(0.4f, columnsX: 2, columnsZ: 2, rollDeg: -10f);
        var t0 = body.PendingTorque;
        heeled.Step();
        var torque = body.PendingTorque - t0;
        var right = body.Transform.Right;
        // The torque turns the lowered side up: its effect on the right axis raises right.Y.
        Assert.True(Vector3.Cross(torque, right).Y > 1f, $"torque {torque}, right {right}");
    }

    [Fact]
    public void NoWaterInTheScene_FloatsNothing()
    {
        var (_, b, body) = Hull(0f, water: false);
        var f0 = body.PendingForce;
        b.Step();
        Assert.Equal(f0, body.PendingForce);
        Assert.Equal(0f, b.LastBuoyancy);
    }
}
