using System.Numerics;
using Aloft.Platform.Meshes;

namespace Aloft.Platform.Rendering;

/// <summary>
/// A trail behind a moving object: each frame (after the per-frame callbacks that move it) the object's
/// world position is recorded with the game time, points older than <see cref="Time"/> seconds are
/// dropped, and the trail is drawn from the newest point (gradient time 0, <see cref="StartWidth"/>) to
/// the oldest (time 1, <see cref="EndWidth"/>). <see cref="Clear"/> forgets every point (for an object
/// moved to a new place).
/// </summary>
public sealed class TrailRenderer : Component
{
    private Vector3[] _points = new Vector3[64];
    private float[] _times = new float[64];
    private int _start, _count;

    /// <summary>Lifetime of a trail point in seconds.</summary>
    public new float Time { get; set; } = 5f;
    public float StartWidth { get; set; } = 0.1f;
    public float EndWidth { get; set; } = 0.1f;
    public Material? Material { get; set; }
    public Gradient ColorGradient { get; set; } = new();

    /// <summary>Whether new points are recorded.</summary>
    public bool Emitting { get; set; } = true;

    /// <summary>A new point is recorded only when the object has moved at least this far (m) since the last one.</summary>
    public float MinVertexDistance { get; set; } = 0.1f;

    public int PointCount => _count;

    /// <summary>Point <paramref name="i"/>, 0 the oldest.</summary>
    public Vector3 GetPoint(int i) => _points[(_start + i) % _points.Length];

    /// <summary>Game time at which point <paramref name="i"/> (0 the oldest) was recorded.</summary>
    public float GetPointTime(int i) => _times[(_start + i) % _times.Length];

    /// <summary>Forgets every recorded point.</summary>
    public void Clear()
    {
        _start = 0;
        _count = 0;
    }

    protected internal override void LateUpdate()
    {
        float now = base.Time.Time;
        while (_count > 0 && now - _times[_start] > Time)
        {
            _start = (_start + 1) % _points.Length;
            _count--;
        }
        if (!Emitting) return;
        var p = Transform.Position;
        if (_count > 0)
        {
            var last = GetPoint(_count - 1);
            if (Vector3.DistanceSquared(last, p) < MinVertexDistance * MinVertexDistance) return;
        }
        if (_count == _points.Length) Grow();
        int idx = (_start + _count) % _points.Length;
        _points[idx] = p;
        _times[idx] = now;
        _count++;
    }

    private void Grow()
    {
        var np = new Vector3[_points.Length * 2];
        var nt = new float[_times.Length * 2];
        for (int i = 0; i < _count; i++)
        {
            np[i] = GetPoint(i);
            nt[i] = GetPointTime(i);
        }
        _points = np;
        _times = nt;
        _start = 0;
    }
}
