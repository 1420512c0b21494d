using System.Numerics;

namespace Aloft.Platform.UI;

/// <summary>
/// A choice among text options: a click opens the list below the element, a click on an option chooses
/// it and closes the list, a click anywhere else closes it. <see cref="ValueChanged"/> fires with the new
/// index when the choice changes.
/// </summary>
public sealed class Dropdown : UiElement
{
    private int _value;

    public Dropdown() => Color = new Color(0.92f, 0.94f, 0.96f);

    public event Action<int>? ValueChanged;

    public List<string> Options { get; } = new();
    public float FontSize { get; set; } = 20f;
    public bool Interactable { get; set; } = true;

    /// <summary>Whether the option list is shown.</summary>
    public bool IsOpen { get; set; }

    /// <summary>The chosen option's index (clamped to the options; 0 with none).</summary>
    public int Value { get => _value; set => Set(value, true); }

    public string? SelectedText => _value >= 0 && _value < Options.Count ? Options[_value] : null;

    public void SetValueWithoutNotify(int index) => Set(index, false);

    /// <summary>Replaces the options; the choice is clamped into the new list without notification.</summary>
    public void SetOptions(IEnumerable<string> options)
    {
        Options.Clear();
        Options.AddRange(options);
        _value = Math.Clamp(_value, 0, Math.Max(Options.Count - 1, 0));
    }

    private void Set(int v, bool notify)
    {
        v = Math.Clamp(v, 0, Math.Max(Options.Count - 1, 0));
        if (v == _value) return;
        _value = v;
        if (notify) ValueChanged?.Invoke(v);
    }

    /// <summary>Rectangle of option <paramref name="index"/> of the open list, in the element's frame: stacked below it at its height.</summary>
    public static (Vector2 Min, Vector2 Size) OptionRect(UiRect rect, int index) =>
        (new Vector2(rect.Min.X, rect.Max.Y + index * rect.Size.Y), rect.Size);

    /// <summary>The option under a screen point of the open list, or −1.</summary>
    internal int OptionAt(Vector2 screen, UiRect rect)
    {
        var p = rect.ScreenToLocal(screen);
        if (p.X < rect.Min.X || p.X > rect.Max.X || p.Y <= rect.Max.Y || rect.Size.Y <= 0) return -1;
        int i = (int)((p.Y - rect.Max.Y) / rect.Size.Y);
        return i < Options.Count ? i : -1;
    }

    internal override bool HitsOverlay(Vector2 screen, Vector2 screenSize) =>
        IsOpen && OptionAt(screen, GetScreenRect(screenSize)) >= 0;

    internal override void OnClick(PointerEvent e, UiRect rect)
    {
        if (!Interactable) return;
        if (IsOpen)
        {
            int i = OptionAt(e.Position, rect);
            if (i >= 0) Value = i;
            IsOpen = false;
        }
        else IsOpen = Options.Count > 0;
    }
}
