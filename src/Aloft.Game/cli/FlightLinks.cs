using Aloft.FlightLog;
using Aloft.Platform.Physics;
using Aloft.World;

namespace Aloft.Cli;

/// <summary>
/// A headless flight's links to outside tools: <c>--igc FILE</c> writes the flight's IGC log when it ends,
/// <c>--nmea PORT</c> serves the live NMEA stream on the loopback address while it flies
/// (<c>--nmea-any</c> listens on every address, for a flight computer on another device).
/// </summary>
public sealed class FlightLinks : IDisposable
{
    public const string Synopsis = "[--igc FILE] [--nmea PORT [--nmea-any]]";

    private IgcRecorder? _recorder;
    private NmeaServer? _server;

    /// <summary>Where the IGC log goes, or null.</summary>
    public string? IgcPath { get; init; }

    /// <summary>The NMEA port (0 picks a free one), or null for no stream.</summary>
    public int? NmeaPort { get; init; }
    public bool NmeaAnyAddress { get; init; }

    /// <summary>The stream's server once attached (its port, its clients).</summary>
    public NmeaServer? Server => _server;

    /// <summary>The recorder once attached.</summary>
    public IgcRecorder? Recorder => _recorder;

    /// <summary>Reads the options and checks the log's folder before any work is done.</summary>
    public static FlightLinks FromArgs(CliArgs a)
    {
        var igc = a.String("igc");
        int? port = a.Has("nmea") ? a.Int("nmea", 0, 0, 65535) : null;
        bool any = a.Flag("nmea-any");
        if (any && port == null) throw new UsageException("--nmea-any: only with --nmea PORT");
        if (igc != null)
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(igc));
            if (dir == null || !Directory.Exists(dir)) throw new UsageException($"--igc: the folder of '{igc}' does not exist");
            if (Directory.Exists(igc)) throw new UsageException($"--igc: '{igc}' is a folder");
        }
        return new FlightLinks { IgcPath = igc, NmeaPort = port, NmeaAnyAddress = any };
    }

    /// <summary>Adds the recorder and the stream to the flight's pilot.</summary>
    public void Attach(FlightSession s, DateTime startUtc)
    {
        var origin = s.Landscape?.Definition.Geo ?? Aloft.World.LandscapeDefinition.DefaultOrigin;
        var pilot = s.Pilot;
        if (IgcPath != null)
            _recorder = pilot.GameObject.AddComponent(new IgcRecorder { target = pilot.Transform, origin = origin, startUtc = startUtc });
        if (NmeaPort is int port)
        {
            try { _server = new NmeaServer(port, NmeaAnyAddress); }
            catch (System.Net.Sockets.SocketException e) { throw new UsageException($"--nmea: cannot listen on port {port}: {e.Message}"); }
            pilot.GameObject.AddComponent(new NmeaOut { body = pilot.GetComponent<RigidBody>(), origin = origin, startUtc = startUtc, server = _server });
        }
    }

    /// <summary>Writes the log of the finished flight; returns an error text, or null.</summary>
    public string? Finish(FlightSession s, DateTime startUtc)
    {
        if (IgcPath == null || _recorder == null) return null;
        var info = new IgcFlightInfo
        {
            StartUtc = startUtc,
            Pilot = "",
            GliderType = s.Template.catalogue.name is { Length: > 0 } n ? n : s.Template.Name,
            Landscape = s.Landscape?.Definition.Name ?? "none",
            Seed = s.Setup.Seed,
            Settings = $"aircraft={s.Template.Name} site={s.Setup.Site} wind={s.WindSpeed:0.0}m/s from {s.WindBearing:0} thermals={(s.Setup.Thermals ? "on" : "off")}",
            Version = typeof(FlightLinks).Assembly.GetName().Version?.ToString(3) ?? "",
        };
        return IgcWriter.Write(IgcPath, info, _recorder.Fixes);
    }

    public void Dispose() => _server?.Dispose();
}
