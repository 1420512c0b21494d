using System.Numerics;
using Aloft.Aero;
using Aloft.Platform;
using Aloft.Platform.Meshes;
using Aloft.Platform.Physics;

namespace Aloft.Tests.Aero;

/// <summary>
/// Headless flights of single bodies carrying one force element, stepped by the real physics engine:
/// check cases against quantities computed here from first principles.
/// </summary>
public class FlightScenarioTests
{
    private const float Dt = 0.02f;

    private static (Scene scene, RigidBody body, FluidEffector fe) Plate(Vector3 size, float mass, Action<FluidEffector> configure, Vector3 gravity)
    {
        var scene = new Scene("flight");
        scene.Physics.Gravity = gravity;
        var go = new GameObject(scene, "plate");
        go.AddComponent<MeshFilter>().SharedMesh = AeroScenes.Box(size);
        go.AddComponent<BoxCollider>().Size = size;
        var body = go.AddComponent<RigidBody>();
        body.Mass = mass;
        body.Drag = 0f;
        var fe = go.AddComponent<FluidEffector>();
        fe.calcForceOnAxis = new AxisSwitches(false, true, false);
        configure(fe);
        scene.FinishLoading();
        return (scene, body, fe);
    }

    private static void Run(Scene scene, float seconds)
    {
        int n = (int)MathF.Round(seconds / Dt);
        for (int i = 0; i < n; i++) scene.Tick(Dt);
    }

    // The element's synthesised curves rebuilt from their definition: smooth steps between keys.
    private static float SmoothStep(float t, (float t, float v)[] keys)
    {
        if (t <= keys[0].t) return keys[0].v;
        for (int i = 0; i + 1 < keys.Length; i++)
        {
            if (t < keys[i + 1].t)
            {
                float s = (t - keys[i].t) / (keys[i + 1].t - keys[i].t);
                return keys[i].v + (keys[i + 1].v - keys[i].v) * s * s * (3 - 2 * s);
            }
        }
        return keys[^1].v;
    }

    private static float LiftCoefficient(float t, float aspectRatio)
    {
        float s = (90f - 82f / (1f + 1f / (3.14f * aspectRatio))) / 90f, d = s + 0.03f, e = 0.8f + 0.3f * s;
        return SmoothStep(t, new[] { (-1f, 0f), (-1.5f * d, -0.75f * e), (-d, -0.75f), (s, 1f), (1.5f * s, e), (1f, 0f) });
    }

    [Theory]
    [InlineData(0.5f, 2.4f)]
    [InlineData(0.3f, 3.0f)]
    public void Plate_ReleasedAt10Ms_SettlesIntoGlideAtItsOwnLiftToDragRatio(float kD, float depth)
    {
        // A 2 m × 1 m plate with its centre of mass hung a few metres below it, as a pilot under a wing:
        // pendulum stability holds the attack; the pitch damping stands in for the pilot's.
        const float AR = 5f;
        var (scene, body, _) = Plate(new Vector3(2, 0.05f, 1), 5f, f =>
        {
            f.aspectRatio = AR;
            f.lift = new ForceFac(0, 1, 0);
            f.drag = new ForceFac(0, kD, 0);
            f.centerOfMassOffset = new Vector3(0, -depth, 0);
        }, new Vector3(0, -9.81f, 0));
        body.AngularDrag = 10f;
        body.Velocity = new Vector3(0, 0, 10);

        Run(scene, 40f);
        var samples = new List<(Vector3 v, float t)>();
        for (int i = 0; i < 100; i++)
        {
            scene.Tick(Dt);
            var v = body.Velocity;
            var ny = body.Transform.Up;
            float t = (VMath.Angle(ny, Vector3.Normalize(v)) - 90f) / 90f;
            samples.Add((v, t));
        }
        // Settled: over the last two seconds speed and attack hardly move.
        float vMin = samples.Min(x => x.v.Length()), vMax = samples.Max(x => x.v.Length());
        float tMin = samples.Min(x => x.t), tMax = samples.Max(x => x.t);
        Assert.True(vMax / vMin - 1f < 0.01f, $"not settled: speed {vMin} … {vMax} m/s");
        Assert.True((tMax - tMin) * 90f < 0.2f, $"not settled: attack {tMin * 90f} … {tMax * 90f}°");

        var last = samples[^1];
        float glide = new Vector2(last.v.X, last.v.Z).Length() / -last.v.Y;
        float cl = LiftCoefficient(last.t, AR);
        float a = MathF.Abs(last.t);
        float cd = (3 * a * a - 2 * a * a * a) * kD + cl * cl / (3.14f * AR);
        Assert.True(cl > 0.3f, $"attack {last.t * 90f}°: CL {cl}");
        float ratio = glide / (cl / cd);
        Assert.True(ratio > 0.97f && ratio < 1.03f, $"glide {glide} against CL/CD {cl / cd} at {last.t * 90f}°");
    }

    [Fact]
    public void Plate_DroppedFlat_ReachesTerminalSpeedOfItsDrag()
    {
        const float m = 1.5f, kD = 1.2f, A = 1f;
        var (scene, body, fe) = Plate(new Vector3(1, 0.02f, 1), m, f =>
        {
            f.lift = new ForceFac(0, 1, 0);
            f.drag = new ForceFac(0, kD, 0);
        }, new Vector3(0, -9.81f, 0));
        Run(scene, 6f);
        float expected = MathF.Sqrt(2 * m * 9.81f / (1.225f * A * kD));
        Assert.InRange(-body.Velocity.Y, expected * 0.98f, expected * 1.02f);
        Assert.True(MathF.Abs(body.Velocity.X) + MathF.Abs(body.Velocity.Z) < 0.01f);
        Assert.Equal(Vector3.Zero, fe.LastLift);
    }

    [Theory]
    [InlineData(3f)]
    [InlineData(12f)]
    public void Plate_AtPositiveAttack_PitchesNoseUpAsItsForcePointSlidesForward(float attackDeg)
    {
        // No gravity; centre of mass at the plate centre: the only moment is the lift and drag acting at
        // the point f(t) × half-chord ahead of it, which is nose-up (about −x in this frame).
        const float AR = 5f, kL = 1f, kD = 0.1f, mass = 2f;
        var size = new Vector3(2, 0.02f, 1);
        var (scene, body, _) = Plate(size, mass, f =>
        {
            f.aspectRatio = AR;
            f.lift = new ForceFac(0, kL, 0);
            f.drag = new ForceFac(0, kD, 0);
            f.maxForce = 1e5f;
        }, Vector3.Zero);
        body.AngularDrag = 0f;
        float a = attackDeg * VMath.Deg2Rad;
        body.Velocity = 10f * new Vector3(0, -MathF.Sin(a), MathF.Cos(a));
        scene.Tick(Dt);

        // Implied moment: the y force (lift ⟂ motion, drag along it) at the point shifted forward by
        // u.z × 0.5 m × f(t) in the plate plane.
        float t = attackDeg / 90f;
        float s = (90f - 82f / (1f + 1f / (3.14f * AR))) / 90f;
        float cl = LiftCoefficient(t, AR) * kL;
        float q = 0.6125f * 100f * 2f;
        float lift = q * cl, drag = q * (kD * (3 * t * t - 2 * t * t * t) + cl * cl / (3.14f * AR));
        float fy = lift * MathF.Cos(a) + drag * MathF.Sin(a);
        // Between its zero-lift key z and the stall key s the force-point fraction is a smooth step 0.05 → 0.5.
        float d = s + 0.03f, m = 1.75f / (d + s), z = -0.666f * (-0.75f + d * m) / m;
        Assert.InRange(t, z, s);
        float fraction = SmoothStep(t, new[] { (z, 0.05f), (s, 0.5f) });
        float shift = MathF.Cos(a) * 0.5f * fraction;
        float torqueX = -shift * fy;
        // Box inertia about x: m (h² + c²) / 12.
        float ix = mass * (size.Y * size.Y + size.Z * size.Z) / 12f;
        float expectedOmegaX = torqueX / ix * Dt;
        Assert.True(body.AngularVelocity.X < 0f, $"ω = {body.AngularVelocity}");
        Assert.InRange(body.AngularVelocity.X / expectedOmegaX, 0.98f, 1.02f);

        // A few steps on (before the plate has turned far enough to change the picture) the nose is up.
        Run(scene, 0.06f);
        Assert.True(body.Transform.Forward.Y > 0f, $"forward {body.Transform.Forward}");
    }

    [Fact]
    public void TumblingPlateInGustyWind_StaysFiniteWithBoundedForces()
    {
        // All three axes, side lift, buoyancy and a wind that jumps every frame, including to zero
        // relative speed and to gale force: nothing non-finite may reach the physics engine.
        var (scene, body, fe) = Plate(new Vector3(1.5f, 0.3f, 0.8f), 0.8f, f =>
        {
            f.calcForceOnAxis = new AxisSwitches(true, true, true);
            f.lift = new ForceFac(0.3f, 1.2f, 0.1f);
            f.drag = new ForceFac(0.6f, 1f, 0.4f);
            f.constBouyantMass = 0.2f;
            f.aspectRatio = 3f;
            f.centerOfMassOffset = new Vector3(0.1f, -0.05f, 0.2f);
        }, new Vector3(0, -9.81f, 0));
        body.AngularVelocity = new Vector3(3, -2, 5);
        var rng = new Random(7);
        for (int i = 0; i < 1500; i++)
        {
            fe.wind = (i % 97) switch
            {
                0 => body.Velocity, // zero air speed
                1 => new Vector3(0, 0, 60),
                _ => new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f) * 30f,
            };
            scene.Tick(Dt);
            Assert.True(VMath.IsFinite(fe.LastForce) && VMath.IsFinite(body.Velocity) && VMath.IsFinite(body.Transform.Position), $"step {i}");
            Assert.True(fe.LastLift.Length() <= 3 * fe.maxForce + 1e-3f && fe.LastDrag.Length() <= 3 * FluidEffector.maxDrag + 1e-3f, $"step {i}");
        }
    }
}
