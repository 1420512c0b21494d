namespace Aloft.Aero;

/// <summary>
/// A keyframed curve on 0 … 1 sampled into an evenly spaced table, looked up with linear interpolation.
/// The table holds graphRes + 1 samples plus a copy of the last one, so that a lookup at exactly 1 finds
/// a right neighbour.
/// </summary>
public sealed class ACtoGraph
{
    /// <summary>The default number of intervals between samples.</summary>
    public const int defaultRes = 100;

    /// <summary>The sampled table, <see cref="graphRes"/> + 2 entries (empty until <see cref="CreateGraphArray"/>).</summary>
    public float[] graphPoints = Array.Empty<float>();

    /// <summary>The number of intervals between samples.</summary>
    public int graphRes;

    /// <summary>
    /// Samples <paramref name="curve"/> at i / resolution for i = 0 … resolution, appends a copy of the
    /// last sample, stores the table in <see cref="graphPoints"/> and returns it.
    /// </summary>
    /// <exception cref="ArgumentNullException">No curve.</exception>
    /// <exception cref="ArgumentOutOfRangeException">A resolution below 1 (the sample spacing would be 1 / 0).</exception>
    public float[] CreateGraphArray(KeyframeCurve curve, int resolution = defaultRes)
    {
        ArgumentNullException.ThrowIfNull(curve);
        if (resolution < 1)
            throw new ArgumentOutOfRangeException(nameof(resolution), resolution, "The table needs at least one interval.");
        graphRes = resolution;
        var points = new float[resolution + 2];
        for (int i = 0; i <= resolution; i++)
            points[i] = curve.Evaluate(i / (float)resolution);
        points[resolution + 1] = points[resolution];
        graphPoints = points;
        return points;
    }

    /// <summary>
    /// The table at <paramref name="x"/> clamped to [0, 1] (NaN as 0), linearly interpolated between the
    /// two neighbouring samples. 0 before any table was made.
    /// </summary>
    public float Evaluate(float x)
    {
        var points = graphPoints;
        if (points.Length < 2 || graphRes < 1) return 0f;
        if (x > 1f) x = 1f;
        else if (!(x > 0f)) x = 0f;
        float p = x * graphRes;
        int i = (int)p;
        // graphRes and the table may have been written separately; stay inside the table.
        if (i > points.Length - 2) i = points.Length - 2;
        float f = p - i;
        return (1f - f) * points[i] + f * points[i + 1];
    }
}
