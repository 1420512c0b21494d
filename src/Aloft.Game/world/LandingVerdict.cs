using System.Numerics;

namespace Aloft.World;

/// <summary>How a flight met the ground.</summary>
public enum LandingVerdict
{
    /// <summary>A landing the pilot walks away from: slow down and along.</summary>
    soft,

    /// <summary>Firm: a heavy sit-down or a slide on the harness, nothing broken.</summary>
    hard,

    /// <summary>An impact a pilot would not walk away from unhurt.</summary>
    crash,

    /// <summary>Down in the sea or a lake.</summary>
    ditched,
}
