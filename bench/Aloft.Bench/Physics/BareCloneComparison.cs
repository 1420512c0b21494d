using System.Diagnostics;
using Aloft.Cli;
using Aloft.Platform.Physics;
using Aloft.Platform.Physics.Internal;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Aloft.Bench.Physics;

/// <summary>
/// Like for like: the real wing in flight (the fly command's default wing, open air, after a minute of
/// flight so the code is warm), stepped through our layer, against a bare Jitter2 world cloned from it
/// at that instant: the same bodies (mass, inertia, pose, velocity, damping), copies of their shapes,
/// the same soft-link and hinge-spring constraints with their state, the same solver settings and a
/// filter of the same joined pairs, and each body's force of that step applied per substep as the layer
/// applies it (with gravity). Each round clones afresh and times the next steps of both; the layer's
/// steps carry the live aerodynamic forces, the clone's keep the forces it was cloned with.
/// Usage: dotnet run -c Release --project bench/Aloft.Bench -- bare-clone [--rounds N] [--steps N] [--warmup S]
/// </summary>
internal static class BareCloneComparison
{
    public static int Run(string[] args)
    {
        int rounds = 9, steps = 250;
        float warmup = 60f;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--rounds": rounds = int.Parse(args[i + 1]); break;
                case "--steps": steps = int.Parse(args[i + 1]); break;
                case "--warmup": warmup = float.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture); break;
            }
        }
        var f = new FlightSession(new FlightSetup());
        f.RunUntil(warmup);
        var physics = f.Scene.Physics;
        var layer = new List<double>();
        var bare = new List<double>();
        int bodies = 0, constraints = 0;
        for (int r = 0; r < rounds; r++)
        {
            using var clone = new BareClone(physics);
            bodies = clone.Bodies;
            constraints = clone.Constraints;
            float dt = physics.StepDtOrDefault();
            // Alternately first, so neither always runs on the warmer cache.
            if (r % 2 == 1) bare.Add(clone.TimeSteps(steps, dt));
            long t0 = physics.StepTicks, n0 = physics.StepCount;
            f.RunUntil(f.Time + steps * dt);
            layer.Add((physics.StepTicks - t0) * 1e6 / Stopwatch.Frequency / Math.Max(1, physics.StepCount - n0));
            if (r % 2 == 0) bare.Add(clone.TimeSteps(steps, dt));
        }
        layer.Sort();
        bare.Sort();
        double l = layer[layer.Count / 2], b = bare[bare.Count / 2];
        Console.WriteLine($"the default wing in flight ({bodies} bodies, {constraints} constraints), {rounds} rounds of {steps} steps; load average {File.ReadAllText("/proc/loadavg").Trim()}");
        Console.WriteLine($"through our layer {l:0} µs per step, bare Jitter2 world cloned from it {b:0} µs: layer / bare = {l / b:0.00} (medians)");
        physics.Dispose();
        return 0;
    }

    private static float StepDtOrDefault(this PhysicsWorld p) => p.StepDt > 0f ? p.StepDt : 0.02f;

    /// <summary>A bare Jitter2 world holding a copy of a layer world's bodies, shapes and constraints.</summary>
    private sealed class BareClone : IDisposable
    {
        private readonly JWorld _world = new();
        private readonly List<(JBody Body, JVector Force, JVector Torque, bool Gravity)> _bodies = new();
        private readonly JVector _gravity;

        public int Bodies => _bodies.Count;
        public int Constraints { get; }

        public BareClone(PhysicsWorld source)
        {
            var src = source.Jitter;
            _world.SubstepCount = src.SubstepCount;
            _world.SolverIterations = src.SolverIterations;
            _world.AllowDeactivation = src.AllowDeactivation;
            _world.SolveMode = src.SolveMode;
            _world.Gravity = JVector.Zero;
            _gravity = source.Gravity;
            var map = new Dictionary<JBody, JBody>();
            foreach (var b in src.RigidBodies)
            {
                if (b == src.NullBody) continue;
                var c = _world.CreateRigidBody();
                foreach (var s in b.Shapes) c.AddShape(Copy(s), MassInertiaUpdateMode.Preserve);
                c.MotionType = b.MotionType;
                if (b.MotionType == MotionType.Dynamic)
                {
                    var inv = b.InverseInertia;
                    var sym = new JSymmetricMatrix(inv.M11, inv.M12, inv.M13, inv.M22, inv.M23, inv.M33);
                    c.SetMassInertia(sym, 1f / b.Mass, setAsInverse: true);
                }
                c.Position = b.Position;
                c.Orientation = b.Orientation;
                c.Velocity = b.Velocity;
                c.AngularVelocity = b.AngularVelocity;
                c.Damping = b.Damping;
                c.Friction = b.Friction;
                c.Restitution = b.Restitution;
                c.EnableCcd = b.EnableCcd;
                map[b] = c;
                var layer = b.Tag as Platform.Physics.RigidBody;
                _bodies.Add((c, layer?.StepForce ?? default, layer?.StepTorque ?? default, layer?.UseGravity ?? false));
            }
            var filter = new PairFilter();
            var done = new HashSet<Constraint>();
            foreach (var b in src.RigidBodies)
                foreach (var k in b.Constraints)
                {
                    if (!done.Add(k)) continue;
                    var b1 = map.GetValueOrDefault(k.Body1) ?? _world.NullBody;
                    var b2 = map.GetValueOrDefault(k.Body2) ?? _world.NullBody;
                    switch (k)
                    {
                        case SoftLinkConstraint s:
                        {
                            var c = _world.CreateConstraint<SoftLinkConstraint>(b1, b2);
                            ref var d = ref c.Data;
                            var header = (d._internal, d.DispatchId, d.ConstraintId, d.Body1, d.Body2);
                            d = s.Data;
                            (d._internal, d.DispatchId, d.ConstraintId, d.Body1, d.Body2) = header;
                            break;
                        }
                        case HingeSpringConstraint h:
                        {
                            var c = _world.CreateConstraint<HingeSpringConstraint>(b1, b2);
                            ref var d = ref c.Data;
                            var header = (d._internal, d.DispatchId, d.ConstraintId, d.Body1, d.Body2);
                            d = h.Data;
                            (d._internal, d.DispatchId, d.ConstraintId, d.Body1, d.Body2) = header;
                            break;
                        }
                        default:
                            throw new NotSupportedException($"no copy for constraint {k.GetType().Name}");
                    }
                    filter.Add(b1, b2);
                    Constraints++;
                }
            _world.BroadPhaseFilter = filter;
            _world.PreSubStep += PreSubStep;
        }

        private static RigidBodyShape Copy(RigidBodyShape s) => s switch
        {
            BoxShape box => new BoxShape(box.Size),
            TransformedShape t => new TransformedShape(Copy(t.OriginalShape), t.Translation, t.Transformation),
            PointCloudShape p => p.Clone(),
            _ => throw new NotSupportedException($"no copy for shape {s.GetType().Name}"),
        };

        // The layer's force path: each substep gets F·h, τ·h and g·h.
        private void PreSubStep(TimeStep ts)
        {
            float h = ts.SubstepDt;
            foreach (var (body, force, torque, gravity) in _bodies)
            {
                ref var data = ref body.Data;
                if (data.MotionType != MotionType.Dynamic) continue;
                if (gravity) data.Velocity += _gravity * h;
                data.Velocity += JVector.Multiply(force * h, data.InverseMassVector);
                data.AngularVelocity += JVector.Transform(torque * h, data.InverseInertiaWorld);
            }
        }

        /// <summary>µs per step over <paramref name="steps"/> steps.</summary>
        public double TimeSteps(int steps, float dt)
        {
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < steps; i++) _world.Step(dt, false);
            return Stopwatch.GetElapsedTime(t0).TotalMilliseconds * 1000.0 / steps;
        }

        public void Dispose() => _world.Dispose();
    }

    private sealed class PairFilter : IBroadPhaseFilter
    {
        private readonly HashSet<(ulong, ulong)> _pairs = new();

        public void Add(JBody a, JBody b) =>
            _pairs.Add(a.RigidBodyId < b.RigidBodyId ? (a.RigidBodyId, b.RigidBodyId) : (b.RigidBodyId, a.RigidBodyId));

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b || a.RigidBody == null || b.RigidBody == null) return true;
            ulong x = a.RigidBody.RigidBodyId, y = b.RigidBody.RigidBodyId;
            return !_pairs.Contains(x < y ? (x, y) : (y, x));
        }
    }
}
