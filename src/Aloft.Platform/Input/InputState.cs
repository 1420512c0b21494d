using System.Numerics;

namespace Aloft.Platform.Input;

/// <summary>
/// What the player's devices say in the current frame, read by game code. A driver fills it once per
/// frame before the per-frame callbacks: the window layer from the keyboard, mouse, gamepad and touch
/// with the bindings of content/input.json; headless runs and tests set it directly. Named axes are
/// already filtered (dead zone, sensitivity, return to rest) by the driver. Key names are lower-case
/// ("c", "tab", "escape", "space", "left shift", "f11"…).
/// </summary>
public sealed class InputState
{
    private readonly Dictionary<string, float> _axes = new(StringComparer.Ordinal);
    private readonly HashSet<string> _held = new(StringComparer.Ordinal);
    private readonly HashSet<string> _down = new(StringComparer.Ordinal);
    private readonly HashSet<string> _up = new(StringComparer.Ordinal);
    private readonly bool[] _mouseHeld = new bool[3];
    private readonly bool[] _mouseDown = new bool[3];
    private readonly bool[] _mouseUp = new bool[3];
    private readonly List<Touch> _touches = new();

    /// <summary>The value of a named axis ("Brake_L", "Mouse X" …), 0 when unknown.</summary>
    public float GetAxis(string name) => _axes.TryGetValue(name, out var v) ? v : 0f;

    public bool HasAxis(string name) => _axes.ContainsKey(name);

    public bool GetKey(string key) => _held.Contains(key);
    public bool GetKeyDown(string key) => _down.Contains(key);
    public bool GetKeyUp(string key) => _up.Contains(key);

    /// <summary>Mouse position in pixels from the top-left corner of the window.</summary>
    public Vector2 MousePosition { get; set; }

    /// <summary>Whether mouse button 0 (left), 1 (right) or 2 (middle) is held.</summary>
    public bool GetMouseButton(int button) => (uint)button < 3 && _mouseHeld[button];
    public bool GetMouseButtonDown(int button) => (uint)button < 3 && _mouseDown[button];
    public bool GetMouseButtonUp(int button) => (uint)button < 3 && _mouseUp[button];

    /// <summary>Touches of this frame.</summary>
    public IReadOnlyList<Touch> Touches => _touches;
    public int TouchCount => _touches.Count;

    /// <summary>Device acceleration in g, device axes (zero on a desktop unless bound to keys).</summary>
    public Vector3 Acceleration { get; set; }

    /// <summary>Window size in pixels (for layouts and touch sticks).</summary>
    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    // ---- driver side: called once per frame by the window layer, or directly by scripts and tests ----

    /// <summary>Starts a new frame: key and button edges of the previous frame are forgotten.</summary>
    public void BeginFrame()
    {
        _down.Clear();
        _up.Clear();
        Array.Clear(_mouseDown);
        Array.Clear(_mouseUp);
    }

    public void SetAxis(string name, float value) => _axes[name] = float.IsFinite(value) ? value : 0f;

    /// <summary>Sets whether a key is held; a change records the down or up edge of this frame.</summary>
    public void SetKey(string key, bool held)
    {
        if (held && _held.Add(key)) _down.Add(key);
        else if (!held && _held.Remove(key)) _up.Add(key);
    }

    public void SetMouseButton(int button, bool held)
    {
        if ((uint)button >= 3 || _mouseHeld[button] == held) return;
        _mouseHeld[button] = held;
        if (held) _mouseDown[button] = true; else _mouseUp[button] = true;
    }

    public void SetTouches(IEnumerable<Touch> touches)
    {
        _touches.Clear();
        _touches.AddRange(touches);
    }
}
