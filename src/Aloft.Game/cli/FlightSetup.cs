using System.Numerics;
using Aloft.Platform;
using Aloft.Scenes;
using Aloft.World;

namespace Aloft.Cli;

/// <summary>What a headless flight is built from.</summary>
public sealed class FlightSetup
{
    public string Aircraft = "cirrus";
    public string? Landscape;
    public int Site;
    public float WindSpeedMs;
    public float WindDirDeg;
    public bool Thermals = true;
    public int Seed;
    /// <summary>Rendered frames per second; each frame runs as many fixed physics steps as it needs.</summary>
    public float Fps = 50f;
    public List<InputKey> Inputs = new();
    /// <summary>Launch altitude above the world origin when there is no landscape, metres.</summary>
    public float LaunchAltitude = 1000f;
    /// <summary>Over a landscape: start in the air, this high above the launch, instead of standing on it.</summary>
    public bool AirStart;
    /// <summary>Height of the pilot above the launch site for an air start, metres.</summary>
    public float LaunchClearance = 30f;
    /// <summary>Both wind speed and direction were given (they replace the site's default wind).</summary>
    public bool WindGiven;
    /// <summary>The wind speed was given; the direction stays the site's unless it was given too.</summary>
    public bool WindSpeedGiven;
    /// <summary>The wind direction was given; the speed stays the site's unless it was given too.</summary>
    public bool WindDirGiven;
    /// <summary>Launch airspeed in open air, m/s along the heading.</summary>
    public float LaunchSpeed = 10.5f;
    /// <summary>Launch flight path below the horizon, degrees: a wing launched already gliding settles fastest.</summary>
    public float LaunchPathDeg = 6f;
    /// <summary>Launch heading in open air, degrees from north; unset: into the wind (north in still air).</summary>
    public float? HeadingDeg;
    /// <summary>The content folder the aircraft and the landscape come from; null for the program's own.</summary>
    public string? ContentRoot;
    /// <summary>Called with the new scene before anything is built in it (benchmarks add probes here).</summary>
    public Action<Scene>? SceneCreated;
}
