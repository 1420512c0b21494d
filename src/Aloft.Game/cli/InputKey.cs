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
    public float throttle;
    /// <summary>Accelerator pushed, 0 … 1.</summary>
    public float speedBar;
    /// <summary>Front risers pulled on the left / right: the share of the span from that tip, 0 … 1.</summary>
    public float collapseL;
    public float collapseR;

    /// <summary>1 starts the launch run (it latches); absent from a whole timeline, the pilot runs at once.</summary>
    public float? run;
}
