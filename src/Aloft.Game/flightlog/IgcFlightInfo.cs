using Aloft.World;
namespace Aloft.FlightLog;

/// <summary>What a flight log's header says about the flight: when it started, who flew what, and where.</summary>
public sealed class IgcFlightInfo
{
    /// <summary>Wall-clock start of the flight, UTC: the log's date and the time of its first fix.</summary>
    public DateTime StartUtc { get; init; } = DateTime.UtcNow;

    /// <summary>The pilot's name as the player set it ("" when unset).</summary>
    public string Pilot { get; init; } = "";

    /// <summary>The glider's type, from its template (e.g. "Cirrus").</summary>
    public string GliderType { get; init; } = "";

    /// <summary>The landscape flown, its seed and the settings that shaped the air, for the L record.</summary>
    public string Landscape { get; init; } = "";
    public int Seed { get; init; }
    public string Settings { get; init; } = "";

    /// <summary>The program's version string.</summary>
    public string Version { get; init; } = "";
}
