using Aloft.Cli;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Jobs;

namespace Aloft.Bench.Flight;

/// <summary>
/// The default wing in a steady glide: one rendered frame at 50 Hz (one fixed step: every force element,
/// the wing's controls, the pilot controls and the physics step), and the bare physics step of the same
/// scene. Real-time factor = 20 ms / frame time; cost per cell = physics step / cell bodies.
/// </summary>
[SimpleJob(RuntimeMoniker.Net10_0, warmupCount: 3, iterationCount: 10)]
[MemoryDiagnoser]
public class FlightBenchmarks
{
    private FlightSession _s = null!;

    [Params("cirrus", "falcon")]
    public string Aircraft { get; set; } = "cirrus";

    [GlobalSetup]
    public void Setup()
    {
        _s = new FlightSession(new FlightSetup { Aircraft = Aircraft });
        _s.RunUntil(5f);
    }

    [Benchmark(Description = "one 50 Hz frame of the whole flight")]
    public void Frame() => _s.Frame();

    [Benchmark(Description = "bare physics step of the same scene")]
    public void PhysicsStep() => _s.Scene.Physics.Step(0.02f);
}
