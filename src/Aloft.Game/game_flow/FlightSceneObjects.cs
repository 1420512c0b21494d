using System.Numerics;
using Aloft.Atmosphere;
using Aloft.Platform;
using Aloft.Scenes;
using Aloft.World;

namespace Aloft.GameFlow;

/// <summary>What the flight scene builder made, for the window, the tests and the headless scenario.</summary>
public sealed class FlightSceneObjects
{
    public required Scene Scene { get; init; }
    public required Landscape Landscape { get; init; }
    public required InGameManager Manager { get; init; }
    public required Wind2 Wind { get; init; }
    public required TaskManager Tasks { get; init; }
    public required GameObject Glider { get; init; }
    public required IReadOnlyList<Aircraft> Aircraft { get; init; }
    public required InGameMenu Menu { get; init; }
    public required GameObject CameraObject { get; init; }
    public required FlightTracker Tracker { get; init; }
    public required FlightEndPanel EndPanel { get; init; }
}
