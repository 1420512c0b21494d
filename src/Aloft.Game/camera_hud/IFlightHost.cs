using System.Numerics;
using Aloft.Platform;

namespace Aloft.CameraHud;

/// <summary>
/// What the camera rig and the flight display need of the game flow that owns the flight scene (the
/// in-game manager): the launch sites as placed, and the hooks it calls when the aircraft is chosen and
/// when the rig should start. Keeps the displays below the game flow.
/// </summary>
public interface IFlightHost
{
    /// <summary>The number of launch sites, indexed as the stored "SpawnPoint" choice is.</summary>
    int LaunchSiteCount { get; }

    /// <summary>
    /// Launch site <paramref name="index"/>: where the aircraft is placed (world metres), the static
    /// camera's offset from it (zero: the rig's default), and the launch bearing, degrees.
    /// </summary>
    (Vector3 Position, Vector3 StatCamOffset, float BearingDeg) LaunchSite(int index);

    /// <summary>Called with the kept aircraft's root once the flow has chosen it.</summary>
    Action<GameObject>? OnAircraftChosen { get; set; }

    /// <summary>Called last in the flow's start-up to start the camera rig.</summary>
    Action? CameraStart { get; set; }
}
