using Aloft.Atmosphere;
using Aloft.Cli;
using BenchmarkDotNet.Attributes;
using Aloft.World;

namespace Aloft.Bench.Atmosphere;

/// <summary>
/// The wind field's per-frame work in a flight as it is flown: the default wing over Rolling Plains
/// with the game's thermals, after a minute of flight; one frame's respawn check and wind for every
/// force element of the aircraft.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
[MedianColumn]
public class FlightWindBenchmarks
{
    private Wind2 _wind = null!;

    /// <summary>Outer radius of the sinking rings in column radii (1: columns without rings, for comparison).</summary>
    [Params(1f, 2.5f)]
    public float Ring { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var s = new FlightSession(new FlightSetup { Landscape = "rolling-plains", Thermals = true, Seed = 1 });
        // Placed again with the ring asked for (both variants alike, so they meet the same thermals).
        s.Wind!.ThermalField.sinkRingRadius = Ring;
        s.Wind.ThermalField.InitThermals();
        s.RunUntil(60f);
        _wind = s.Wind;
    }

    [Benchmark(Baseline = true)]
    public void WindFrame()
    {
        _wind.ThermalField.CheckThermalPos();
        _wind.CalcWind();
    }

    /// <summary>
    /// The same frame without setting far thermals aside: every element's wind from the full pass over
    /// all slots, as the frame was computed before.
    /// </summary>
    [Benchmark]
    public void WindFrameFullPass()
    {
        _wind.ThermalField.CheckThermalPos();
        var elements = _wind.FluidEffectors;
        for (int i = 0; i < elements.Length; i++)
            elements[i].wind = _wind.GetWorldPosWind(elements[i].Transform.Position, i == 0);
    }
}
