using System.Numerics;

namespace Aloft.Cli;

/// <summary>One entry of an inputs timeline; values hold until the next entry. Brakes are pulled amounts 0 … 1.</summary>
public sealed class InputKey
{
    public float t;
    public float brakeL;
    public float brakeR;
    public float trim;
    public float rearRisers;
    /// <summary>Throttle 0 … 1 of a paramotor; absent, it stays where it was (the slider's start).</summary>
    public float? throttle;
    /// <summary>1 holds the engine's starter, 0 lets go; absent, it stays as it was.</summary>
    public float? starter;
    /// <summary>1 cuts the engine (the ignition stays off until the starter is held).</summary>
    public float? engineCut;
    /// <summary>Hang glider bar: pitch −1 (pushed out, slow) … 1 (pulled in, fast) and roll −1 (left) … 1 (right).</summary>
    public float pitch;
    public float roll;
    /// <summary>Accelerator pushed, 0 … 1.</summary>
    public float speedBar;
    /// <summary>Front risers pulled on the left / right: the share of the span from that tip, 0 … 1.</summary>
    public float collapseL;
    public float collapseR;

    /// <summary>1 starts the launch run (it latches); absent from a whole timeline, the pilot runs at once.</summary>
    public float? run;
}
