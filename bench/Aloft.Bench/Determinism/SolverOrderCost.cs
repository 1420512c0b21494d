using System.Diagnostics;
using Aloft.Cli;
using Aloft.Scenes;
using Aloft.World;

namespace Aloft.Bench.Determinism;

/// <summary>
/// What the order-independent contact solve costs: two copies of the same flight in one process, one
/// on the engine's island solver (contacts and constraints sorted by id each step, what the game
/// runs) and one on its regular solver (contacts in the order the broad phase found them, which
/// depends on a per-process hash seed), advanced frame by frame in alternating order so both see the
/// same machine. Median frame time after the first third (warm-up), three rounds per wing. Run with
/// <c>dotnet run -c Release --project bench/Aloft.Bench -- solver-order [seconds]</c>.
/// </summary>
public static class SolverOrderCost
{
    public static int Run(string[] args)
    {
        float seconds = args.Length > 0 && float.TryParse(args[0], System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : 120f;
        Console.WriteLine($"load average {File.ReadAllText("/proc/loadavg").Trim()}");
        // A calm flight over the first landscape, and brake sawing in open air (cells in contact).
        var sawing = new List<InputKey>();
        for (int i = 0; i * 1.5f < seconds; i++)
            sawing.Add(new InputKey { t = i * 1.5f, brakeL = i % 2 == 0 ? 1f : 0f, brakeR = i % 2 == 0 ? 0f : 1f });
        foreach (var aircraft in new[] { "cirrus", "breeze", "falcon" })
            foreach (var (name, setup) in new (string, Func<FlightSetup>)[]
                     {
                         ("calm", () => new FlightSetup { Aircraft = aircraft, Landscape = LandscapeLoader.Names().FirstOrDefault() }),
                         ("sawing", () => new FlightSetup { Aircraft = aircraft, Thermals = false, Inputs = sawing }),
                     })
                for (int round = 0; round < 3; round++)
                {
                    var sorted = new FlightSession(setup());
                    var found = new FlightSession(setup());
                    found.Scene.Physics.Jitter.SolveMode = Jitter2.SolveMode.Regular;
                    var ts = new List<double>();
                    var tf = new List<double>();
                    var sw = new Stopwatch();
                    for (int f = 0; sorted.Time < seconds - 1e-4f; f++)
                    {
                        if ((f & 1) == 0) { Frame(sorted, ts, sw); Frame(found, tf, sw); }
                        else { Frame(found, tf, sw); Frame(sorted, ts, sw); }
                    }
                    double a = Median(ts), b = Median(tf);
                    Console.WriteLine($"{aircraft} {name}, round {round}: island solver (sorted) {a:0} µs per frame, regular solver {b:0} µs, ratio {a / b:0.00}");
                }
        return 0;
    }

    private static void Frame(FlightSession s, List<double> times, Stopwatch sw)
    {
        sw.Restart();
        s.Frame();
        times.Add(sw.Elapsed.TotalMicroseconds);
    }

    private static double Median(List<double> xs)
    {
        var s = xs.Skip(xs.Count / 3).Order().ToList();
        return s[s.Count / 2];
    }
}
