using System.Numerics;

namespace Aloft.Aero;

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
