using System.Numerics;

namespace Aloft.Flight;

/// <summary>Things the player did that change the flight beside the controls.</summary>
public enum TapeEventKind : byte
{
    /// <summary>The base wind's speed was set (m/s) before the frame.</summary>
    WindSpeed = 1,

    /// <summary>The base wind's bearing was set (degrees) before the frame.</summary>
    WindDir = 2,

    /// <summary>The next goal point was asked for during the frame.</summary>
    NextPoint = 3,
}
