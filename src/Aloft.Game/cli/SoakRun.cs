using Aloft.GameFlow;
using Aloft.Scenes;
using Aloft.World;

namespace Aloft.Cli;

/// <summary>
/// The fault sweep's flying half: headless flights of every wing over every landscape with random pilot
/// input (brakes from nothing to a full stall, trim, rear risers, changed every one to three seconds),
/// each watched by <see cref="FlightHealth"/>. A flight ends at its time, at landing or at its first
/// fault; exceptions are caught and counted, since finding them is the point.
/// </summary>
public static class SoakRun
{
    /// <summary>A random pilot for <paramref name="seconds"/>: a new input every 1 … 3 s, reproducible from <paramref name="seed"/>.</summary>
    public static List<InputKey> RandomInputs(int seed, float seconds)
    {
        var rng = new Random(seed);
        var list = new List<InputKey>();
        for (float t = 0f; t < seconds; t += 1f + 2f * (float)rng.NextDouble())
        {
            // Mostly moderate inputs, sometimes a hard one-sided pull or both to the stall.
            float Brake() => rng.NextDouble() < 0.15 ? 1f : (float)(rng.NextDouble() * rng.NextDouble());
            list.Add(new InputKey
            {
                t = t,
                brakeL = Brake(),
                brakeR = Brake(),
                trim = rng.NextDouble() < 0.3 ? (float)(rng.NextDouble() * 2.0 - 1.0) : 0f,
                rearRisers = rng.NextDouble() < 0.1 ? 1f : 0f,
            });
        }
        return list;
    }

    /// <summary>Flies one soak flight from a random launch site of <paramref name="landscape"/> (null: open air).</summary>
    public static SoakFlight FlyOne(string aircraft, string? landscape, int seed, float seconds)
    {
        float flown = 0f;
        try
        {
            int sites = landscape != null ? LandscapeLoader.Load(landscape).Definition.LaunchSites.Count : 1;
            var setup = new FlightSetup
            {
                Aircraft = aircraft,
                Landscape = landscape,
                Site = sites > 0 ? seed % sites : 0,
                Seed = seed,
                Inputs = RandomInputs(seed, seconds),
            };
            var s = new FlightSession(setup);
            var health = new FlightHealth(s.Aircraft);
            float dt = 1f / setup.Fps;
            while (s.Time < seconds - 1e-4f)
            {
                s.Frame();
                flown = s.Time;
                if (!health.Check(s.Time, dt)) break;
                if (s.Landed) break;
            }
            return new SoakFlight(aircraft, landscape ?? "none", seed, flown, health.Healthy, health.Problem, null);
        }
        catch (Exception e)
        {
            return new SoakFlight(aircraft, landscape ?? "none", seed, flown, false, null, $"{e.GetType().Name}: {e.Message}\n{e.StackTrace}");
        }
    }

    /// <summary>
    /// Flies every wing over every landscape, <paramref name="flightSeconds"/> each, seed after seed from
    /// <paramref name="firstSeed"/>, until <paramref name="totalSeconds"/> of flight are simulated (at
    /// least one round), up to <paramref name="parallelism"/> at once (−1: as many as there are cores).
    /// Reports each flight to <paramref name="progress"/>.
    /// </summary>
    public static List<SoakFlight> Sweep(float flightSeconds, double totalSeconds, int firstSeed = 1, Action<SoakFlight>? progress = null, int parallelism = -1)
    {
        var wings = Gliders.AircraftTemplate.Available();
        var landscapes = LandscapeLoader.Names();
        var results = new List<SoakFlight>();
        double simulated = 0;
        for (int seed = firstSeed; ; )
        {
            // One round: every wing over every landscape, each flight its own scene (flights share no
            // state), flown side by side across the cores.
            var round = landscapes.SelectMany(l => wings.Select(w => (landscape: l, wing: w))).Select((c, i) => (c.landscape, c.wing, seed: seed + i)).ToArray();
            seed += round.Length;
            var flown = new SoakFlight[round.Length];
            Parallel.For(0, round.Length, new ParallelOptions { MaxDegreeOfParallelism = parallelism }, i =>
            {
                var (landscape, wing, s) = round[i];
                flown[i] = FlyOne(wing, landscape, s, flightSeconds);
            });
            foreach (var r in flown)
            {
                results.Add(r);
                simulated += r.SimulatedSeconds;
                progress?.Invoke(r);
            }
            if (simulated >= totalSeconds) return results;
        }
    }
}
