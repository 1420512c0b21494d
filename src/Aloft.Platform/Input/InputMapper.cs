using System.Numerics;

namespace Aloft.Platform.Input;

/// <summary>
/// Turns raw device state into the frame's <see cref="InputState"/>: keys and their edges, mouse, touches
/// (the mouse acts as finger 0 while its left button is held and no real touch is down), named axes
/// through their filters, and device acceleration from the axes "Acceleration X/Y/Z" where bound
/// (zero otherwise, as on a desktop).
/// </summary>
public sealed class InputMapper
{
    public const string AccelerationX = "Acceleration X";
    public const string AccelerationY = "Acceleration Y";
    public const string AccelerationZ = "Acceleration Z";

    private readonly List<AxisFilter> _filters = new();
    private readonly List<string> _names = new();
    private readonly HashSet<string> _lastHeld = new(StringComparer.Ordinal);
    private readonly Dictionary<int, Vector2> _lastTouches = new();
    private readonly List<Touch> _touches = new();
    private readonly Dictionary<int, Vector2> _nowTouches = new();

    public InputMapper(InputBindings bindings)
    {
        foreach (var b in bindings.Axes)
        {
            _filters.Add(new AxisFilter(b));
            if (!_names.Contains(b.Name)) _names.Add(b.Name);
        }
    }

    /// <summary>Axis names bound in the file.</summary>
    public IReadOnlyList<string> AxisNames => _names;

    /// <summary>Starts the frame in <paramref name="state"/> and fills it from <paramref name="device"/> after <paramref name="dt"/> seconds.</summary>
    public void Apply(DeviceSnapshot device, float dt, InputState state)
    {
        state.BeginFrame();
        state.ScreenSize = device.ScreenSize;

        foreach (var k in _lastHeld)
            if (!device.Held.Contains(k)) state.SetKey(k, false);
        foreach (var k in device.Held) state.SetKey(k, true);
        _lastHeld.Clear();
        _lastHeld.UnionWith(device.Held);

        state.MousePosition = device.MousePosition;
        for (int b = 0; b < 3; b++) state.SetMouseButton(b, device.MouseButtons[b]);

        MapTouches(device, state);

        foreach (var name in _names) state.SetAxis(name, 0f);
        foreach (var f in _filters)
        {
            var b = f.Binding;
            float v = b.Source switch
            {
                AxisSource.Keys => f.StepKeys(AnyHeld(device, b.Positive), AnyHeld(device, b.Negative), dt),
                AxisSource.GamepadAxis => f.StepGamepad(device.GamepadAxes.TryGetValue((b.Gamepad, b.Axis ?? ""), out var raw) ? raw : 0f),
                _ => f.StepMouse(b.Axis switch { "y" => -device.MouseDelta.Y, "wheel" => device.MouseWheel, _ => device.MouseDelta.X }),
            };
            if (MathF.Abs(v) > MathF.Abs(state.GetAxis(b.Name))) state.SetAxis(b.Name, v);
        }
        state.Acceleration = new Vector3(state.GetAxis(AccelerationX), state.GetAxis(AccelerationY), state.GetAxis(AccelerationZ));
    }

    private static bool AnyHeld(DeviceSnapshot d, List<string> keys)
    {
        foreach (var k in keys)
            if (d.Held.Contains(k)) return true;
        return false;
    }

    private void MapTouches(DeviceSnapshot device, InputState state)
    {
        _touches.Clear();
        var now = _nowTouches;
        now.Clear();
        if (device.Touches.Count > 0)
            foreach (var (id, pos) in device.Touches) now[id] = pos;
        else if (device.MouseButtons[0])
            now[0] = device.MousePosition; // the desktop's one touch follows the mouse while the left button is held
        foreach (var (id, pos) in now)
        {
            if (!_lastTouches.TryGetValue(id, out var last)) _touches.Add(new Touch(id, pos, TouchPhase.Began));
            else _touches.Add(new Touch(id, pos, last == pos ? TouchPhase.Stationary : TouchPhase.Moved));
        }
        foreach (var (id, pos) in _lastTouches)
            if (!now.ContainsKey(id)) _touches.Add(new Touch(id, device.Touches.Count == 0 && id == 0 ? device.MousePosition : pos, TouchPhase.Ended));
        _lastTouches.Clear();
        foreach (var (id, pos) in now) _lastTouches[id] = pos;
        state.SetTouches(_touches);
    }

    /// <summary>Forgets smoothed axis values (after the window lost focus).</summary>
    public void Reset()
    {
        foreach (var f in _filters) f.Reset();
    }
}
