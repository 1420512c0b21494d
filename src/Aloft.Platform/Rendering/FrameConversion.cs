using System.Numerics;

namespace Aloft.Platform.Rendering;

/// <summary>
/// The one place where the left-handed game frame (x right, y up, z forward) meets OpenGL's right-handed
/// frame (x right, y up, z toward the viewer). The map is the mirror S = diag(1, 1, −1): points,
/// directions and normals have z negated, and a placement matrix M becomes S·M·S. A mirror turns the
/// numeric orientation of every triangle over ((Sa)×(Sb) = −S(a×b)), so index lists are reversed
/// (second and third index of each triangle swapped) to keep front faces in front.
/// </summary>
public static class FrameConversion
{
    /// <summary>A game-frame point or direction in the OpenGL frame.</summary>
    public static Vector3 ToGl(Vector3 game) => new(game.X, game.Y, -game.Z);

    /// <summary>An OpenGL-frame point or direction back in the game frame (the mirror is its own inverse).</summary>
    public static Vector3 FromGl(Vector3 gl) => new(gl.X, gl.Y, -gl.Z);

    /// <summary>
    /// A game placement matrix (System.Numerics row-vector convention, world = local·M) expressed for
    /// OpenGL-frame vertices: S·M·S. Vertices uploaded with <see cref="ToGl"/> then land where the game
    /// frame puts them, mirrored.
    /// </summary>
    public static Matrix4x4 ToGl(Matrix4x4 m)
    {
        // S·M·S negates the third row and the third column (the shared element twice, so it stays).
        m.M13 = -m.M13; m.M23 = -m.M23; m.M43 = -m.M43;
        m.M31 = -m.M31; m.M32 = -m.M32; m.M34 = -m.M34;
        return m;
    }

    /// <summary>Writes the triangle list with each triangle's winding reversed (a, b, c → a, c, b).</summary>
    public static void ReverseWinding(ReadOnlySpan<int> source, Span<int> destination)
    {
        if (destination.Length < source.Length) throw new ArgumentException("destination is too short", nameof(destination));
        for (int i = 0; i + 2 < source.Length; i += 3)
        {
            destination[i] = source[i];
            destination[i + 1] = source[i + 2];
            destination[i + 2] = source[i + 1];
        }
    }
}
