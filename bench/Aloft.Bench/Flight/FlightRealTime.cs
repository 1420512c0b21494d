using System.Diagnostics;
using Aloft.Cli;

namespace Aloft.Bench.Flight;

/// <summary>
/// A plain timed run: a whole headless flight of each wing (launch included), as the fly command flies
/// it, reported as the median real-time factor of five runs. Run with
/// <c>dotnet run -c Release --project bench/Aloft.Bench -- flight-rtf [seconds]</c>.
/// </summary>
public static class FlightRealTime
{
    public static int Run(string[] args)
    {
        float seconds = args.Length > 0 && float.TryParse(args[0], System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : 120f;
        foreach (var aircraft in new[] { "cirrus", "breeze", "falcon" })
        {
            var factors = new List<double>();
            int cells = 0;
            double physicsShare = 0;
            for (int run = 0; run < 5; run++)
            {
                var f = new FlightSession(new FlightSetup { Aircraft = aircraft });
                cells = f.Aircraft.CellBodies.Count;
                var wall = Stopwatch.StartNew();
                f.RunUntil(seconds);
                factors.Add(seconds / wall.Elapsed.TotalSeconds);
                // Physics alone over the same number of steps, from the end state.
                var p = Stopwatch.StartNew();
                for (int i = 0; i < 500; i++) f.Scene.Physics.Step(0.02f);
                physicsShare = p.Elapsed.TotalMilliseconds * 1000.0 / 500;
            }
            factors.Sort();
            Console.WriteLine($"{aircraft}: {cells} cells, real-time factor {factors[2]:0.0}× (median of 5, {seconds:0} s flights); physics step {physicsShare:0} µs = {physicsShare / cells:0.0} µs per cell");
        }
        return 0;
    }
}
