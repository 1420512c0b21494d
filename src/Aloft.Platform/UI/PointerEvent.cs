using System.Numerics;

namespace Aloft.Platform.UI;

/// <summary>Pointer notification: which pointer (a finger id; the mouse is finger 0) and where, in screen pixels.</summary>
public readonly record struct PointerEvent(int PointerId, Vector2 Position);
