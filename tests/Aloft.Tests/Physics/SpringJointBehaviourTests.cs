using System.Numerics;
using Aloft.Platform.Physics;
using static Aloft.Tests.Physics.PhysicsRig;

namespace Aloft.Tests.Physics;

/// <summary>Check cases of the spring joint against the analytic spring.</summary>
public class SpringJointBehaviourTests
{
    private const float G = 9.81f;

    [Fact]
    public void Rope_WithOneKilogram_SettlesAtRestLengthPlusWeightOverStiffness()
    {
        var scene = NewScene();
        var body = Body(scene, "bob", new Vector3(0f, -1f, 0f), 1f);
        Spring(body, Vector3.Zero, null, Vector3.Zero, spring: 100f, damper: 2f, maxDistance: 1f);
        Run(scene, 10f);
        float expected = 1f + 1f * G / 100f;
        float length = -body.Transform.Position.Y;
        Assert.InRange(length, expected * 0.99f, expected * 1.01f);
    }

    [Fact]
    public void Rope_WithOneKilogram_OscillatesWithTheSpringPeriod()
    {
        var scene = NewScene();
        var body = Body(scene, "bob", new Vector3(0f, -1f, 0f), 1f);
        Spring(body, Vector3.Zero, null, Vector3.Zero, spring: 100f, damper: 2f, maxDistance: 1f);
        var ys = new List<float>();
        Run(scene, 3f, () => ys.Add(body.Transform.Position.Y));
        float mean = -(1f + G / 100f);
        var up = UpCrossings(ys, mean, Dt);
        Assert.True(up.Count >= 4, $"only {up.Count} crossings");
        float period = (up[^1] - up[0]) / (up.Count - 1);
        float expected = 2f * MathF.PI * MathF.Sqrt(1f / 100f);
        Assert.InRange(period, expected * 0.97f, expected * 1.03f);
    }

    [Fact]
    public void Rope_WhileSlack_ExertsNoForce()
    {
        var scene = NewScene();
        var body = Body(scene, "bob", new Vector3(0f, -0.5f, 0f), 1f);
        var rope = Spring(body, Vector3.Zero, null, Vector3.Zero, spring: 1000f, damper: 5f, maxDistance: 2f, tolerance: 0.025f);
        // Free fall from 0.5 m below the anchor reaches 2 m after about 0.55 s.
        var forces = new List<float>();
        Run(scene, 0.4f, () => forces.Add(rope.CurrentForce));
        Assert.All(forces, f => Assert.Equal(0f, f));
        float fallen = -body.Transform.Position.Y - 0.5f;
        float t = 0.4f;
        Assert.InRange(fallen, 0.5f * G * t * t * 0.97f, 0.5f * G * t * t * 1.03f);
    }

    [Fact]
    public void StiffLine_Holds80KilogramsAtTheStaticExtension()
    {
        // With the line's own damper of 0.2 N·s/m the bounce dies slowly: 20 s leave well under 1 %.
        var (scene, _, pilot, line) = CellAndPilot(slack: 0f);
        Run(scene, 20f);
        // Extension from where the line engages: its length plus its 0.025 m slack.
        float extension = line.CurrentDistance - 6.025f;
        Assert.InRange(extension, 0.0785f * 0.99f, 0.0785f * 1.01f);
        Assert.InRange(line.CurrentForce, 80f * G * 0.99f, 80f * G * 1.01f);
        Assert.InRange(pilot.Transform.Position.Y, -0.1035f * 1.01f, -0.1035f * 0.99f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    public void StiffLine_Over60Seconds_StaysFiniteAndGainsNoEnergy(float slack)
    {
        var (scene, _, pilot, line) = CellAndPilot(slack);
        float rest = 6.025f + 80f * G / 10000f;
        float maxStretchLate = 0f, maxSpeedLate = 0f;
        int step = 0;
        Run(scene, 60f, () =>
        {
            step++;
            Assert.True(float.IsFinite(pilot.Transform.Position.Y), "pilot position went non-finite");
            if (step > 50 * 30)
            {
                maxStretchLate = MathF.Max(maxStretchLate, MathF.Abs(line.CurrentDistance - rest));
                maxSpeedLate = MathF.Max(maxSpeedLate, pilot.Velocity.Length());
            }
        });
        // After the snatch the energy must have gone, not grown: the pilot hangs still.
        Assert.True(maxStretchLate < 0.002f, $"stretch error {maxStretchLate} m late in the run");
        Assert.True(maxSpeedLate < 0.01f, $"speed {maxSpeedLate} m/s late in the run");
    }

    [Fact]
    public void StiffLine_BetweenCellAndPilot_IsStable()
    {
        // Both dynamic: a 0.5 kg cell held up by a constant lift of the rig's weight, an 80 kg pilot below.
        var scene = NewScene();
        var cell = Body(scene, "cell", new Vector3(0f, 6f, 0f), 0.5f, new Vector3(0.4f, 0.2f, 1f));
        var pilot = Body(scene, "pilot", Vector3.Zero, 80f);
        var line = Spring(cell, Vector3.Zero, pilot, Vector3.Zero, 10000f, 0.2f, 6f, 0.025f);
        cell.GameObject.AddComponent(new ConstantForce { Force = new Vector3(0f, 80.5f * G, 0f) });
        float maxCellSpeed = 0f;
        Run(scene, 20f, () =>
        {
            Assert.True(float.IsFinite(cell.Velocity.Y) && float.IsFinite(pilot.Velocity.Y));
            if (scene.Time.FixedStepCount > 50 * 10) maxCellSpeed = MathF.Max(maxCellSpeed, cell.Velocity.Length());
        });
        Assert.True(maxCellSpeed < 0.01f, $"cell speed {maxCellSpeed} m/s");
        Assert.InRange(line.CurrentForce, 80f * G * 0.98f, 80f * G * 1.02f);
    }

    [Fact]
    public void Link_Of3000NewtonsPerMetre_BetweenTwoCells_DoesNotJitter()
    {
        var scene = NewScene();
        scene.Physics.Gravity = Vector3.Zero;
        var a = Body(scene, "a", new Vector3(-0.25f, 0f, 0f), 0.5f, new Vector3(0.5f, 0.2f, 1f));
        var b = Body(scene, "b", new Vector3(0.25f, 0f, 0f), 0.5f, new Vector3(0.5f, 0.2f, 1f));
        a.IsKinematic = true;
        // Four links on the shared edge, as between wing cells, with a load pulling the right cell away.
        foreach (var anchor in new[] { new Vector3(0.25f, 0f, 0.3f), new Vector3(0.25f, 0f, -0.3f), new Vector3(0.25f, 0.08f, 0f), new Vector3(0.25f, -0.08f, 0f) })
        {
            var j = a.GameObject.AddComponent<SpringJoint>();
            j.ConnectedBody = b;
            j.Anchor = anchor;
            j.Spring = 3000f;
            j.Damper = 100f;
            j.MinDistance = 0f;
            j.MaxDistance = 0f;
            j.Tolerance = 0.02f;
        }
        b.GameObject.AddComponent(new ConstantForce { Force = new Vector3(20f, 5f, 0f) });
        var speeds = new List<float>();
        Run(scene, 5f, () => speeds.Add(b.Velocity.Length()));
        // After settling, velocity noise must be tiny.
        float late = speeds.Skip(150).Max();
        Assert.True(late < 1e-3f, $"velocity noise {late} m/s");
        // Four springs in parallel: the static offset is F / (4k).
        var offset = b.Transform.Position - new Vector3(0.25f, 0f, 0f);
        Assert.InRange(offset.X, 20f / 12000f * 0.9f, 20f / 12000f * 1.1f);
    }

    [Fact]
    public void Spring_WithHalfTheMass_KeepsItsStiffness()
    {
        // N/m do not depend on the body: 0.5 kg stretches half as far as 1 kg.
        float Settle(float mass)
        {
            var scene = NewScene();
            var body = Body(scene, "bob", new Vector3(0f, -1f, 0f), mass);
            Spring(body, Vector3.Zero, null, Vector3.Zero, 200f, 10f, 1f);
            Run(scene, 5f);
            return -body.Transform.Position.Y - 1f;
        }
        Assert.InRange(Settle(0.5f) / Settle(1f), 0.49f, 0.51f);
    }

    [Theory]
    [InlineData(0.01f)]
    [InlineData(0.02f)]
    [InlineData(0.04f)]
    public void Spring_PeriodDoesNotDependOnTheStepLength(float dt)
    {
        var scene = NewScene();
        scene.Time.FixedDeltaTime = dt;
        var body = Body(scene, "bob", new Vector3(0f, -1f, 0f), 1f);
        Spring(body, Vector3.Zero, null, Vector3.Zero, spring: 100f, damper: 2f, maxDistance: 1f);
        var ys = new List<float>();
        Run(scene, 3f, () => ys.Add(body.Transform.Position.Y));
        var up = UpCrossings(ys, -(1f + G / 100f), dt);
        float period = (up[^1] - up[0]) / (up.Count - 1);
        Assert.InRange(period, 0.6283f * 0.97f, 0.6283f * 1.03f);
    }

    [Fact]
    public void ZeroDistanceSpring_PullsThePointsTogetherFromAnySide()
    {
        var scene = NewScene();
        scene.Physics.Gravity = Vector3.Zero;
        var body = Body(scene, "bob", new Vector3(0.3f, -0.2f, 0.1f), 1f);
        var j = Spring(body, Vector3.Zero, null, Vector3.Zero, 200f, 20f, 0f);
        Run(scene, 5f);
        Assert.True(body.Transform.Position.Length() < 1e-3f, $"still at {body.Transform.Position}");
        Assert.True(j.CurrentDistance < 1e-3f);
    }

    [Fact]
    public void Spring_BelowItsMinimumDistance_PushesApartIntoItsRange()
    {
        var scene = NewScene();
        scene.Physics.Gravity = Vector3.Zero;
        var body = Body(scene, "bob", new Vector3(0.5f, 0f, 0f), 1f);
        body.Drag = 1f;
        var j = Spring(body, Vector3.Zero, null, Vector3.Zero, 400f, 40f, maxDistance: 3f, tolerance: 0.05f);
        j.MinDistance = 1.5f;
        scene.Tick(Dt);
        Assert.True(j.CurrentForce < -50f, $"force {j.CurrentForce} N"); // pushing (negative tension)
        Run(scene, 10f);
        // Coasting through the slack range, the body comes to rest between the two bounds.
        Assert.InRange(body.Transform.Position.X, 1.45f, 3.025f);
        Assert.Equal(0f, j.CurrentForce);
    }

    [Fact]
    public void Spring_RetunedEveryFrame_FollowsTheNewValues()
    {
        var scene = NewScene();
        var body = Body(scene, "bob", new Vector3(0f, -1f, 0f), 1f);
        var j = Spring(body, Vector3.Zero, null, Vector3.Zero, 100f, 5f, 1f);
        Run(scene, 5f);
        // Shorter and stiffer, as a brake pull does to a rear line.
        j.MaxDistance = 0.8f;
        j.Spring = 400f;
        j.Damper = 10f;
        Run(scene, 5f);
        Assert.InRange(-body.Transform.Position.Y, 0.8f + G / 400f - 0.002f, 0.8f + G / 400f + 0.002f);
        Assert.InRange(j.CurrentForce, G * 0.99f, G * 1.01f);
    }

    [Fact]
    public void AutoConnectedAnchor_StartsTheLinkUnstretched()
    {
        var scene = NewScene();
        scene.Physics.Gravity = Vector3.Zero;
        var a = Body(scene, "a", new Vector3(0f, 0f, 0f), 1f);
        var b = Body(scene, "b", new Vector3(1f, 0.5f, 0f), 1f);
        var j = Spring(a, new Vector3(0.5f, 0f, 0f), b, Vector3.Zero, 3000f, 100f, 0f, autoAnchor: true);
        Run(scene, 1f);
        Assert.True((a.Transform.Position - Vector3.Zero).Length() < 1e-4f);
        Assert.True((b.Transform.Position - new Vector3(1f, 0.5f, 0f)).Length() < 1e-4f);
        Assert.Equal(new Vector3(-0.5f, -0.5f, 0f), j.ConnectedAnchor);
    }

    private static (Aloft.Platform.Scene, RigidBody cell, RigidBody pilot, SpringJoint line) CellAndPilot(float slack)
    {
        // The cell is held in place (a wing in steady flight); the pilot hangs 6 m below on one line.
        var scene = NewScene();
        var cell = Body(scene, "cell", new Vector3(0f, 6f, 0f), 0.5f, new Vector3(0.4f, 0.2f, 1f));
        cell.IsKinematic = true;
        var pilot = Body(scene, "pilot", new Vector3(0f, slack, 0f), 80f);
        var line = Spring(cell, Vector3.Zero, pilot, Vector3.Zero, 10000f, 0.2f, 6f, 0.025f);
        return (scene, cell, pilot, line);
    }
}
