using System.Numerics;
using Aloft.Platform.Physics;
using static Aloft.Tests.Physics.PhysicsRig;

namespace Aloft.Tests.Physics;

/// <summary>Degenerate steps and input, and violent loads, keep the world finite.</summary>
public class PhysicsRobustnessTests
{
    [Theory]
    [InlineData(0f)]
    [InlineData(-0.02f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void Step_WithADegenerateLength_DoesNothing(float dt)
    {
        var scene = NewScene();
        var body = Body(scene, "stone", new Vector3(0f, 5f, 0f), 1f, new Vector3(0.3f));
        scene.Tick(0f);
        body.AddForce(new Vector3(10f, 0f, 0f));
        scene.Physics.Step(dt);
        Assert.Equal(new Vector3(0f, 5f, 0f), body.Transform.Position);
        Assert.Equal(Vector3.Zero, body.Velocity);
        Assert.Equal(new Vector3(10f, 0f, 0f), body.PendingForce);
    }

    [Fact]
    public void StiffLine_SnatchedFromFiveMetresOfSlack_StaysFinite()
    {
        var scene = NewScene();
        var cell = Body(scene, "cell", new Vector3(0f, 6f, 0f), 0.5f, new Vector3(0.4f, 0.2f, 1f));
        var pilot = Body(scene, "pilot", new Vector3(0f, 5f, 0f), 80f);
        cell.IsKinematic = true;
        var line = Spring(cell, Vector3.Zero, pilot, Vector3.Zero, 10000f, 0.2f, 6f, 0.025f);
        float peak = 0f, highestLater = float.NegativeInfinity;
        int n = 0;
        Run(scene, 10f, () =>
        {
            Assert.True(float.IsFinite(cell.Transform.Position.Y) && float.IsFinite(pilot.Velocity.Y));
            peak = MathF.Max(peak, line.CurrentForce);
            if (++n > 75) highestLater = MathF.Max(highestLater, pilot.Transform.Position.Y);
        });
        // Falling 5 m (about 10 m/s) into a 10000 N/m line: v·√(k·m) ≈ 8.8 kN on top of the weight.
        Assert.InRange(peak, 7000f, 12000f);
        // It bounces like a bungee (the line's damper is tiny) but never back up to where it fell from.
        Assert.True(highestLater < 4.5f, $"pilot rose to {highestLater} m");
    }

    [Fact]
    public void Raycast_FromANonFiniteOrigin_HitsNothing()
    {
        var scene = NewScene();
        Ground(scene);
        scene.Tick(0f);
        Assert.False(scene.Physics.Raycast(new Vector3(float.NaN, 10f, 0f), -Vector3.UnitY, 100f, out _));
        Assert.False(scene.Physics.Raycast(new Vector3(1f, 10f, 0f), -Vector3.UnitY, -1f, out _));
    }
}
