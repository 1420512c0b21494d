using System.Numerics;
using Aloft.Cli;
using Aloft.GameFlow;
using Aloft.Platform.Physics;
using Aloft.Platform.Storage;
using Aloft.Settings;
using Aloft.World;

namespace Aloft.Tests.Scenarios;

/// <summary>
/// Flights share nothing: several in one process, built before one another, flown frame by frame in
/// turn or on threads of their own, each gives bit for bit the flight it gives alone.
/// </summary>
public class IndependentFlightsTests
{
    private const float Seconds = 6f;

    /// <summary>A flight's whole path: the pilot's and every cell's position and velocity every tenth frame.</summary>
    private sealed class Track
    {
        public readonly List<Vector3> Samples = new();

        public void Add(FlightSession s)
        {
            Add(s.Pilot);
            foreach (var rb in s.Aircraft.CellBodies) Add(rb);
        }

        public void Add(RigidBody rb)
        {
            Samples.Add(rb.Transform.Position);
            Samples.Add(rb.Velocity);
        }

        public static void AssertSame(Track alone, Track together, string what)
        {
            Assert.Equal(alone.Samples.Count, together.Samples.Count);
            for (int i = 0; i < alone.Samples.Count; i++)
                if (alone.Samples[i] != together.Samples[i])
                    Assert.Fail($"{what}: sample {i} is {together.Samples[i]} beside other flights, {alone.Samples[i]} alone");
        }
    }

    /// <summary>Trim released, trim neutral with a turn on the rear risers, another wing braked, a landscape flight in wind and thermals.</summary>
    private static readonly Func<FlightSetup>[] Setups =
    {
        () => new FlightSetup { Inputs = { new InputKey { t = 0f, trim = 1f } } },
        () => new FlightSetup { Inputs = { new InputKey { t = 0f }, new InputKey { t = 1f, brakeL = 0.6f, rearRisers = 1f } } },
        () => new FlightSetup { Aircraft = "breeze", Inputs = { new InputKey { t = 0f, brakeL = 0.3f, brakeR = 0.3f, trim = -1f } } },
        () => new FlightSetup { Landscape = "ridge", Seed = 3, Inputs = { new InputKey { t = 0f, brakeR = 0.4f } } },
    };

    private static Track FlyAlone(Func<FlightSetup> setup)
    {
        var s = new FlightSession(setup());
        var track = new Track();
        Fly(s, track);
        return track;
    }

    private static void Fly(FlightSession s, Track track)
    {
        while (s.Time < Seconds - 1e-4f) Step(s, track);
    }

    private static void Step(FlightSession s, Track track)
    {
        s.Frame();
        if (s.Scene.Time.FrameCount % 10 == 0) track.Add(s);
    }

    private static Track[] AloneTracks() => Setups.Select(FlyAlone).ToArray();

    [Fact]
    public void ASecondFlightBuiltBeforeTheFirstFlies_ChangesNothing()
    {
        var alone = AloneTracks();
        // The first flight is built, then every other one, and only then does the first fly.
        var first = new FlightSession(Setups[0]());
        var others = Setups.Skip(1).Select(f => new FlightSession(f())).ToList();
        var track = new Track();
        Fly(first, track);
        Track.AssertSame(alone[0], track, "the trim-released flight");
        for (int i = 0; i < others.Count; i++)
        {
            var t = new Track();
            Fly(others[i], t);
            Track.AssertSame(alone[i + 1], t, $"flight {i + 1}, flown after the first");
        }
    }

    [Fact]
    public void FlightsFlownFrameByFrameInTurn_EachFlyAsAlone()
    {
        var alone = AloneTracks();
        var sessions = Setups.Select(f => new FlightSession(f())).ToArray();
        var tracks = sessions.Select(_ => new Track()).ToArray();
        while (sessions.Any(s => s.Time < Seconds - 1e-4f))
            for (int i = 0; i < sessions.Length; i++)
                if (sessions[i].Time < Seconds - 1e-4f) Step(sessions[i], tracks[i]);
        for (int i = 0; i < sessions.Length; i++) Track.AssertSame(alone[i], tracks[i], $"flight {i}, interleaved");
    }

    [Fact]
    public void FlightsOnThreadsOfTheirOwn_EachFlyAsAlone()
    {
        var alone = AloneTracks();
        // Two copies of every flight at once, each built and flown on its own thread.
        var runs = Enumerable.Range(0, 2 * Setups.Length).ToArray();
        var tracks = new Track[runs.Length];
        using var start = new Barrier(runs.Length);
        var threads = runs.Select(k => new Thread(() =>
        {
            var s = new FlightSession(Setups[k % Setups.Length]());
            start.SignalAndWait();
            var t = new Track();
            Fly(s, t);
            tracks[k] = t;
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        for (int k = 0; k < runs.Length; k++) Track.AssertSame(alone[k % Setups.Length], tracks[k], $"flight {k % Setups.Length} (copy {k / Setups.Length}), on a thread");
    }

    [Fact]
    public void TwoGameFlightScenes_WithTheirOwnWingTrimAndWind_FlyInTurnAsEachFliesAlone()
    {
        // The game's own flight scene, its wing, trim and wind from each player's settings.
        static IPreferences Settings(int wing, float trim, float? ownWindMs)
        {
            var p = new MemoryPreferences();
            SettingsKeys.WriteFirstStartDefaults(p);
            p.SetInt(SettingsKeys.pk_Wing, wing);
            p.SetFloat(SettingsKeys.pk_Trim_0, trim);
            if (ownWindMs is float w)
            {
                p.SetInt(SettingsKeys.pk_UseDefaultWind, 0);
                p.SetFloat(SettingsKeys.pk_WindSpd, w);
                p.SetFloat(SettingsKeys.pk_WindDir, 90f);
            }
            return p;
        }
        static TestGame Start(int wing, float trim, float? ownWindMs)
        {
            var g = new TestGame(Settings(wing, trim, ownWindMs));
            g.LoadFlight();
            // Each pilot runs off the launch at once.
            g.Services.Input.SetAxis(Aloft.GameFlow.LaunchRun.RunAxis, 1f);
            return g;
        }
        // Two seconds from the launch (the launch takes the flight's base wind); each pilot's velocity every frame.
        static List<Vector3>[] Fly(params TestGame[] games)
        {
            var pilots = games.Select(g => g.Flight!.Manager.ChosenAircraft!.Transform.Find("Pilot")!.GameObject.GetComponent<RigidBody>()!).ToArray();
            var tracks = games.Select(_ => new List<Vector3>()).ToArray();
            for (int frame = 0; frame < 100; frame++)
                for (int i = 0; i < games.Length; i++)
                {
                    var g = games[i];
                    g.Services.Input.BeginFrame();
                    g.Services.App.Scenes.Update();
                    g.ActiveScene.Tick(0.02f);
                    tracks[i].Add(pilots[i].Velocity);
                }
            return tracks;
        }

        // The first flight is built, then the second in its own wind, and then both fly in turn.
        var alone = Fly(Start(1, 1f, null))[0];
        var together = Fly(Start(1, 1f, null), Start(2, -1f, 6f));
        Assert.Equal(alone, together[0]);
        Assert.NotEqual(alone[^1], together[1][^1]);
    }
}
