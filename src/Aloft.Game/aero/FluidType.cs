using System.Numerics;

namespace Aloft.Aero;

/// <summary>The fluid a force element moves through.</summary>
public enum FluidType
{
    Air = 0,
    Water = 1,
}
