using System.Globalization;
using Aloft.Settings;
using Aloft.Platform;
using Aloft.Platform.Physics;
using Aloft.World;
using Aloft.FlightLog;

namespace Aloft.GameFlow;

/// <summary>The names of one flight's files in the flights folder (a scene's own): its IGC log and its recording.</summary>
public sealed class FlightFiles
{
    /// <summary>The flights folder, or null when the flight keeps no files.</summary>
    public string? Folder { get; set; }

    /// <summary>"2026-12-23-181500-long-ridge": the start time and the landscape.</summary>
    public string BaseName { get; set; } = "";

    public string Igc => BaseName + ".igc";
    public string Replay => BaseName + FlightRecording.Extension;
}
