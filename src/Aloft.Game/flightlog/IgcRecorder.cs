using Aloft.Platform;
using Aloft.World;

namespace Aloft.FlightLog;

/// <summary>
/// Keeps the flight's log: one fix of <see cref="target"/> every <see cref="interval"/> seconds of game
/// time, placed on the Earth by the landscape's <see cref="origin"/>. A fix is 40 bytes, so an hour's flight
/// holds 144 KB. <see cref="Fixes"/> is what <see cref="IgcWriter"/> writes.
/// </summary>
public sealed class IgcRecorder : Component
{
    /// <summary>What is logged: the pilot (its object's position, world metres).</summary>
    public Transform? target;

    /// <summary>The landscape's geographic origin.</summary>
    public GeoOrigin origin;

    /// <summary>Seconds of game time between fixes (1 Hz, as loggers record cross-country flights).</summary>
    public float interval = 1f;

    /// <summary>Wall-clock time at game time 0, UTC (set when the flight starts). Fixes fall on whole seconds of game time.</summary>
    public DateTime startUtc = DateTime.UtcNow;

    private readonly List<IgcFix> _fixes = new();
    private double _next;

    /// <summary>The fixes so far, oldest first.</summary>
    public IReadOnlyList<IgcFix> Fixes => _fixes;

    protected override void Update()
    {
        if (target == null) return;
        double now = Scene.Time.Time;
        if (now + 1e-6 < _next) return;
        var p = target.Position;
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)) return;
        var (lat, lon, alt) = origin.ToGeo(p);
        // Pressure altitude in the standard atmosphere of a calm day equals the height above sea level.
        _fixes.Add(new IgcFix(now, lat, lon, alt, alt));
        // Step the schedule, not the clock, so fixes keep a steady 1 s spacing whatever the frame rate.
        while (_next <= now + 1e-6) _next += interval;
    }
}
