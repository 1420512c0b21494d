using System.Numerics;

namespace Aloft.Platform.Input;

/// <summary>One finger on the screen: id stable while the finger is down, position in pixels from the top-left corner.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, TouchPhase Phase);
