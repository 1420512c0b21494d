using System.Globalization;
using System.Text.Json;
using Aloft.World;

namespace Aloft.GameFlow;

/// <summary>One flight as the history keeps it.</summary>
public sealed class FlightRecord
{
    /// <summary>When the flight ended, UTC, ISO 8601.</summary>
    public string date { get; set; } = "";
    public string landscape { get; set; } = "";
    public string site { get; set; } = "";
    public string glider { get; set; } = "";
    public float flightSeconds { get; set; }
    public float distanceM { get; set; }
    public float heightGainedM { get; set; }

    /// <summary>The touchdown's verdict: soft, hard, crash or ditched.</summary>
    public string result { get; set; } = "";
    public List<string> goalsReached { get; set; } = new();
    public bool taskCompleted { get; set; }
    public float? landingPoints { get; set; }

    /// <summary>The flight's IGC log and recording: file names in the flights folder beside the history (empty: none).</summary>
    public string igc { get; set; } = "";
    public string replay { get; set; } = "";

    /// <summary>The record of the flight <paramref name="tr"/> followed (ended now), from the scene's manager and landscape.</summary>
    public static FlightRecord Of(FlightTracker tr, InGameManager? manager, Aloft.World.LandscapeDefinition? landscape) => new()
    {
        date = DateTime.UtcNow.ToString("o", CultureInfo.InvariantCulture),
        landscape = landscape?.Title ?? "",
        site = manager is { spawnPoint.Length: > 0 } ? manager.spawnPoint[manager.CurrentSpawnIndex].name : "",
        glider = manager?.ChosenAircraft?.Name ?? "",
        flightSeconds = MathF.Round(tr.FlightSeconds, 1),
        distanceM = MathF.Round(tr.DistanceM),
        heightGainedM = MathF.Round(tr.HeightGainedM),
        result = tr.touchdown?.Verdict.ToString() ?? "flying",
        goalsReached = tr.goals.Reached.Select(g => g.Name).ToList(),
        taskCompleted = tr.task?.Completed ?? false,
        landingPoints = tr.landingScore?.Points,
        // The files are written when the player leaves the flight (a flight that short leaves none).
        igc = Files(manager) is { } f ? f.Igc : "",
        replay = Files(manager) is { } g ? g.Replay : "",
    };

    private static FlightFiles? Files(InGameManager? manager) =>
        manager?.Scene.Local<FlightFiles>() is { BaseName.Length: > 0 } f && manager.Scene.Time.Time >= FlightLog.FlightRecording.MinSeconds ? f : null;

    /// <summary>Two short lines for the menu's column: when and where; glider, time, distance and result.</summary>
    public (string Where, string What) Lines()
    {
        string when = DateTime.TryParse(date, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var d)
            ? d.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture) : date;
        var time = TimeSpan.FromSeconds(Math.Max(0, flightSeconds));
        string dist = distanceM >= 1000f ? (distanceM / 1000f).ToString("0.0", CultureInfo.InvariantCulture) + " km" : distanceM.ToString("0", CultureInfo.InvariantCulture) + " m";
        return ($"{when}   {landscape}, {site}", $"{glider}   {(int)time.TotalMinutes}:{time.Seconds:00}   {dist}   {result}");
    }

    /// <summary>One line for the menu: date, site, glider, time, distance, result.</summary>
    public string Line()
    {
        string when = DateTime.TryParse(date, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var d)
            ? d.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture) : date;
        var time = TimeSpan.FromSeconds(Math.Max(0, flightSeconds));
        string dist = distanceM >= 1000f ? (distanceM / 1000f).ToString("0.0", CultureInfo.InvariantCulture) + " km" : distanceM.ToString("0", CultureInfo.InvariantCulture) + " m";
        return $"{when}   {landscape}, {site}   {glider}   {(int)time.TotalMinutes}:{time.Seconds:00}   {dist}   {result}";
    }
}
