using System.Numerics;
using Aloft.Platform;

namespace Aloft.Aero;

/// <summary>The fluid a force element moves through.</summary>
public enum FluidType
{
    Air = 0,
    Water = 1,
}

/// <summary>Multipliers of a curve coefficient for the evaluations along the local x, y and z axes. All 0 unless set.</summary>
public struct ForceFac
{
    public float facX;
    public float facY;
    public float facZ;

    public ForceFac(float facX, float facY, float facZ)
    {
        this.facX = facX;
        this.facY = facY;
        this.facZ = facZ;
    }
}

/// <summary>Which of the three axis evaluations of a force element run. All off unless set.</summary>
public struct AxisSwitches
{
    public bool x;
    public bool y;
    public bool z;

    public AxisSwitches(bool x, bool y, bool z)
    {
        this.x = x;
        this.y = y;
        this.z = z;
    }
}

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
