using System.Numerics;
using Aloft.Gliders;
using Aloft.Flight;

namespace Aloft.Tests.Gliders;

public class WingControlTests
{

    private static Paraglider Controlled(float left, float right, float trim, bool rr, float spinResistance = 0f)
    {
        var f = new WingFixture(7, w => w.spinResistance = spinResistance);
        var pilot = f.Scene.Flight.Pilot;
        pilot.fLeftIn = left;
        pilot.fRightIn = right;
        pilot.fTrim_0 = trim;
        pilot.useRRSteer = rr;
        f.Wing.RiserControl();
        return f.Wing;
    }

    [Fact]
    public void ReleasedBrakesAndNeutralTrim_LeaveRearLinesAtLengthAndDragAtTheBase()
    {
        var w = Controlled(0f, 0f, 0f, false);
        for (int i = 0; i <= 7; i++) Assert.Equal(w.rearLineLength[i], w.rearLines[i].MaxDistance);
        Assert.All(w.fluidEffector, fe => Assert.Equal(0.5f, fe.drag.facZ));
    }

    [Theory]
    [InlineData(false, 2.5f, 1.5f)]
    [InlineData(true, 0.5f, 0.5f)]
    public void FullLeftBrake_PullsTheLeftRearLines_AndAddsDragAndFlapUnlessOnRearRisers(bool rearRisers, float leftDrag, float centreDrag)
    {
        var w = Controlled(-1f, 0f, 0f, rearRisers);
        for (int c = 0; c < 3; c++) Assert.Equal(leftDrag, w.fluidEffector[c].drag.facZ, 5);
        Assert.Equal(centreDrag, w.fluidEffector[3].drag.facZ, 5);
        for (int c = 4; c < 7; c++) Assert.Equal(0.5f, w.fluidEffector[c].drag.facZ, 5);
        // The trailing edge follows the brake hand, not the rear risers: full on the left, half on the centre cell.
        float flap = rearRisers ? 0f : 1f;
        for (int c = 0; c < 3; c++) Assert.Equal(flap, w.fluidEffector[c].flap, 5);
        Assert.Equal(flap * 0.5f, w.fluidEffector[3].flap, 5);
        for (int c = 4; c < 7; c++) Assert.Equal(0f, w.fluidEffector[c].flap);
        for (int i = 0; i < 3; i++) Assert.Equal(w.rearLineLength[i] - w.rearLineBrakeGain[i], w.rearLines[i].MaxDistance, 5);
        Assert.Equal(w.rearLineLength[3] - w.rearLineBrakeGain[3] * 0.5f, w.rearLines[3].MaxDistance, 5);
        for (int i = 4; i <= 7; i++) Assert.Equal(w.rearLineLength[i], w.rearLines[i].MaxDistance, 5);
    }

    [Theory]
    [InlineData(0f, 1f, 0.4f)]
    [InlineData(1f, 0.4f, 0.4f)]
    [InlineData(0.5f, 0.7f, 0.4f)]
    public void SpinResistance_LetsOnlyTheHandsCommonPullHoldAStall(float resistance, float leftHold, float rightHold)
    {
        // Left full, right 40 %: the flaps follow each hand; what holds the flow separated is the
        // common 40 % plus, on the deeper side, the share of the rest that the wing lets spin.
        var w = Controlled(-1f, -0.4f, 0f, false, resistance);
        Assert.Equal(1f, w.fluidEffector[0].flap, 5);
        Assert.Equal(0.4f, w.fluidEffector[6].flap, 5);
        for (int c = 0; c < 3; c++) Assert.Equal(leftHold, w.fluidEffector[c].separationFlap, 5);
        Assert.Equal((leftHold + rightHold) * 0.5f, w.fluidEffector[3].separationFlap, 5);
        for (int c = 4; c < 7; c++) Assert.Equal(rightHold, w.fluidEffector[c].separationFlap, 5);
    }

    [Fact]
    public void RightBrake_MirrorsTheLeft()
    {
        var w = Controlled(0f, -0.5f, 0f, false);
        Assert.Equal(w.rearLineLength[4] - w.rearLineBrakeGain[4] * 0.25f, w.rearLines[4].MaxDistance, 5);
        Assert.Equal(w.rearLineLength[7] - w.rearLineBrakeGain[7] * 0.5f, w.rearLines[7].MaxDistance, 5);
        Assert.Equal(1.5f, w.fluidEffector[6].drag.facZ, 5);
        Assert.Equal(1.0f, w.fluidEffector[3].drag.facZ, 5);
        Assert.Equal(0.5f, w.fluidEffector[0].drag.facZ, 5);
    }

    [Theory]
    [InlineData(1f, 0.5f)]
    [InlineData(-1f, -0.5f)]
    public void Trim_MovesEveryRearLineAlike_CentreOnesIncluded(float trim, float change)
    {
        var w = Controlled(0f, 0f, trim, false);
        for (int i = 0; i <= 7; i++) Assert.Equal(w.rearLineLength[i] + change, w.rearLines[i].MaxDistance, 5);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.02f)]
    [InlineData(1f, 0.04f)]
    [InlineData(3f, 0.04f)]
    public void SpeedBar_ShortensEveryFrontLineAlike_AndLeavesTheRearLinesToBrakesAndTrim(float bar, float shortening)
    {
        var f = new WingFixture(7);
        f.Wing.speedBarRange = 0.04f;
        f.Scene.Flight.Pilot.fSpeedBar = bar;
        f.Scene.Flight.Pilot.fTrim_0 = 1f;
        f.Wing.RiserControl();
        var w = f.Wing;
        for (int i = 0; i <= 7; i++)
        {
            Assert.Equal(w.frontLineLength[i] - shortening, w.frontLines[i].MaxDistance, 5);
            Assert.Equal(w.rearLineLength[i] + 0.5f, w.rearLines[i].MaxDistance, 5);
        }
    }

    [Theory]
    [InlineData(0f, 100f, 25f)]
    [InlineData(2f, 500f, 125f)]
    public void LinkSprings_FollowTheForwardDragOfTheLinksRightHandCell(float drag, float spring, float damper)
    {
        var f = new WingFixture(7);
        var w = f.Wing;
        f.Fe(2).zDragForce = drag; // right-hand cell of slot 1
        f.Fe(4).zDragForce = drag; // right-hand cell of slot 4: the centre cell 3 links to cell 4 there
        w.WingPressureControl();
        foreach (int slot in new[] { 1, 4 })
            foreach (var j in new[] { w.frontJoints[slot]!, w.rearJoints[slot]!, w.jointsUpper[slot]!, w.jointsLow[slot]! })
            {
                Assert.Equal(spring, j.Spring, 3);
                Assert.Equal(damper, j.Damper, 3);
            }
        Assert.Equal(100f, w.frontJoints[0]!.Spring);
    }

    [Fact]
    public void LineRenderers_HaveFifteenPoints_LineEndsAtEvenIndicesAndRisersAtOdd()
    {
        var f = new WingFixture(7, w => w.lineDia = 0.02f);
        var w = f.Wing;
        f.Pilot.Transform.LocalPosition = new Vector3(0f, -5.4f, 0f);
        w.DrawLines();
        var front = w.lineRendererFront!;
        var rear = w.lineRendererRear!;
        Assert.Equal(15, front.PositionCount);
        Assert.Equal(15, rear.PositionCount);
        Assert.Equal(0.02f, front.StartWidth);
        Assert.Same(w.lineMaterialFront, front.Material);
        for (int k = 0; k <= 7; k++)
        {
            var cell = w.frontLines[k].Transform;
            Assert.Equal(cell.TransformPoint(w.frontLines[k].Anchor + new Vector3(0f, 0f, -0.2f)), front.GetPosition(2 * k));
            Assert.Equal(w.rearLines[k].Transform.TransformPoint(w.rearLines[k].Anchor), rear.GetPosition(2 * k));
        }
        for (int k = 0; k < 7; k++)
        {
            var riser = f.Pilot.Transform.TransformPoint(w.frontLines[k].ConnectedAnchor);
            Assert.Equal(riser, front.GetPosition(2 * k + 1));
            Assert.Equal(riser, rear.GetPosition(2 * k + 1));
        }
        Assert.Equal(-0.2f, front.GetPosition(1).X, 4);
        Assert.Equal(0.2f, front.GetPosition(13).X, 4);
    }

    [Fact]
    public void Tick_AllocatesNothing()
    {
        var f = new WingFixture(15);
        f.Scene.Flight.Pilot.fLeftIn = -0.4f;
        Assert.Equal(0, Aloft.Tests.Core.Allocations.PerRound(() =>
        {
            for (int i = 0; i < 100; i++) { f.Wing.WingPressureControl(); f.Wing.DrawLines(); f.Wing.RiserControl(); }
        }));
    }
}
