using System.Numerics;

namespace Aloft.Input;

/// <summary>An axis-aligned rectangle in screen pixels (left, top, width, height); edges count as inside.</summary>
public readonly record struct RectangleF(float X, float Y, float Width, float Height)
{
    public bool Contains(float x, float y) => x >= X && x <= X + Width && y >= Y && y <= Y + Height;
}
