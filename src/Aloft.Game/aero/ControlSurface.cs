using System.Numerics;
using Aloft.Platform;

namespace Aloft.Aero;

/// <summary>
/// A part with its own mesh (a flap, a rudder) whose box areas count toward a force element's areas.
/// </summary>
public sealed class ControlSurface
{
    /// <summary>The part's scene object; it must carry a mesh.</summary>
    public GameObject? obj;

    /// <summary>Per axis, the share of the part's area that is added to the element's (clamped to [0, 1] where used).</summary>
    public Vector3 overlapFac = Vector3.One;

    /// <summary>Per-axis multipliers of the part's box areas.</summary>
    public Vector3 surfaceAreaScale = Vector3.One;
}
