
namespace Aloft.GameFlow;

/// <summary>
/// The flight scene's catalogue: the aircraft templates present in the scene and, parallel to them, their
/// descriptions. The descriptions stay readable after the unchosen templates have been removed.
/// </summary>
public sealed class AircraftList : Platform.Component
{
    public Platform.GameObject[] aircraft = Array.Empty<Platform.GameObject>();
    public AircraftInfo[] aircraftInfo = Array.Empty<AircraftInfo>();
}
