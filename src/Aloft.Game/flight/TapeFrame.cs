using System.Numerics;

namespace Aloft.Flight;

/// <summary>What the tape knows of one rendered frame (frame numbers count from 1, as the scene's frame counter).</summary>
public struct TapeFrame
{
    /// <summary>The frame's game-time step, seconds (the measured frame time times the time scale; 0 while paused).</summary>
    public float Dt;

    /// <summary>The pilot's controls as the wing read them in this frame (when it did).</summary>
    public bool HasControls;
    public float BrakeL, BrakeR, Trim, SpeedBar;
    public bool RearRisers;
    /// <summary>The front risers pulled down (a collapse), left and right, 0 … 1.</summary>
    public float CollapseL, CollapseR;

    /// <summary>The pilot body's centre of mass as the weight shift set it in this frame (when it did), pilot-local metres.</summary>
    public bool HasCom;
    public Vector3 Com;

    /// <summary>Where the pilot and the wing's middle cell were at the end of the frame (every <see cref="FlightTape.TrackEvery"/> frames), world metres.</summary>
    public bool HasTrack;
    public Vector3 Pilot, Wing;
}
