using System.Numerics;
using Aloft.Platform.Physics;
using static Aloft.Tests.Physics.PhysicsRig;

namespace Aloft.Tests.Physics;

/// <summary>The wing-like rig of 31 cells at the world's default substeps and iterations.</summary>
public class WingRigScenarioTests
{
    [Fact]
    public void WingRig_AtTheDefaultSettings_HangsQuietlyFromItsLines()
    {
        var rig = new WingRig(PhysicsWorld.DefaultSubsteps, PhysicsWorld.DefaultSolverIterations);
        var prev = new Vector3[rig.Cells.Count];
        float neighbourDv = 0f, maxAccel = 0f;
        int n = 0;
        Run(rig.Scene, 10f, () =>
        {
            n++;
            for (int k = 0; k < rig.Cells.Count; k++)
            {
                var v = rig.Cells[k].Velocity;
                Assert.True(float.IsFinite(v.X + v.Y + v.Z), $"cell {k} went non-finite");
                if (n > 250) maxAccel = MathF.Max(maxAccel, (v - prev[k]).Length() / Dt);
                prev[k] = v;
                if (n > 250 && k > 0) neighbourDv = MathF.Max(neighbourDv, (v - rig.Cells[k - 1].Velocity).Length());
            }
        });
        // Lightly loaded lines (about 15 N each) rest instead of chattering: neighbours move together
        // within a few cm/s and nothing jerks (the rig has no damping but the springs' own).
        Assert.True(neighbourDv < 0.02f, $"neighbour velocity difference {neighbourDv} m/s");
        Assert.True(maxAccel < 2f, $"cell acceleration {maxAccel} m/s²");
        foreach (var line in rig.Lines)
            Assert.InRange(line.CurrentDistance - line.MaxDistance - line.Tolerance, 0f, 0.005f);
    }
}
