using System.Numerics;

namespace Aloft.GameFlow;

/// <summary>Where a flight stands in its launch.</summary>
public enum LaunchPhase
{
    /// <summary>Not yet placed (before the first physics step).</summary>
    Placing,

    /// <summary>The pilot stands on the launch, the wing held up overhead, facing into the site's wind.</summary>
    Standing,

    /// <summary>The wing is flying and the pilot runs down the slope under it.</summary>
    Running,

    /// <summary>Off the ground.</summary>
    Flying,
}
