using System.Numerics;
using Aloft.Aero;
using Aloft.Gliders;
using Aloft.Platform;
using Aloft.Platform.Physics;

namespace Aloft.Tests.Gliders;

public class WingConstructionTests
{
    [Fact]
    public void SevenCells_GiveEightLinePairs_TheCentreCellTwo_AndLinksInAllSlotsButTheCentre()
    {
        var f = new WingFixture(7);
        var w = f.Wing;
        Assert.True(w.IsBuilt);
        Assert.Equal(7, w.segments);
        Assert.Equal(8, w.frontLines.Length);
        Assert.Equal(8, w.rearLines.Length);
        // Line position → carrying cell: 0,1,2,3 | 3,4,5,6.
        int[] expectedCell = { 0, 1, 2, 3, 3, 4, 5, 6 };
        for (int i = 0; i < 8; i++)
        {
            Assert.Same(f.Cells[expectedCell[i]], w.frontLines[i].GameObject);
            Assert.Same(f.Cells[expectedCell[i]], w.rearLines[i].GameObject);
            Assert.Same(f.Pilot, w.frontLines[i].ConnectedBody);
        }
        foreach (int slot in new[] { 0, 1, 2, 4, 5, 6 })
        {
            int left = slot <= 3 ? slot : slot - 1;
            foreach (var j in new[] { w.frontJoints[slot], w.rearJoints[slot], w.jointsUpper[slot], w.jointsLow[slot] })
            {
                Assert.NotNull(j);
                Assert.Same(f.Cells[left], j!.GameObject);
                Assert.Same(f.Cells[left + 1].GetComponent<RigidBody>(), j.ConnectedBody);
                Assert.True(j.AutoConfigureConnectedAnchor);
                Assert.Equal(0f, j.MaxDistance);
            }
            Assert.Same(f.Fe(left + 1), w.fePressure[slot]);
        }
        Assert.Null(w.frontJoints[3]);
        Assert.Null(w.jointsLow[3]);
        Assert.Null(w.fePressure[3]);
        int joints = f.Cells.Sum(c => c.GetComponents<SpringJoint>().Count);
        Assert.Equal(16 + 24, joints);
        Assert.All(f.Cells, c => Assert.NotNull(c.GetComponent<CellSmoothStart>()));
        Assert.All(f.Cells, c => Assert.NotNull(c.GetComponent<BoxCollider>()));
    }

    [Fact]
    public void LineAnchors_SitAtTheCellsOuterLowerEdge_AndTheRisersOnThePilot()
    {
        var f = new WingFixture(5, w => { w.riserSpread = 0.3f; w.riserAttachHeight = 1.2f; w.riserAttachForwardOffset = 0.1f; });
        var w = f.Wing;
        // Box 1 × 0.3 × 2.5 centred on its origin: e = (0.5, 0.15, 1.25).
        Assert.Equal(new Vector3(-0.5f, -0.15f, 1.25f * 0.9f), w.frontLines[0].Anchor);
        Assert.Equal(new Vector3(-0.5f, -0.15f, -1.25f), w.rearLines[0].Anchor);
        Assert.Equal(new Vector3(0.5f, -0.15f, 1.25f * 0.9f), w.frontLines[5].Anchor);
        Assert.Equal(new Vector3(-0.3f, 1.2f, 0.1f), w.frontLines[2].ConnectedAnchor);
        Assert.Equal(new Vector3(0.3f, 1.2f, 0.1f), w.rearLines[3].ConnectedAnchor);
        Assert.Equal(new Vector3(0.5f, 0.15f, 0f), w.jointsUpper[0]!.Anchor);
        Assert.Equal(new Vector3(0.5f, 0f, -1.25f * 0.65f), w.rearJoints[4]!.Anchor);
        Assert.All(w.frontLines, l => { Assert.Equal(10000f, l.Spring); Assert.Equal(0.2f, l.Damper); Assert.Equal(0.025f, l.Tolerance); Assert.False(l.AutoConfigureConnectedAnchor); });
    }

    [Theory]
    [InlineData(3, 6f)]
    [InlineData(7, 6f)]
    [InlineData(15, 8.5f)]
    public void ConstantLines_AreAllMaxLineLength_WhateverTheSpan(int n, float length)
    {
        var f = new WingFixture(n, w => w.maxLineLength = length);
        Assert.All(f.Wing.frontLines, l => Assert.Equal(length, l.MaxDistance));
        Assert.All(f.Wing.frontLineLength, l => Assert.Equal(length, l));
    }

    [Fact]
    public void CurvedLines_FollowTheWingCurve_OverTheSpan()
    {
        // A curve of 1 everywhere gives √(m² + L²); at the tip m = D.
        var f = new WingFixture(5, w => { w.useConstLineLength = false; w.wingCurve = new KeyframeCurve(new Keyframe(0f, 1f)); });
        float D = f.Wing.maxLineDistFromCenter;
        Assert.Equal(2.5f, D, 4);
        Assert.Equal(MathF.Sqrt(D * D + 36f), f.Wing.frontLineLength[0], 4);
        Assert.Equal(MathF.Sqrt(0.25f + 36f), f.Wing.frontLineLength[2], 4); // centre cell's left edge: m = 0.5
    }

    [Theory]
    [InlineData(2.5f, 6f, 10f, 6.42f)]
    [InlineData(2.5f, 6f, 0f, 6f)]
    [InlineData(1f, 7f, 5f, 7.087f)]
    public void RearLine_ClosesTheTriangleOfFrontLineChordAndTrimAngle(float chord, float front, float angle, float expected)
    {
        Assert.Equal(expected, Paraglider.RearLineLength(chord, front, angle), 2);
        Assert.Equal(78.0f, MathF.Acos(2.5f / 12f) * VMath.Rad2Deg, 0);
    }

    [Fact]
    public void WithNoTrimAngle_RearLinesEqualFrontLinesLessTheWashIn()
    {
        var f = new WingFixture(7, w => { w.wingNoTrimAngle = 0f; w.washInGain = 0.1f; });
        var w = f.Wing;
        for (int i = 0; i <= 7; i++)
        {
            int k = Paraglider.CellOfLine(i, 7);
            float m = 0.5f + MathF.Abs(f.Cells[k].Transform.LocalPosition.X);
            Assert.Equal(w.frontLineLength[i] - m / w.maxLineDistFromCenter * 0.1f, w.rearLineLength[i], 4);
            Assert.Equal(w.rearLineLength[i], w.rearLines[i].MaxDistance);
        }
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(0f, 0f)]
    [InlineData(1.5f, 1f)]
    [InlineData(-0.5f, 0f)]
    [InlineData(0.5f, 0.5f)]
    public void BrakeGain_BlendsFlatAndLineDifference_ClampedAndStored(float coeff, float stored)
    {
        var f = new WingFixture(7, w => { w.brakeEffectCoeff = coeff; w.brakeLineGain = 0.8f; });
        var w = f.Wing;
        Assert.Equal(stored, w.brakeEffectCoeff);
        for (int i = 0; i <= 7; i++)
        {
            float diff = w.rearLineLength[i] - w.frontLineLength[i];
            Assert.Equal((1f - stored) * 0.8f + stored * 0.8f * diff, w.rearLineBrakeGain[i], 5);
        }
        Assert.NotEqual(0f, w.rearLineBrakeGain[0]);
        Assert.NotEqual(0f, w.rearLineBrakeGain[7]);
    }

    [Fact]
    public void BrakeGain_FoldsIntoDragFactorAndLineGain_OnceAtCreation()
    {
        var f = new WingFixture(3, w => w.brakeGain = 2f);
        Assert.Equal(4f, f.Wing.brakeDragFac);
        Assert.Equal(2f, f.Wing.brakeLineGain);
        Assert.Equal(200f, f.Wing.cellPressureGain_H);
        Assert.Equal(200f, f.Wing.cellPressureGain_V);
        f.Scene.Tick(0.02f);
        Assert.Equal(4f, f.Wing.brakeDragFac);
    }

    [Fact]
    public void SetUpWing_CalledAgain_ChangesNothing()
    {
        var f = new WingFixture(5, w => { w.brakeGain = 2f; w.brakeDragFac = 0.3f; w.brakeLineGain = 0.04f; w.cellPressureGain_H = 100f; w.cellPressureGain_V = 50f; });
        var w = f.Wing;
        int joints = f.Cells.Sum(c => c.GetComponents<SpringJoint>().Count);
        var masses = f.Cells.Select(c => c.GetComponent<RigidBody>()!.Mass).ToArray();
        var gains = w.rearLineBrakeGain.ToArray();
        var build = typeof(Paraglider).GetMethod("SetUpWing", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        build.Invoke(w, null);
        build.Invoke(w, null);
        Assert.Equal(0.6f, w.brakeDragFac, 5);
        Assert.Equal(0.08f, w.brakeLineGain, 5);
        Assert.Equal(200f, w.cellPressureGain_H);
        Assert.Equal(100f, w.cellPressureGain_V);
        Assert.Equal(joints, f.Cells.Sum(c => c.GetComponents<SpringJoint>().Count));
        Assert.Equal(masses, f.Cells.Select(c => c.GetComponent<RigidBody>()!.Mass).ToArray());
        Assert.Equal(gains, w.rearLineBrakeGain);
    }

    [Fact]
    public void EqualCells_ShareTheFabricMass_AndCarryTheirEnclosedAir()
    {
        // 1 × 1 × 1 boxes: 1 m³ each.
        var f = new WingFixture(5, null, new Vector3(1f, 1f, 1f));
        for (int c = 0; c < 5; c++)
        {
            Assert.Equal(1f, f.Wing.CellVolume(c), 4);
            Assert.Equal(3f / 5f + 0.7f * 1.225f, f.Cells[c].GetComponent<RigidBody>()!.Mass, 4);
            Assert.Equal(0.7f * 1.225f, f.Fe(c).constBouyantMass, 4);
        }
    }

    [Fact]
    public void CellMass_FollowsVolume_AndLiftAndAspectRatioFollowTheSpanCurve()
    {
        // The centre cell is twice as deep as the others; the span curve falls from 1 to 0.5.
        var f = new WingFixture(5, w => { w.liftCoeffFromCenterGain = KeyframeCurve.Linear(0f, 1f, 1f, 0.5f); w.wingMass = 6f; },
            sizeOf: i => i == 2 ? new Vector3(1f, 0.6f, 2f) : new Vector3(1f, 0.3f, 2f));
        var w = f.Wing;
        float meanV = (4 * 0.6f + 1.2f) / 5f;
        Assert.Equal(1.2f / meanV * 6f / 5f + 1.2f * 1.225f * 0.7f, f.Cells[2].GetComponent<RigidBody>()!.Mass, 4);
        Assert.Equal(0.6f / meanV * 6f / 5f + 0.6f * 1.225f * 0.7f, f.Cells[0].GetComponent<RigidBody>()!.Mass, 4);
        // Planform areas 2 m² each, span between tip centres 4 m.
        float area = 10f, span = 4f;
        for (int c = 0; c < 5; c++)
        {
            float g = 1f - 0.5f * MathF.Abs(c - 2) / 2.5f;
            Assert.Equal(g * 1.5f, f.Fe(c).lift.facY, 4);
            Assert.Equal(g * span * span / area, f.Fe(c).aspectRatio, 4);
            Assert.Equal(120f, f.Fe(c).maxForce);
            Assert.Equal(2.2f, f.Fe(c).drag.facY);
            Assert.Equal(0.1f, f.Fe(c).drag.facX);
            Assert.Equal(new AxisSwitches(false, true, true), f.Fe(c).calcForceOnAxis);
        }
    }

    [Theory]
    [InlineData(6f, 0.9f, -5.4f)]
    [InlineData(7f, 0.8f, -5.6f)]
    public void Pilot_StartsBelowTheWing_AtItsSpawnDepth(float lines, float depth, float y)
    {
        var f = new WingFixture(3, w => { w.maxLineLength = lines; w.pilotSpawnDepth = depth; });
        Assert.Equal(0f, f.Pilot.Transform.LocalPosition.X);
        Assert.Equal(y, f.Pilot.Transform.LocalPosition.Y, 4);
    }

    [Theory]
    [InlineData("Paramotor", true, true)]
    [InlineData("Harness", true, false)]
    [InlineData("Harness", false, false)]
    public void ThrottleSlider_StaysOnlyForAParamotorHarness(string harnessName, bool haveSlider, bool visible)
    {
        var f = new WingFixture(3, load: false);
        GameObject? slider = null;
        if (haveSlider) slider = new GameObject(f.Scene, "Throttle") { Tag = "ThrottleSlider" };
        f.Wing.harness!.Name = harnessName;
        f.Wing.harness.SetActive(false);
        f.Scene.FinishLoading();
        Assert.True(f.Wing.harness.ActiveSelf);
        if (slider != null) Assert.Equal(visible, slider.ActiveSelf);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(6)]
    public void TooFewOrAnEvenNumberOfCells_LeaveTheWingInert(int n)
    {
        var f = new WingFixture(n);
        Assert.False(f.Wing.IsBuilt);
        Assert.All(f.Cells, c => Assert.Empty(c.GetComponents<SpringJoint>()));
        f.Scene.Tick(0.02f); // the tick must not fail either
    }

    [Fact]
    public void SmoothStart_HoldsRotationBackForTwoSeconds_ThenLetsGo()
    {
        var f = new WingFixture(3);
        var rb = f.Cells[0].GetComponent<RigidBody>()!;
        var ss = f.Cells[0].GetComponent<CellSmoothStart>()!;
        Assert.Same(rb, ss.rbObj);
        f.Scene.Tick(0.02f);
        Assert.Equal(99f, rb.AngularDrag, 2);
        for (int i = 0; i < 49; i++) f.Scene.Tick(0.02f);
        Assert.Equal(50f, rb.AngularDrag, 1);
        for (int i = 0; i < 51; i++) f.Scene.Tick(0.02f);
        Assert.Equal(0.1f, rb.AngularDrag);
        Assert.False(ss.slowDrag);
        rb.AngularDrag = 7f;
        f.Scene.Tick(0.02f);
        Assert.Equal(7f, rb.AngularDrag);
    }
}
