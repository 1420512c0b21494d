using System.Numerics;
using Aloft.Gliders;
using Aloft.Platform;
using Aloft.Platform.Physics;
using Aloft.Scenes;
using Xunit;

namespace Aloft.Tests.Craft;

/// <summary>The suspension's springs and the stabiliser's torque, on small rigs and on the shipped hang glider.</summary>
public sealed class HangGliderTests
{
    private static (Scene scene, HangGlider hg, RigidBody pilot, RigidBody keel) Rig(Quaternion? pilotTurn = null, float rollGain = 1f)
    {
        var scene = new Scene("hg");
        var keelObj = new GameObject(scene, "Keel");
        keelObj.Transform.Position = new Vector3(0f, 2f, 0f);
        var keel = keelObj.AddComponent(new RigidBody { UseGravity = false, Mass = 30f });
        var pilotObj = new GameObject(scene, "Pilot");
        pilotObj.Transform.Rotation = pilotTurn ?? Quaternion.Identity;
        var pilot = pilotObj.AddComponent(new RigidBody { UseGravity = false, Mass = 85f });
        var hg = keelObj.AddComponent(new HangGlider { pilot = pilotObj, Keel = keel, rollGain = rollGain });
        scene.FinishLoading();
        return (scene, hg, pilot, keel);
    }

    [Theory]
    // Roll and pitch inputs: the side of the input gets 160 % of the rest spring, the other side 40 %.
    [InlineData(0f, 0f, 1000f, 1000f, 1000f, 1000f)]
    [InlineData(1f, 0f, 1600f, 400f, 1000f, 1000f)]
    [InlineData(-1f, 0f, 400f, 1600f, 1000f, 1000f)]
    [InlineData(0f, 1f, 1000f, 1000f, 1600f, 400f)]
    [InlineData(0.5f, -0.5f, 1300f, 700f, 700f, 1300f)]
    [InlineData(3f, float.NaN, 1600f, 400f, 1000f, 1000f)]
    public void Springs_FollowRollAndPitch(float roll, float pitch, float left, float right, float front, float back)
    {
        var (scene, hg, _, _) = Rig();
        scene.Services.Input.SetAxis(HangGlider.RollAxis, roll);
        scene.Services.Input.SetAxis(HangGlider.PitchAxis, pitch);
        scene.Tick(0.02f);
        Assert.Equal((left, right, front, back), (hg.jointL!.Spring, hg.jointR!.Spring, hg.jointF!.Spring, hg.jointB!.Spring));
        Assert.Equal(300f, hg.SpringDamper);
    }

    [Fact]
    public void Mouse_SteersWhileItsRightButtonIsHeld_AndCentresOnRelease()
    {
        var (scene, hg, _, _) = Rig();
        var io = scene.Services.Input;
        io.SetAxis(Aloft.Input.PilotInput.inKey_MouseX, 3f);
        io.SetAxis(Aloft.Input.PilotInput.inKey_MouseY, -2f);
        for (int i = 0; i < 5; i++) scene.Tick(0.02f);
        Assert.Equal(0f, hg.RollIn);
        io.SetMouseButton(1, true);
        for (int i = 0; i < 5; i++) scene.Tick(0.02f);
        Assert.True(hg.RollIn > 0.2f && hg.PitchIn < -0.1f, $"roll {hg.RollIn:0.00}, pitch {hg.PitchIn:0.00}");
        Assert.True(hg.jointL!.Spring > hg.jointR!.Spring && hg.jointB!.Spring > hg.jointF!.Spring);
        io.SetMouseButton(1, false);
        scene.Tick(0.02f);
        scene.Tick(0.02f);
        Assert.Equal((0f, 0f), (hg.RollIn, hg.PitchIn));
    }

    [Fact]
    public void KeelPoints_LiePitchGainAheadAndBehindTheHangPoint_EvenWithThePilotTurned()
    {
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.6f);
        var (_, hg, pilot, keel) = Rig(turn);
        var hang = pilot.Transform.TransformPoint(new Vector3(0f, 0f, 0.5f));
        var f = keel.Transform.TransformPoint(hg.jointF!.ConnectedAnchor);
        var b = keel.Transform.TransformPoint(hg.jointB!.ConnectedAnchor);
        var ahead = pilot.Transform.TransformDirection(Vector3.UnitZ);
        Assert.Equal(0f, Vector3.Distance(f, hang + ahead), 3);
        Assert.Equal(0f, Vector3.Distance(b, hang - ahead), 3);
        // The side points at ∓rollGain across the keel, at the height and depth of the pilot's side points.
        var l = hg.jointL!.ConnectedAnchor;
        var pl = keel.Transform.InverseTransformPoint(pilot.Transform.TransformPoint(new Vector3(-1f, 0f, 0.5f)));
        Assert.Equal(new Vector3(-1f, pl.Y, pl.Z), l);
    }

    [Fact]
    public void WeightShift_MovesThePilotToTheSideOfTheInput()
    {
        // rollGain 1 puts the keel's side points at the pilot's: no preload, so stiffer and softer springs
        // move nothing sideways. At 0.5 the side springs pull inwards from a metre out and the shift is
        // 0.5 m × 0.6 × 2 / 4 (the front and back springs hold the point on the keel line too).
        var shifts = new List<Vector3>();
        foreach (float gain in new[] { 1f, 0.5f })
        {
            var (s, hg, pilot, keel) = Rig(rollGain: gain);
            var start = keel.Transform.InverseTransformPoint(pilot.Transform.TransformPoint(hg.hangPoint));
            s.Services.Input.SetAxis(HangGlider.RollAxis, 1f);
            s.Services.Input.SetAxis(HangGlider.PitchAxis, 1f);
            for (int i = 0; i < 300; i++) s.Tick(0.02f);
            shifts.Add(keel.Transform.InverseTransformPoint(pilot.Transform.TransformPoint(hg.hangPoint)) - start);
        }
        Assert.Equal(0f, shifts[0].X, 1);
        Assert.InRange(shifts[1].X, 0.1f, 0.2f);
        // Pitch in: pitchGain × 0.6 × 2 / 4 forward (the side springs hold it back too), whatever the roll gain.
        Assert.All(shifts, d => Assert.InRange(d.Z, 0.25f, 0.45f));
    }

    [Fact]
    public void Stabilizer_DampsTheTurning_NeverPumpsIt()
    {
        var scene = new Scene("stab");
        var obj = new GameObject(scene, "Body");
        var rb = obj.AddComponent(new RigidBody { UseGravity = false, Mass = 10f, AngularDrag = 0f });
        var stab = obj.AddComponent(new PilotStabilizer { dampGain = 5f });
        scene.FinishLoading();
        rb.AngularVelocity = new Vector3(0.5f, 2f, -1.5f);
        float w0 = rb.AngularVelocity.Length();
        for (int i = 0; i < 50; i++)
        {
            float before = rb.AngularVelocity.Length();
            scene.Tick(0.02f);
            // Opposes the turning: the torque and the angular velocity point apart.
            if (i > 0) Assert.True(Vector3.Dot(stab.LastTorque, rb.AngularVelocity) <= 0f);
            Assert.True(rb.AngularVelocity.Length() <= before + 1e-5f);
        }
        Assert.True(rb.AngularVelocity.Length() < 0.5f * w0, $"{w0:0.00} → {rb.AngularVelocity.Length():0.00} rad/s");
    }

    [Theory]
    // Orientation changes across the 0/360° wrap of each Euler angle, and a plain one for scale.
    [InlineData(359f, 1f, 0f, 0f)]
    [InlineData(1f, 359f, 0f, 1f)]
    [InlineData(0f, 0f, 358.5f, 2f)]
    [InlineData(10f, 12f, 0f, 0f)]
    public void RateOfTurn_HasNoJumpWhereAnEulerAngleWraps(float fromDeg, float toDeg, float zFrom, float zTo)
    {
        var axis = zFrom == 0f && zTo == 0f ? Vector3.UnitY : Vector3.UnitZ;
        float a = zFrom == 0f && zTo == 0f ? fromDeg : zFrom, b = zFrom == 0f && zTo == 0f ? toDeg : zTo;
        var q0 = Quaternion.CreateFromAxisAngle(axis, a * VMath.Deg2Rad);
        var q1 = Quaternion.CreateFromAxisAngle(axis, b * VMath.Deg2Rad);
        var w = PilotStabilizer.RateOfTurn(q0, q1, 0.02f);
        float expected = ((b - a) % 360f + 540f) % 360f - 180f;
        Assert.Equal(expected * VMath.Deg2Rad / 0.02f, Vector3.Dot(w, axis), 2);
        Assert.True(w.Length() < 10f / 0.02f * VMath.Deg2Rad, $"{w.Length():0.0} rad/s");
    }

    [Fact]
    public void ShippedHangGlider_HangsThePilotBelowTheKeelOnFourSprings_WithItsSailElements()
    {
        var scene = new Scene("kite");
        var t = AircraftTemplate.Load("kite");
        var a = AircraftFactory.Build(scene, t, new Vector3(0f, 500f, 0f), 30f);
        scene.FinishLoading();
        Assert.Null(a.Paraglider);
        var hg = Assert.IsType<HangGlider>(a.HangGlider);
        Assert.True(hg.IsBuilt);
        // Four springs and the three dampers beside them, all from the pilot to the keel.
        var joints = a.PilotBody.GameObject.GetComponents<SpringJoint>();
        Assert.Equal(7, joints.Count);
        Assert.All(joints, j => Assert.Same(a.CellBodies[0], j.ConnectedBody));
        Assert.Equal(4, joints.Count(j => j.Spring > 0f && j.Damper == 0f));
        Assert.Equal(4 * hg.SpringDamper, joints.Sum(j => j.Damper), 3);
        Assert.Equal(2 * t.hangGlider!.stripsPerSide + 2, a.WingElements.Count);
        Assert.All(a.WingElements, fe => Assert.Same(a.CellBodies[0], fe.rbObj));
        float area = a.WingElements.Where(fe => fe.calcForceOnAxis.y).Sum(fe => fe.SurfaceArea.Y);
        Assert.Equal(t.hangGlider.AreaM2, area, 1);
        float below = a.Root.Transform.Position.Y - a.PilotBody.Transform.Position.Y;
        Assert.Equal(t.PilotDepthM(), below, 2);
        Assert.Equal(t.pilot.massKg, a.PilotBody.Mass);
        Assert.Equal(t.hangGlider.massKg, a.CellBodies[0].Mass);
        Assert.NotNull(a.Wing.Transform.Find("Sail"));
        Assert.NotNull(a.Wing.Transform.Find("Tubes"));
    }
}
