using System.Numerics;
using System.Runtime.CompilerServices;

namespace Aloft.Platform;

/// <summary>
/// The vector rules the flight model depends on. All game and platform code normalises, measures
/// angles and forms cross products through these helpers so that degenerate input (zero speed,
/// zero-length axes) gives zero results everywhere in the same way.
/// </summary>
public static class VMath
{
    /// <summary>Vectors of length at most this normalise to the zero vector.</summary>
    public const float NormalizeEpsilon = 0.00001f;

    /// <summary>Degrees per radian, the single-precision constant used by the flight model.</summary>
    public const float Rad2Deg = 57.29578f;

    /// <summary>Radians per degree.</summary>
    public const float Deg2Rad = 0.017453292f;

    /// <summary>
    /// <paramref name="v"/> divided by its length, or the zero vector when the length is at most
    /// <see cref="NormalizeEpsilon"/>.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 Normalize(Vector3 v)
    {
        float len = v.Length();
        return len > NormalizeEpsilon ? v / len : Vector3.Zero;
    }

    /// <summary>
    /// The angle between two vectors in degrees, 0 … 180. Zero when the square root of the product of
    /// their squared lengths is below 1e-15; the cosine is clamped to [−1, 1] before the arc cosine.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Angle(Vector3 from, Vector3 to)
    {
        float denominator = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        if (denominator < 1e-15f)
            return 0f;
        float dot = Math.Clamp(Vector3.Dot(from, to) / denominator, -1f, 1f);
        return MathF.Acos(dot) * Rad2Deg;
    }

    /// <summary>The ordinary cross product (a.y·b.z − a.z·b.y, a.z·b.x − a.x·b.z, a.x·b.y − a.y·b.x).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 Cross(Vector3 a, Vector3 b) =>
        new(a.Y * b.Z - a.Z * b.Y, a.Z * b.X - a.X * b.Z, a.X * b.Y - a.Y * b.X);

    /// <summary>Clamp to [0, 1]: inputs below 0 give 0, others min(input, 1).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Clamp01(float x) => x < 0f ? 0f : (x > 1f ? 1f : x);

    /// <summary>Clamp with the lower bound tested first: lo if x &lt; lo, else hi if x &gt; hi, else x.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Clamp(float x, float lo, float hi) => x < lo ? lo : (x > hi ? hi : x);

    /// <summary>Whether every component is finite (neither NaN nor infinite).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>Linear interpolation with t clamped to [0, 1].</summary>
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);

    /// <summary>Linear interpolation of vectors with t clamped to [0, 1].</summary>
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * Clamp01(t);

    /// <summary>Component-wise product.</summary>
    public static Vector3 Scale(Vector3 a, Vector3 b) => new(a.X * b.X, a.Y * b.Y, a.Z * b.Z);
}
