namespace Aloft.Platform.Input;

/// <summary>
/// The names of keys, gamepad buttons and axes that input bindings and game code use (lower case, as
/// players write them in content/input.json).
/// </summary>
public static class KeyNames
{
    private static readonly string[] Named =
    {
        "space", "tab", "escape", "enter", "backspace", "insert", "delete", "home", "end", "page up", "page down",
        "up", "down", "left", "right", "left shift", "right shift", "left ctrl", "right ctrl", "left alt", "right alt",
        "minus", "equals", "comma", "period", "slash", "semicolon", "apostrophe", "left bracket", "right bracket",
        "backslash", "grave",
    };

    /// <summary>Gamepad buttons usable as keys.</summary>
    public static readonly string[] GamepadButtons =
    {
        "pad a", "pad b", "pad x", "pad y", "pad lb", "pad rb", "pad back", "pad start",
        "pad left stick", "pad right stick", "pad up", "pad down", "pad left", "pad right",
    };

    public static readonly string[] GamepadAxes = { "left x", "left y", "right x", "right y", "left trigger", "right trigger" };

    public static readonly string[] MouseAxes = { "x", "y", "wheel" };

    /// <summary>Every keyboard key name: letters, digits, "f1" … "f12", and the named keys.</summary>
    public static readonly IReadOnlySet<string> Keyboard = BuildKeyboard();

    public static bool IsKeyOrButton(string name) => Keyboard.Contains(name) || Array.IndexOf(GamepadButtons, name) >= 0;

    private static HashSet<string> BuildKeyboard()
    {
        var s = new HashSet<string>(StringComparer.Ordinal);
        for (char c = 'a'; c <= 'z'; c++) s.Add(c.ToString());
        for (char c = '0'; c <= '9'; c++) s.Add(c.ToString());
        for (int i = 1; i <= 12; i++) s.Add("f" + i);
        foreach (var n in Named) s.Add(n);
        return s;
    }
}
