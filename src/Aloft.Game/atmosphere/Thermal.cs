using System.Numerics;

namespace Aloft.Atmosphere;

/// <summary>
/// One thermal slot of the wind field: a tilted column of rising air from a base a little above sunlit
/// ground up to the cloud base, leaning downwind, ringed by gently sinking air. Positions in world metres, speeds in m/s.
/// </summary>
public struct Thermal
{
    /// <summary>The slot holds a working thermal: only active thermals give lift, block placements and are drawn.</summary>
    public bool active;

    /// <summary>
    /// The base of the column (site x, ground + start height, site z); for an inactive slot the last
    /// candidate examined (x, ground, z). The respawn check measures from it either way.
    /// </summary>
    public Vector3 startPoint;

    /// <summary>Halfway between <see cref="startPoint"/> and <see cref="endPoint"/>.</summary>
    public Vector3 midPoint;

    /// <summary>The top of the column at the cloud base, displaced downwind by the drift.</summary>
    public Vector3 endPoint;

    /// <summary>Cloud base minus the base height at placement (m).</summary>
    public float deltaY;

    /// <summary>Lift at the core where both profile curves give 1 (m/s, never negative); it differs from thermal to thermal.</summary>
    public float strength;

    /// <summary>Radius of the column (m, a whole number).</summary>
    public float radius;

    /// <summary>Radius of a vertical cylinder around <see cref="midPoint"/> that holds the whole tilted column with its sinking ring (m).</summary>
    public float boundingRadius;

    /// <summary>Outer radius of the ring of sinking air around the column (m; at least <see cref="radius"/> once placed).</summary>
    public float outerRadius;
}
