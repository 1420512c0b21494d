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
    private FlightRecorder? _tape;
    private SortedDictionary<string, float>? _settings;
    private DateTime _startUtc;

    /// <summary>Where the logs go; null writes none.</summary>
    public string? Folder { get; init; }

    private NmeaServer? _server;
    private bool _fixedServer;

    /// <summary>
    /// The live stream, owned by this object: the one the command line started (for the whole run), or
    /// the one the menu's NMEA setting turns on, started or stopped as each flight begins.
    /// </summary>
    public NmeaServer? Server
    {
        get => _server;
        init { _server = value; _fixedServer = value != null; }
    }

    /// <summary>Why the stream the settings ask for could not start, or null.</summary>
    public string? StreamError { get; private set; }

    /// <summary>The last log written, and the last error (a message for the player), if any.</summary>
    public string? LastWritten { get; private set; }
    public string? LastError { get; private set; }

    /// <summary>Called with each flight scene the game builds; writes the previous flight's log first.</summary>
    public void FlightBuilt(FlightSceneObjects flight)
    {
        Save();
        FollowStreamSetting(flight);
        _current = flight;
        _recorder = null;
        _startUtc = DateTime.UtcNow;
        // The settings as the scene found them, and the tape from its first frame: what a replay rebuilds.
        _settings = FlightRecording.Snapshot(flight.Scene.Services.Preferences);
        _tape = FlightRecorder.Install(flight);
        var files = flight.Scene.Local<FlightFiles>();
        files.BaseName = $"{_startUtc.ToString("yyyy-MM-dd-HHmmss", CultureInfo.InvariantCulture)}-{flight.Landscape.Definition.Name}";
        files.Folder = Folder;
        flight.Manager.onAircraftChosen += Attach;
        if (flight.Manager.ChosenAircraft is GameObject chosen) Attach(chosen);
    }

    /// <summary>
    /// Told of every scene the game makes active: leaving the flight for the menu (or a replay) writes its
    /// log and recording at once, so the menu's history can offer them.
    /// </summary>
    public void SceneChanged(Scene scene)
    {
        if (_current != null && scene != _current.Scene) Save();
    }

    private void FollowStreamSetting(FlightSceneObjects flight)
    {
        if (_fixedServer) return;
        var prefs = flight.Scene.Services.Preferences;
        bool on = prefs.GetInt(SettingsKeys.pk_NmeaOut) != 0;
        int port = prefs.HasKey(SettingsKeys.pk_NmeaPort) ? prefs.GetInt(SettingsKeys.pk_NmeaPort) : SettingsKeys.DefaultNmeaPort;
        if (_server != null && (!on || _server.Port != port))
        {
            _server.Dispose();
            _server = null;
        }
        StreamError = null;
        if (!on || _server != null) return;
        try { _server = new NmeaServer(port, anyAddress: false); }
        catch (System.Net.Sockets.SocketException e)
        {
            StreamError = $"NMEA stream not started: port {port}: {e.Message}";
            flight.Scene.Services.App.Notices.Post(StreamError);
        }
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

    /// <summary>The last recording written (to replay the flight), if any.</summary>
    public string? LastRecording { get; private set; }

    /// <summary>Writes the current flight's log and recording (once); returns the log written, or null.</summary>
    public string? Save()
    {
        var rec = _recorder;
        var flight = _current;
        var tape = _tape;
        _recorder = null;
        _tape = null;
        if (flight == null || Folder == null) return null;
        var files = flight.Scene.Local<FlightFiles>();
        SaveRecording(flight, tape, Path.Combine(Folder, files.Replay));
        if (rec == null || rec.Fixes.Count == 0 || rec.Fixes[^1].TimeS < MinSeconds) return null;
        var glider = flight.Manager.ChosenAircraft?.Name ?? "glider";
        var path = Path.Combine(Folder, files.Igc);
        var prefs = flight.Scene.Services.Preferences;
        var info = new IgcFlightInfo
        {
            StartUtc = _startUtc,
            GliderType = glider,
            Pilot = PilotName.Read(prefs),
            Landscape = flight.Landscape.Definition.Name,
            Settings = $"site={prefs.GetInt(SettingsKeys.pk_SpawnPoint)} wind={prefs.GetFloat(SettingsKeys.pk_WindSpd).ToString("0.0", CultureInfo.InvariantCulture)} from {prefs.GetFloat(SettingsKeys.pk_WindDir).ToString("0", CultureInfo.InvariantCulture)} thermals={prefs.GetInt(SettingsKeys.pk_Thermals)}",
            Version = flight.Scene.Services.App.Version,
        };
        LastError = IgcWriter.Write(path, info, rec.Fixes);
        if (LastError != null) return null;
        LastWritten = path;
        return path;
    }

    private void SaveRecording(FlightSceneObjects flight, FlightRecorder? recorder, string path)
    {
        if (recorder?.tape is not { Playing: false } tape || _settings == null || tape.Seconds < FlightRecording.MinSeconds) return;
        recorder.Close();
        var recording = new FlightRecording
        {
            App = flight.Scene.Services.App.Version,
            Landscape = flight.Landscape.Definition.Name,
            BuildIndex = flight.Scene.BuildIndex,
            Seed = flight.Scene.Random.Seed,
            StartUtc = _startUtc,
            Pilot = PilotName.Read(flight.Scene.Services.Preferences),
            Glider = flight.Manager.ChosenAircraft?.Name ?? "",
            Settings = _settings,
            Tape = tape,
        };
        var error = recording.Write(path);
        if (error != null) LastError = error;
        else LastRecording = path;
    }

    public void Dispose()
    {
        Save();
        _server?.Dispose();
    }
}

