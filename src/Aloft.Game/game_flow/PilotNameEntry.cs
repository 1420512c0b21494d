using Aloft.FlightLog;
using Aloft.Platform;
using Aloft.Platform.Storage;
using Aloft.Platform.UI;

namespace Aloft.GameFlow;

/// <summary>
/// The menu's entry for the pilot's name: "Change" turns the name line into an entry that takes letters,
/// digits, space, '-', '.' and '\'' from the keyboard (Shift for capitals), Backspace removes the last
/// character, Enter keeps the name (beside the settings, <see cref="PilotName"/>) and Escape leaves it as
/// it was. The interface has no text field; the keys are enough for a name on a flight log.
/// </summary>
public sealed class PilotNameEntry : Component
{
    public Label? label;
    public Button? button;
    public IPreferences? prefs;

    /// <summary>The menu's canvas: its key navigation rests while a name is typed (Space and Enter must not press its buttons).</summary>
    public Canvas? canvas;

    private string _name = "";
    private string _typed = "";

    public bool Editing { get; private set; }

    private static readonly (string Key, char Plain, char Shifted)[] Symbols =
    {
        ("space", ' ', ' '), ("minus", '-', '_'), ("period", '.', '.'), ("apostrophe", '\'', '\''),
    };

    protected override void Start()
    {
        _name = prefs != null ? PilotName.Read(prefs) : "";
        Show();
    }

    /// <summary>Starts typing a new name (the button's press), or keeps the typed one when already typing.</summary>
    public void Toggle()
    {
        if (Editing) { Keep(); return; }
        Editing = true;
        _typed = _name;
        Show();
    }

    protected override void Update()
    {
        if (!Editing) return;
        var input = Scene.Services.Input;
        bool shift = input.GetKey("left shift") || input.GetKey("right shift");
        for (char c = 'a'; c <= 'z'; c++)
            if (input.GetKeyDown(c.ToString())) Type(shift ? char.ToUpperInvariant(c) : c);
        for (char c = '0'; c <= '9'; c++)
            if (input.GetKeyDown(c.ToString())) Type(c);
        foreach (var (key, plain, shifted) in Symbols)
            if (input.GetKeyDown(key)) Type(shift ? shifted : plain);
        if (input.GetKeyDown("backspace") && _typed.Length > 0) { _typed = _typed[..^1]; Show(); }
        if (input.GetKeyDown("enter")) Keep();
        else if (input.GetKeyDown("escape")) { Editing = false; Show(); }
    }

    private void Type(char c)
    {
        if (_typed.Length >= PilotName.MaxLength) return;
        _typed += c;
        Show();
    }

    private void Keep()
    {
        Editing = false;
        if (prefs != null)
        {
            if (PilotName.Write(prefs, _typed) is string error) Scene.Services.App.Notices.Post(error);
            _name = PilotName.Read(prefs);
        }
        Show();
    }

    private void Show()
    {
        if (canvas != null) canvas.KeyNavigation = !Editing;
        if (label != null)
            label.Text = Editing ? $"Pilot: {_typed}_  (Enter keeps)"
                : "Pilot: " + (_name.Length > 0 ? _name : "(no name on the logs yet)");
        if (button != null) button.Text = Editing ? "Keep" : "Change";
    }
}
