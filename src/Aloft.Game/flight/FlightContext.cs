using System.Numerics;

namespace Aloft.Flight;

/// <summary>
/// Everything the components of one flight share: the pilot's controls and the flight's own hooks. The
/// flight's scene owns it (<c>scene.Flight</c>); nothing of a flight lives in a static, so two flights
/// in one process, interleaved or on separate threads, fly exactly as each flies alone.
/// </summary>
public sealed class FlightContext
{
    /// <summary>The pilot's hands on this flight's brakes, trim and rear risers.</summary>
    public PilotControls Pilot { get; } = new();

    /// <summary>
    /// The flight's base wind, m/s, world frame: the wind field's direction × speed, written by the wind
    /// field each frame (zero until it initialises); the free stream for camera, launch and wind sound.
    /// </summary>
    public Vector3 globalWind;

    /// <summary>The content folder this flight's aircraft and landscape came from; null for the program's own.</summary>
    public string? ContentRoot { get; set; }

    /// <summary>The flight's input tape: recording the pilot's inputs, or playing a recording back (null: neither).</summary>
    public FlightTape? Tape { get; set; }

    /// <summary>Whether this flight replays a recording: the player's devices and menus then leave it alone.</summary>
    public bool Replaying => Tape is { Playing: true };
}
