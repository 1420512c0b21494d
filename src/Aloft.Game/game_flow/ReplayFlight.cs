using Aloft.FlightLog;
using Aloft.World;
using System.Numerics;
using Aloft.Flight;
using Aloft.GameFlow;
using Aloft.Platform;
using Aloft.Platform.Input;
using Aloft.Scenes;

namespace Aloft.GameFlow;

/// <summary>
/// Flies a recording again: the same flight scene built from the recorded settings, seed and launch
/// options, its tape playing, each recorded frame ticked with its recorded step. Since a flight is a
/// pure function of these, the replay is the recorded flight bit for bit; every track frame is checked,
/// and the first that differs is kept in <see cref="PartedAtFrame"/> (a recording made by another
/// version of the flight model parts there).
/// </summary>
public sealed class ReplayFlight
{
    private readonly IReadOnlyList<TapeFrame> _frames;
    private readonly bool _ownInput;
    private int _nextEvent;

    /// <summary>Builds the replay's scene. <paramref name="input"/> is the window's input (its camera key), or none.</summary>
    public ReplayFlight(FlightRecording recording, InputState? input = null, string? contentRoot = null)
    {
        Recording = recording;
        _frames = recording.Tape.Frames;
        var landscape = LandscapeLoader.Load(recording.Landscape, contentRoot);
        Scene = new Scene("flight", recording.Seed) { BuildIndex = recording.BuildIndex };
        Scene.Flight.ContentRoot = contentRoot;
        _ownInput = input == null;
        Scene.Services = new AppServices(recording.SettingsStore(), input);
        Scene.Flight.Tape = recording.Tape;
        Objects = FlightScene.Build(Scene, landscape);
        foreach (var a in Objects.Aircraft)
        {
            var run = a.Root.GetComponent<LaunchRun>();
            if (run == null || !recording.AirStart) continue;
            run.airStart = true;
            run.airStartClearance = recording.AirStartClearance;
            run.airStartPathDeg = recording.AirStartPathDeg;
        }
        Scene.FinishLoading();
        if (recording.PrimeWind) Objects.Wind.CalcWind();
        var chosen = Objects.Manager.ChosenAircraft;
        Aircraft = Objects.Aircraft.FirstOrDefault(a => a.Root == chosen)
            ?? throw new ContentException(recording.Landscape, "$.settings.Wing", "the replay's flight scene kept no aircraft");
    }

    public FlightRecording Recording { get; }
    public Scene Scene { get; }
    public FlightSceneObjects Objects { get; }
    public Aircraft Aircraft { get; }

    /// <summary>Frames played so far (0 … <see cref="FrameCount"/>).</summary>
    public int Played { get; private set; }
    public int FrameCount => _frames.Count;
    public bool Done => Played >= _frames.Count;

    /// <summary>Game time played, seconds.</summary>
    public double Time { get; private set; }

    /// <summary>The first frame (from 1) whose pilot or wing position differs from the recording's, or null while they agree.</summary>
    public long? PartedAtFrame { get; private set; }

    public Vector3 PilotPosition => Aircraft.PilotBody.Transform.Position;
    public Vector3 WingPosition => Aircraft.CellBodies.Count > 0 ? Aircraft.CellBodies[Aircraft.CellBodies.Count / 2].Transform.Position : PilotPosition;

    /// <summary>Plays the next recorded frame; false when there is none.</summary>
    public bool Step()
    {
        if (Done) return false;
        var f = _frames[Played];
        long frame = Played + 1;
        // The menu's changes of the air came between frames: they go in before this one (events are in frame order).
        var events = Recording.Tape.Events;
        while (_nextEvent < events.Count && events[_nextEvent].Frame < frame) _nextEvent++;
        for (int i = _nextEvent; i < events.Count && events[i].Frame == frame; i++)
        {
            var e = events[i];
            if (e.Kind == TapeEventKind.WindSpeed) Objects.Manager.SetWindSpd(e.Value);
            else if (e.Kind == TapeEventKind.WindDir) Objects.Manager.SetWindDir(e.Value);
        }
        // The recorded step is already scaled by the recorded pause: the replay's own clock runs at 1.
        Scene.Time.TimeScale = 1f;
        if (_ownInput) Scene.Services.Input.BeginFrame();
        Scene.Tick(f.Dt);
        Played++;
        Time += f.Dt;
        if (f.HasTrack && PartedAtFrame == null && (!Same(f.Pilot, PilotPosition) || !Same(f.Wing, WingPosition))) PartedAtFrame = frame;
        return true;
    }

    /// <summary>Plays frames until <paramref name="seconds"/> of game time have passed or the recording ends.</summary>
    public void RunUntil(double seconds)
    {
        while (!Done && Time + _frames[Played].Dt <= seconds + 1e-9) Step();
    }

    /// <summary>Plays every remaining frame.</summary>
    public void RunToEnd()
    {
        while (Step()) { }
    }

    private static bool Same(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);
}
