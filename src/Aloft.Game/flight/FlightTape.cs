using System.Numerics;

namespace Aloft.Flight;

/// <summary>
/// One flight's pilot inputs, frame by frame, at the very points where the flight reads them: the wing's
/// line control (brakes, trim, rear risers, speed bar), the weight shift's centre of mass, the launch
/// run's start (a fixed-step number) and the few menu actions that change the air. Recording, the hooks
/// write what the player's devices gave; playing, they hand back what was recorded, so a flight built
/// from the same settings and ticked with the same frame steps flies bit for bit as the recorded one.
/// The flight's scene holds it (<c>scene.Flight.Tape</c>); without one the hooks do nothing.
/// </summary>
public sealed class FlightTape
{
    /// <summary>The pilot's and wing's positions are kept every this many frames: the replay's check and the ghost's path.</summary>
    public const int TrackEvery = 5;

    private readonly TapeFrames _frames;
    private readonly List<TapeEvent> _events;

    public FlightTape() : this(false, new TapeFrames(), new List<TapeEvent>(), null) { }

    private FlightTape(bool playing, TapeFrames frames, List<TapeEvent> events, long? runStep)
    {
        Playing = playing;
        _frames = frames;
        _events = events;
        RunStep = runStep;
    }

    /// <summary>A tape that plays back <paramref name="frames"/> and <paramref name="events"/> (events in frame order).</summary>
    public static FlightTape Play(TapeFrames frames, List<TapeEvent> events, long? runStep) => new(true, frames, events, runStep);

    /// <summary>False: recording what the devices give; true: handing back what was recorded.</summary>
    public bool Playing { get; }

    /// <summary>The frames so far (recording) or all of them (playing); frame n is at index n − 1.</summary>
    public IReadOnlyList<TapeFrame> Frames => _frames;
    public IReadOnlyList<TapeEvent> Events => _events;

    /// <summary>The fixed-step number at which the launch run began, or null while the pilot stands (or for an air start).</summary>
    public long? RunStep { get; private set; }

    /// <summary>Game time of the frames, seconds.</summary>
    public double Seconds
    {
        get
        {
            double t = 0;
            for (int i = 0; i < _frames.Count; i++) t += _frames.At(i).Dt;
            return t;
        }
    }

    private ref TapeFrame At(long frame)
    {
        if (Playing) throw new InvalidOperationException("a playing tape is not written");
        while (_frames.Count < frame) _frames.Add(default);
        return ref _frames.At((int)(frame - 1));
    }

    private TapeFrame? Get(long frame) => frame >= 1 && frame <= _frames.Count ? _frames.At((int)(frame - 1)) : null;

    /// <summary>The wing reads the controls in frame <paramref name="frame"/>: recorded, or replaced by the recording.</summary>
    public void Controls(long frame, PilotControls c)
    {
        if (!Playing)
        {
            ref var f = ref At(frame);
            f.HasControls = true;
            f.BrakeL = c.fLeftIn; f.BrakeR = c.fRightIn; f.Trim = c.fTrim_0; f.SpeedBar = c.fSpeedBar; f.RearRisers = c.useRRSteer;
            f.CollapseL = c.fCollapseL; f.CollapseR = c.fCollapseR;
            return;
        }
        if (Get(frame) is not { HasControls: true } r) return;
        c.fLeftIn = r.BrakeL; c.fRightIn = r.BrakeR; c.fTrim_0 = r.Trim; c.fSpeedBar = r.SpeedBar; c.useRRSteer = r.RearRisers;
        c.fCollapseL = r.CollapseL; c.fCollapseR = r.CollapseR;
    }

    /// <summary>The weight shift sets the centre of mass in frame <paramref name="frame"/>: returns what it should be.</summary>
    public Vector3 CenterOfMass(long frame, Vector3 com)
    {
        if (!Playing)
        {
            ref var f = ref At(frame);
            f.HasCom = true;
            f.Com = com;
            return com;
        }
        return Get(frame) is { HasCom: true } r ? r.Com : com;
    }

    /// <summary>The standing pilot's launch asks at fixed step <paramref name="step"/> whether to run: returns whether it does.</summary>
    public bool Run(long step, bool wanted)
    {
        if (Playing) return RunStep is long s && step >= s;
        if (wanted && RunStep == null) RunStep = step;
        return wanted;
    }

    /// <summary>Records an action of the player (recording only).</summary>
    public void Event(long frame, TapeEventKind kind, float value)
    {
        if (!Playing) _events.Add(new TapeEvent(frame, kind, value));
    }

    /// <summary>Whether the recording holds <paramref name="kind"/> at <paramref name="frame"/> (playing only).</summary>
    public bool Happened(long frame, TapeEventKind kind)
    {
        if (!Playing) return false;
        foreach (var e in _events)
            if (e.Frame == frame && e.Kind == kind) return true;
        return false;
    }

    /// <summary>End of frame <paramref name="frame"/> (recording): its step and, every few frames, where the pilot and the wing are.</summary>
    public void EndFrame(long frame, float dt, Vector3 pilot, Vector3 wing)
    {
        ref var f = ref At(frame);
        f.Dt = dt;
        if (frame % TrackEvery == 0)
        {
            f.HasTrack = true;
            f.Pilot = pilot;
            f.Wing = wing;
        }
    }

    /// <summary>Marks the last frame's positions (recording): the track always ends where the flight did.</summary>
    public void EndTrack(Vector3 pilot, Vector3 wing)
    {
        if (_frames.Count == 0) return;
        ref var f = ref At(_frames.Count);
        f.HasTrack = true;
        f.Pilot = pilot;
        f.Wing = wing;
    }
}
