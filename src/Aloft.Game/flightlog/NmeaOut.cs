using System.Numerics;
using Aloft.Atmosphere;
using Aloft.Platform;
using Aloft.Platform.Physics;
using Aloft.World;

namespace Aloft.FlightLog;

/// <summary>
/// The live instrument link: every 1 / <see cref="rateHz"/> seconds of game time it sends the pilot's
/// position, ground speed and track (GPRMC, GPGGA) and airspeed, vario, heading and wind (LXWP0) to the
/// flight-computer programs connected to <see cref="server"/>.
/// </summary>
public sealed class NmeaOut : Component
{
    /// <summary>The pilot's body: position, velocity (world, m/s), heading.</summary>
    public RigidBody? body;

    /// <summary>The landscape's geographic origin.</summary>
    public GeoOrigin origin;

    /// <summary>Sentence batches per second of game time (flight computers expect 1 … 5 Hz).</summary>
    public float rateHz = 2f;

    /// <summary>Wall-clock time at game time 0, UTC: the sentences' clock.</summary>
    public DateTime startUtc = DateTime.UtcNow;

    /// <summary>Where the sentences go; owned by whoever made it.</summary>
    public NmeaServer? server;

    private double _next;

    /// <summary>The fix of the last batch sent.</summary>
    public NmeaFix LastFix { get; private set; }

    protected override void Update()
    {
        if (body == null || server == null) return;
        double now = Scene.Time.Time;
        if (now + 1e-6 < _next) return;
        _next = now + 1.0 / Math.Clamp(rateHz, 0.1f, 20f);
        LastFix = FixOf(now);
        var f = LastFix;
        server.Broadcast(NmeaSentences.Rmc(f) + NmeaSentences.Gga(f) + NmeaSentences.Lxwp0(f));
    }

    private NmeaFix FixOf(double t)
    {
        var p = body!.Transform.Position;
        var v = body.Velocity;
        var wind = Wind2.BaseWindOf(Scene);
        var air = v - wind;
        var (lat, lon, alt) = origin.ToGeo(p);
        static double Bearing(float x, float z) => (Math.Atan2(x, z) * 180.0 / Math.PI + 360.0) % 360.0;
        var fwd = body.Transform.Forward;
        // The wind is the air's motion; a flight computer wants the bearing it comes from.
        double windFrom = Bearing(-wind.X, -wind.Z);
        return new NmeaFix(
            startUtc.AddSeconds(t), lat, lon, alt,
            new Vector2(v.X, v.Z).Length(), Bearing(v.X, v.Z),
            air.Length() * 3.6, v.Y, Bearing(fwd.X, fwd.Z),
            windFrom, new Vector2(wind.X, wind.Z).Length() * 3.6);
    }
}
