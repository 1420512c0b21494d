using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Aloft.Platform.Physics;

namespace Aloft.Bench.Physics;

/// <summary>
/// One 0.02 s physics step of the 31-cell rig (32 bodies, 182 soft constraints, joined pairs
/// filtered): through our layer against the bare Jitter2 step of the same bodies and constraints,
/// at the world's default substeps and iterations. The real-time factor is 0.02 s over the mean.
/// </summary>
[SimpleJob(RunStrategy.Throughput, launchCount: 1, warmupCount: 3, iterationCount: 12)]
[MemoryDiagnoser]
[MedianColumn]
public class PhysicsStepBenchmarks
{
    private LayerWingRig _layer = null!;
    private LayerWingRig _layerFlying = null!;
    private BareWingRig _bareSame = null!;
    private BareWingRig _bareBuiltIn = null!;
    private BareWingRig _bareThreaded = null!;

    [Params(PhysicsWorld.DefaultSubsteps)]
    public int Substeps { get; set; }

    [Params(2, PhysicsWorld.DefaultSolverIterations)]
    public int Iterations { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _layer = new LayerWingRig(Substeps, Iterations);
        // Flying at 10 m/s every cell moves more than half its 0.2 m thickness per step, so each one
        // switches continuous collision on.
        _layerFlying = new LayerWingRig(Substeps, Iterations);
        foreach (var rb in _layerFlying.Scene.FindObjectsOfType<RigidBody>()) rb.Velocity = new System.Numerics.Vector3(0f, 0f, 10f);
        _bareSame = new BareWingRig(Substeps, Iterations, builtInConstraints: false);
        _bareBuiltIn = new BareWingRig(Substeps, Iterations, builtInConstraints: true);
        _bareThreaded = new BareWingRig(Substeps, Iterations, builtInConstraints: false);
        for (int i = 0; i < 250; i++)
        {
            _layer.Step();
            _layerFlying.Step();
            _bareSame.Step();
            _bareBuiltIn.Step();
            _bareThreaded.Step(multiThread: true);
        }
    }

    [Benchmark(Description = "Our layer step")]
    public void LayerStep() => _layer.Step();

    [Benchmark(Description = "Our layer step, flying at 10 m/s (continuous collision on)")]
    public void LayerFlyingStep() => _layerFlying.Step();

    [Benchmark(Baseline = true, Description = "Bare Jitter2 step, same soft-link constraint")]
    public void BareSameConstraintStep() => _bareSame.Step();

    [Benchmark(Description = "Bare Jitter2 step, DistanceLimit + BallSocket")]
    public void BareBuiltInStep() => _bareBuiltIn.Step();

    [Benchmark(Description = "Bare Jitter2 step, same constraint, engine thread pool")]
    public void BareThreadedStep() => _bareThreaded.Step(multiThread: true);
}
