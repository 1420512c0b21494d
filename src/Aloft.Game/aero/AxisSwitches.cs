using System.Numerics;

namespace Aloft.Aero;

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
