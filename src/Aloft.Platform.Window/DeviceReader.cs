using System.Numerics;
using Aloft.Platform.Input;
using Raylib_cs;

namespace Aloft.Platform.Window;

/// <summary>Reads keyboard, mouse, gamepads and touches from raylib into a <see cref="DeviceSnapshot"/> once per frame.</summary>
internal sealed class DeviceReader
{
    private static readonly (string Name, KeyboardKey Key)[] Keys = BuildKeys();

    private static readonly (string Name, GamepadButton Button)[] Buttons =
    {
        ("pad a", GamepadButton.RightFaceDown), ("pad b", GamepadButton.RightFaceRight),
        ("pad x", GamepadButton.RightFaceLeft), ("pad y", GamepadButton.RightFaceUp),
        ("pad lb", GamepadButton.LeftTrigger1), ("pad rb", GamepadButton.RightTrigger1),
        ("pad back", GamepadButton.MiddleLeft), ("pad start", GamepadButton.MiddleRight),
        ("pad left stick", GamepadButton.LeftThumb), ("pad right stick", GamepadButton.RightThumb),
        ("pad up", GamepadButton.LeftFaceUp), ("pad down", GamepadButton.LeftFaceDown),
        ("pad left", GamepadButton.LeftFaceLeft), ("pad right", GamepadButton.LeftFaceRight),
    };

    private static readonly (string Name, GamepadAxis Axis)[] Axes =
    {
        ("left x", GamepadAxis.LeftX), ("left y", GamepadAxis.LeftY), ("right x", GamepadAxis.RightX),
        ("right y", GamepadAxis.RightY), ("left trigger", GamepadAxis.LeftTrigger), ("right trigger", GamepadAxis.RightTrigger),
    };

    private readonly TriggerNormalizer[,] _triggers = new TriggerNormalizer[4, 2];

    public DeviceReader()
    {
        for (int p = 0; p < 4; p++)
            for (int t = 0; t < 2; t++) _triggers[p, t] = new TriggerNormalizer();
    }

    public void Read(DeviceSnapshot d, Vector2 screen)
    {
        d.Held.Clear();
        d.GamepadAxes.Clear();
        d.Touches.Clear();
        d.ScreenSize = screen;
        if (!Raylib.IsWindowFocused())
        {
            // Keys released while another window had focus never arrive: treat everything as up.
            d.MouseDelta = Vector2.Zero;
            Array.Clear(d.MouseButtons);
            return;
        }
        foreach (var (name, key) in Keys)
            if (Raylib.IsKeyDown(key)) d.Held.Add(name);
        for (int pad = 0; pad < 4; pad++)
        {
            if (!Raylib.IsGamepadAvailable(pad)) continue;
            foreach (var (name, b) in Buttons)
                if (Raylib.IsGamepadButtonDown(pad, b)) d.Held.Add(name);
            foreach (var (name, a) in Axes)
            {
                float v = Raylib.GetGamepadAxisMovement(pad, a);
                if (a == GamepadAxis.LeftTrigger) v = _triggers[pad, 0].Map(v);
                else if (a == GamepadAxis.RightTrigger) v = _triggers[pad, 1].Map(v);
                d.GamepadAxes[(pad, name)] = v;
            }
        }
        d.MousePosition = Raylib.GetMousePosition();
        d.MouseDelta = Raylib.GetMouseDelta();
        d.MouseWheel = Raylib.GetMouseWheelMove();
        d.MouseButtons[0] = Raylib.IsMouseButtonDown(MouseButton.Left);
        d.MouseButtons[1] = Raylib.IsMouseButtonDown(MouseButton.Right);
        d.MouseButtons[2] = Raylib.IsMouseButtonDown(MouseButton.Middle);
        // With a mouse the touch count stays 0 (while touch position 0 follows the mouse), so only
        // real touches are read here; the mapper makes the mouse the desktop's touch.
        int n = Raylib.GetTouchPointCount();
        for (int i = 0; i < n; i++) d.Touches.Add((Raylib.GetTouchPointId(i), Raylib.GetTouchPosition(i)));
    }

    private static (string, KeyboardKey)[] BuildKeys()
    {
        var list = new List<(string, KeyboardKey)>();
        for (int c = 0; c < 26; c++) list.Add((((char)('a' + c)).ToString(), KeyboardKey.A + c));
        for (int c = 0; c < 10; c++) list.Add((((char)('0' + c)).ToString(), KeyboardKey.Zero + c));
        for (int f = 0; f < 12; f++) list.Add(("f" + (f + 1), KeyboardKey.F1 + f));
        list.AddRange(new (string, KeyboardKey)[]
        {
            ("space", KeyboardKey.Space), ("tab", KeyboardKey.Tab), ("escape", KeyboardKey.Escape), ("enter", KeyboardKey.Enter),
            ("backspace", KeyboardKey.Backspace), ("insert", KeyboardKey.Insert), ("delete", KeyboardKey.Delete),
            ("home", KeyboardKey.Home), ("end", KeyboardKey.End), ("page up", KeyboardKey.PageUp), ("page down", KeyboardKey.PageDown),
            ("up", KeyboardKey.Up), ("down", KeyboardKey.Down), ("left", KeyboardKey.Left), ("right", KeyboardKey.Right),
            ("left shift", KeyboardKey.LeftShift), ("right shift", KeyboardKey.RightShift),
            ("left ctrl", KeyboardKey.LeftControl), ("right ctrl", KeyboardKey.RightControl),
            ("left alt", KeyboardKey.LeftAlt), ("right alt", KeyboardKey.RightAlt),
            ("minus", KeyboardKey.Minus), ("equals", KeyboardKey.Equal), ("comma", KeyboardKey.Comma), ("period", KeyboardKey.Period),
            ("slash", KeyboardKey.Slash), ("semicolon", KeyboardKey.Semicolon), ("apostrophe", KeyboardKey.Apostrophe),
            ("left bracket", KeyboardKey.LeftBracket), ("right bracket", KeyboardKey.RightBracket),
            ("backslash", KeyboardKey.Backslash), ("grave", KeyboardKey.Grave),
        });
        return list.ToArray();
    }
}
