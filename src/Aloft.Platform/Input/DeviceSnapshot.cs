using System.Numerics;

namespace Aloft.Platform.Input;

/// <summary>
/// The raw device state of one frame as the window layer reads it (or a test makes it): held keys and
/// gamepad buttons by name, gamepad axes, mouse. The <see cref="InputMapper"/> turns it into the
/// <see cref="InputState"/> the game reads.
/// </summary>
public sealed class DeviceSnapshot
{
    /// <summary>Names of the keys and gamepad buttons held ("a", "left shift", "pad a" …).</summary>
    public HashSet<string> Held { get; } = new(StringComparer.Ordinal);

    /// <summary>Gamepad axes by (pad, name), raw −1 … 1; triggers already mapped to 0 (rest) … 1.</summary>
    public Dictionary<(int Pad, string Axis), float> GamepadAxes { get; } = new();

    public Vector2 MousePosition { get; set; }
    public Vector2 MouseDelta { get; set; }
    public float MouseWheel { get; set; }
    public bool[] MouseButtons { get; } = new bool[3];

    /// <summary>Touches of a touch screen (finger id and position); empty on a desktop.</summary>
    public List<(int Id, Vector2 Position)> Touches { get; } = new();

    public Vector2 ScreenSize { get; set; } = new(1280, 720);
}
