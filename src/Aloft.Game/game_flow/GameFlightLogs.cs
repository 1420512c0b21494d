using System.Globalization;
using Aloft.Settings;
using Aloft.Platform;
using Aloft.Platform.Physics;
using Aloft.World;
using Aloft.FlightLog;

namespace Aloft.GameFlow;

/// <summary>
/// The game's flight logs and instrument link: every flight scene the game builds gets a recorder on the
/// chosen pilot (and the NMEA stream when the player started one); when the player leaves a flight (a
/// reset, another site, the menu, quitting) its IGC log is written to <see cref="Folder"/>,
/// <c>flights/</c> beside the settings file.
/// </summary>
public sealed class GameFlightLogs : IDisposable
{
    /// <summary>Flights shorter than this (seconds of game time) leave no log: a reset on the launch is no flight.</summary>
    public const float MinSeconds = 10f;

    private FlightSceneObjects? _current;
    private IgcRecorder? _recorder;
    private DateTime _startUtc;

    /// <summary>Where the logs go; null writes none.</summary>
    public string? Folder { get; init; }

    /// <summary>The live stream, when the player asked for one; owned by this object.</summary>
    public NmeaServer? Server { get; init; }

    /// <summary>The last log written, and the last error (a message for the player), if any.</summary>
    public string? LastWritten { get; private set; }
    public string? LastError { get; private set; }

    /// <summary>Called with each flight scene the game builds; writes the previous flight's log first.</summary>
    public void FlightBuilt(FlightSceneObjects flight)
    {
        Save();
        _current = flight;
        _recorder = null;
        _startUtc = DateTime.UtcNow;
        flight.Manager.onAircraftChosen += Attach;
        if (flight.Manager.ChosenAircraft is GameObject chosen) Attach(chosen);
    }

    private void Attach(GameObject aircraft)
    {
        var pilot = aircraft.Transform.Find("Pilot")?.GameObject;
        if (pilot == null || _current == null) return;
        var origin = _current.Landscape.Definition.Geo;
        _recorder = pilot.GetComponent<IgcRecorder>() ?? pilot.AddComponent(new IgcRecorder { target = pilot.Transform, origin = origin, startUtc = _startUtc });
        if (Server != null && pilot.GetComponent<NmeaOut>() == null)
            pilot.AddComponent(new NmeaOut { body = pilot.GetComponent<RigidBody>(), origin = origin, startUtc = _startUtc, server = Server });
    }

    /// <summary>Writes the current flight's log (once); returns the file written, or null.</summary>
    public string? Save()
    {
        var rec = _recorder;
        var flight = _current;
        _recorder = null;
        if (rec == null || flight == null || Folder == null || rec.Fixes.Count == 0 || rec.Fixes[^1].TimeS < MinSeconds) return null;
        var glider = flight.Manager.ChosenAircraft?.Name ?? "glider";
        var name = $"{_startUtc.ToString("yyyy-MM-dd-HHmmss", CultureInfo.InvariantCulture)}-{flight.Landscape.Definition.Name}.igc";
        var path = Path.Combine(Folder, name);
        var prefs = flight.Scene.Services.Preferences;
        var info = new IgcFlightInfo
        {
            StartUtc = _startUtc,
            GliderType = glider,
            Landscape = flight.Landscape.Definition.Name,
            Settings = $"site={prefs.GetInt(SettingsKeys.pk_SpawnPoint)} wind={prefs.GetFloat(SettingsKeys.pk_WindSpd).ToString("0.0", CultureInfo.InvariantCulture)} from {prefs.GetFloat(SettingsKeys.pk_WindDir).ToString("0", CultureInfo.InvariantCulture)} thermals={prefs.GetInt(SettingsKeys.pk_Thermals)}",
            Version = flight.Scene.Services.App.Version,
        };
        LastError = IgcWriter.Write(path, info, rec.Fixes);
        if (LastError != null) return null;
        LastWritten = path;
        return path;
    }

    public void Dispose()
    {
        Save();
        Server?.Dispose();
    }
}
