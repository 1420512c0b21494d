namespace Aloft.Atmosphere;

/// <summary>Unit vocabulary of speed labels.</summary>
public enum SpdUnit
{
    ms = 0,
    kph = 1,
    knots = 2,
}
