namespace Aloft.Platform.Input;

/// <summary>What drives a named axis.</summary>
public enum AxisSource
{
    /// <summary>Keys or gamepad buttons: the value moves toward ±1 while held and returns to rest after.</summary>
    Keys,

    /// <summary>A gamepad axis read directly, with a dead zone.</summary>
    GamepadAxis,

    /// <summary>Mouse movement in pixels this frame times the sensitivity.</summary>
    Mouse,
}
