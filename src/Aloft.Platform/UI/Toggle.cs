namespace Aloft.Platform.UI;

/// <summary>An on/off switch drawn as a box with a check and an optional caption to its right.</summary>
public sealed class Toggle : UiElement
{
    private bool _isOn;

    public Toggle() => Color = new Color(0.92f, 0.94f, 0.96f);

    /// <summary>Raised with the new state whenever it changes (by a click or by code).</summary>
    public event Action<bool>? ValueChanged;

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            _isOn = value;
            ValueChanged?.Invoke(value);
        }
    }

    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 20f;
    public bool Interactable { get; set; } = true;

    /// <summary>Sets the state without raising <see cref="ValueChanged"/> (for loading settings into the menu).</summary>
    public void SetIsOnWithoutNotify(bool on) => _isOn = on;

    internal override void OnClick(PointerEvent e, UiRect rect)
    {
        if (Interactable) IsOn = !IsOn;
    }
}
