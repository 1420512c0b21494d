namespace Aloft.Platform.Input;

/// <summary>
/// One binding of a named axis, as a player edits it in content/input.json. Several bindings may share a
/// name; the axis then reads the binding with the largest magnitude.
/// </summary>
public sealed class AxisBinding
{
    public string Name { get; set; } = "";
    public AxisSource Source { get; set; } = AxisSource.Keys;

    /// <summary>Keys (or gamepad buttons such as "pad a") that push toward +1.</summary>
    public List<string> Positive { get; set; } = new();

    /// <summary>Keys (or gamepad buttons) that push toward −1.</summary>
    public List<string> Negative { get; set; } = new();

    /// <summary>Gamepad axis name ("left x", "left trigger" …) or mouse axis ("x", "y", "wheel").</summary>
    public string? Axis { get; set; }

    /// <summary>Gamepad index (0 the first).</summary>
    public int Gamepad { get; set; }

    /// <summary>Key axes: units per second the value moves toward a held direction. Others: a multiplier.</summary>
    public float Sensitivity { get; set; } = 3f;

    /// <summary>Key axes: units per second the value falls back to 0 once released (0 keeps it where it is).</summary>
    public float Gravity { get; set; } = 3f;

    /// <summary>Magnitudes below this read as 0 (for gamepad axes the rest is rescaled to 0 … 1).</summary>
    public float Dead { get; set; } = 0.001f;

    /// <summary>Key axes: pressing the opposite direction jumps to 0 first instead of sliding through it.</summary>
    public bool Snap { get; set; }

    public bool Invert { get; set; }
}
