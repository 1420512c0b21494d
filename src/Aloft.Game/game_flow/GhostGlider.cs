using Aloft.FlightLog;
using System.Numerics;
using Aloft.GameFlow;
using Aloft.Platform;
using Aloft.Platform.Meshes;
using Aloft.Platform.Rendering;

namespace Aloft.GameFlow;

/// <summary>
/// A past flight flying beside the live one: a translucent canopy and pilot placed, at each frame's game
/// time, on the recording's own track (the pilot's and the wing's positions it keeps every few frames,
/// interpolated between them). The recorded positions are used rather than flying the recording again
/// in a scene of its own: that would double the physics of every frame for a shape that only needs to be
/// where the recorded flight was. Both flights start at game time 0 of their scenes, standing on the launch.
/// </summary>
public sealed class GhostGlider : Component
{
    /// <summary>The application launch option naming the recording to fly as a ghost.</summary>
    public const string LaunchOption = "ghost";

    private double[] _t = Array.Empty<double>();
    private Vector3[] _pilot = Array.Empty<Vector3>(), _wing = Array.Empty<Vector3>();
    private int _i;

    public GameObject? canopy;
    public GameObject? pilotFigure;

    /// <summary>The ghost's colour: a pale blue seen through (alpha below 1 blends).</summary>
    public static readonly Color Tint = new(0.75f, 0.9f, 1f, 0.45f);

    /// <summary>Game time of the ghost's last track point, seconds.</summary>
    public double EndSeconds => _t.Length > 0 ? _t[^1] : 0;

    public string Pilot { get; private set; } = "";

    /// <summary>Flies <paramref name="recording"/> as a ghost in <paramref name="scene"/>.</summary>
    public static GhostGlider Add(Scene scene, FlightRecording recording)
    {
        var root = new GameObject(scene, "Ghost");
        var canopy = new GameObject(scene, "Ghost canopy", root.Transform);
        // The canopy's arc as nine flat cells about a centre 5.5 m below the middle one (a 9 m span).
        var cell = PrimitiveMeshes.Box(new Vector3(1.1f, 0.3f, 2.2f), "ghost-cell");
        var material = new Material("ghost", Tint);
        const float radius = 5.5f;
        for (int k = -4; k <= 4; k++)
        {
            float th = k * 12f * VMath.Deg2Rad;
            var c = new GameObject(scene, "Ghost cell", canopy.Transform);
            c.Transform.LocalPosition = new Vector3(radius * MathF.Sin(th), radius * (MathF.Cos(th) - 1f), 0f);
            c.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -th);
            c.AddComponent(new MeshFilter { SharedMesh = cell });
            c.AddComponent(new MeshRenderer { Material = material, CastShadows = false, ReceiveShadows = false });
        }
        var pilot = new GameObject(scene, "Ghost pilot", root.Transform);
        pilot.AddComponent(new MeshFilter { SharedMesh = PrimitiveMeshes.Box(new Vector3(0.5f, 1.1f, 0.5f), "ghost-pilot") });
        pilot.AddComponent(new MeshRenderer { Material = material, CastShadows = false, ReceiveShadows = false });
        var g = root.AddComponent(new GhostGlider { canopy = canopy, pilotFigure = pilot });
        g.Load(recording);
        return g;
    }

    /// <summary>
    /// Adds the ghost the application's <see cref="LaunchOption"/> names to a flight over the same landscape;
    /// a recording that cannot be read, or was flown elsewhere, leaves a notice and no ghost.
    /// </summary>
    public static GhostGlider? FromLaunchOptions(FlightSceneObjects flight)
    {
        var app = flight.Scene.Services.App;
        if (!app.LaunchOptions.TryGetValue(LaunchOption, out var path) || string.IsNullOrEmpty(path)) return null;
        FlightRecording rec;
        try { rec = FlightRecording.Read(path); }
        catch (ContentException e)
        {
            app.Notices.Post($"No ghost: {e.Message}");
            return null;
        }
        if (rec.Landscape != flight.Landscape.Definition.Name)
        {
            app.Notices.Post($"No ghost: it was flown over {rec.Landscape}, not {flight.Landscape.Definition.Name}");
            return null;
        }
        return Add(flight.Scene, rec);
    }

    private void Load(FlightRecording recording)
    {
        Pilot = recording.Pilot;
        var t = new List<double>();
        var p = new List<Vector3>();
        var w = new List<Vector3>();
        double time = 0;
        foreach (var f in recording.Tape.Frames)
        {
            time += f.Dt;
            if (!f.HasTrack) continue;
            t.Add(time);
            p.Add(f.Pilot);
            w.Add(f.Wing);
        }
        _t = t.ToArray();
        _pilot = p.ToArray();
        _wing = w.ToArray();
    }

    /// <summary>Where the ghost's pilot and wing are at game time <paramref name="time"/> (held at the ends of the track).</summary>
    public (Vector3 Pilot, Vector3 Wing, Vector3 Velocity) At(double time)
    {
        int n = _t.Length;
        if (n == 0) return (Vector3.Zero, Vector3.Zero, Vector3.Zero);
        if (_i >= n || _t[_i] > time) _i = 0;
        while (_i + 1 < n && _t[_i + 1] <= time) _i++;
        if (n == 1 || time <= _t[0]) return (_pilot[0], _wing[0], Vector3.Zero);
        if (_i + 1 >= n) return (_pilot[^1], _wing[^1], Vector3.Zero);
        double span = _t[_i + 1] - _t[_i];
        float k = span > 0 ? (float)Math.Clamp((time - _t[_i]) / span, 0, 1) : 0f;
        var vel = span > 0 ? (_pilot[_i + 1] - _pilot[_i]) / (float)span : Vector3.Zero;
        return (Vector3.Lerp(_pilot[_i], _pilot[_i + 1], k), Vector3.Lerp(_wing[_i], _wing[_i + 1], k), vel);
    }

    protected override void LateUpdate()
    {
        var (p, w, v) = At(Time.Time);
        if (pilotFigure != null) pilotFigure.Transform.Position = p;
        if (canopy == null) return;
        canopy.Transform.Position = w;
        // The canopy's span lies across the flight path, square to the lines from the pilot.
        var up = w - p;
        up = up.LengthSquared() > 1e-4f ? Vector3.Normalize(up) : Vector3.UnitY;
        var fwd = v - Vector3.Dot(v, up) * up;
        if (fwd.LengthSquared() < 1e-4f) fwd = canopy.Transform.Forward - Vector3.Dot(canopy.Transform.Forward, up) * up;
        if (fwd.LengthSquared() < 1e-6f) return;
        canopy.Transform.LookAt(w + Vector3.Normalize(fwd), up);
    }
}
