namespace Aloft.Flight;

/// <summary>
/// The pilot's inputs of one flight as the aircraft reads them: <see cref="Input.PilotInput"/> writes
/// the filtered brakes each frame, the trim buttons and the in-game menu write the trim and the
/// rear-riser switch, and the wing, camera and displays read them.
/// </summary>
public sealed class PilotControls
{
    /// <summary>Filtered left brake: 0 released … −brakeSense fully pulled.</summary>
    public float fLeftIn;

    /// <summary>Filtered right brake: 0 released … −brakeSense fully pulled.</summary>
    public float fRightIn;

    /// <summary>Trim −1 … 1: 0 neutral, 1 fully released (fast), −1 pulled (slow).</summary>
    public float fTrim_0;

    /// <summary>Whether the brakes steer on the rear risers (the wing then keeps its trailing edge up).</summary>
    public bool useRRSteer;

    /// <summary>The accelerator pushed, 0 (released) … 1 (full bar): it shortens the wing's front lines.</summary>
    public float fSpeedBar;

    /// <summary>
    /// Front risers pulled down on the left / right, 0 … 1: the share of the span from that side's tip
    /// whose leading edge is pulled (0.5 half the span; both at 0.5 the whole leading edge). The canopy's
    /// pressure model (<see cref="Gliders.CanopyPressure"/>) turns it into a collapse.
    /// </summary>
    public float fCollapseL, fCollapseR;

    /// <summary>Back to released brakes, speed bar and risers, neutral trim and brake steering.</summary>
    public void Reset()
    {
        fLeftIn = fRightIn = fTrim_0 = fSpeedBar = fCollapseL = fCollapseR = 0f;
        useRRSteer = false;
    }
}
