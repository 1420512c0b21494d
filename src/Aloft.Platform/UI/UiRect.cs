using System.Numerics;

namespace Aloft.Platform.UI;

/// <summary>
/// Where an element lies on the screen: a rectangle in the element's own frame (in screen pixels,
/// before its rotation and its ancestors' rotations) and the map from that frame to the screen. With
/// no rotation anywhere the map is the identity and <see cref="Min"/>/<see cref="Size"/> are screen
/// pixels from the top-left corner.
/// </summary>
public readonly record struct UiRect(Vector2 Min, Vector2 Size, Matrix3x2 ToScreen, float Scale)
{
    public Vector2 Max => Min + Size;
    public Vector2 Center => Min + Size * 0.5f;

    /// <summary>Total rotation on screen in degrees, positive counter-clockwise as the player sees it.</summary>
    public float RotationDegrees => -MathF.Atan2(ToScreen.M12, ToScreen.M11) / VMath.Deg2Rad;

    /// <summary>A point of the element's frame on the screen.</summary>
    public Vector2 PointToScreen(Vector2 local) => Vector2.Transform(local, ToScreen);

    /// <summary>A screen point in the element's frame.</summary>
    public Vector2 ScreenToLocal(Vector2 screen) =>
        Matrix3x2.Invert(ToScreen, out var inv) ? Vector2.Transform(screen, inv) : screen;

    /// <summary>Whether a screen point falls inside the (possibly rotated) rectangle.</summary>
    public bool Contains(Vector2 screen)
    {
        var p = ScreenToLocal(screen);
        return p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y;
    }

    /// <summary>Where a point given as a fraction of the rectangle (0,0 top-left, 1,1 bottom-right) lies, in the element's frame.</summary>
    public Vector2 Lerp(Vector2 fraction) => Min + Size * fraction;
}
