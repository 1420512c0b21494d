using System.Numerics;

namespace Aloft.Atmosphere;

/// <summary>
/// Anything that can say what the air does at a point: the flight's wind field, a single-point wind of a
/// training scene, a test's steady breeze. Instruments on the ground (the windsocks) read it.
/// </summary>
public interface IWindSource
{
    /// <summary>
    /// The local wind at a world position (m/s, world axes; the direction the air moves). Always finite.
    /// Must not allocate: it is read every frame.
    /// </summary>
    Vector3 WindAt(Vector3 worldPos);
}
