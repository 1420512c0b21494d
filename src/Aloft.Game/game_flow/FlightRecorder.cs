using Aloft.FlightLog;
using System.Numerics;
using Aloft.Flight;
using Aloft.GameFlow;
using Aloft.Platform;
using Aloft.Platform.Input;
using Aloft.Scenes;

namespace Aloft.GameFlow;

/// <summary>
/// Ends each frame of a recorded flight on its tape: the frame's game-time step and, every few frames,
/// where the pilot and the wing's middle cell are. It is added before the scene's first frame, so the
/// tape's frame numbers are the scene's.
/// </summary>
public sealed class FlightRecorder : Component
{
    public FlightTape? tape;
    public Transform? pilot;
    public Transform? wing;

    protected override void LateUpdate()
    {
        if (tape == null || tape.Playing) return;
        tape.EndFrame(Time.FrameCount, Time.DeltaTime, pilot?.Position ?? Vector3.Zero, wing?.Position ?? Vector3.Zero);
    }

    /// <summary>Puts the last frame's positions on the track (the flight ends between two track frames).</summary>
    public void Close()
    {
        if (tape is { Playing: false }) tape.EndTrack(pilot?.Position ?? Vector3.Zero, wing?.Position ?? Vector3.Zero);
    }

    /// <summary>Installs a recording tape on a flight scene before its first frame; the recorder follows the chosen aircraft.</summary>
    public static FlightRecorder Install(FlightSceneObjects flight)
    {
        var tape = new FlightTape();
        flight.Scene.Flight.Tape = tape;
        var rec = new GameObject(flight.Scene, "FlightRecorder").AddComponent(new FlightRecorder { tape = tape });
        void Follow(GameObject chosen) => rec.Follow(flight, chosen);
        flight.Manager.onAircraftChosen += Follow;
        if (flight.Manager.ChosenAircraft is GameObject c) Follow(c);
        return rec;
    }

    private void Follow(FlightSceneObjects flight, GameObject chosen)
    {
        var a = flight.Aircraft.FirstOrDefault(x => x.Root == chosen);
        if (a == null) return;
        pilot = a.PilotBody.Transform;
        wing = a.CellBodies.Count > 0 ? a.CellBodies[a.CellBodies.Count / 2].Transform : null;
    }
}
