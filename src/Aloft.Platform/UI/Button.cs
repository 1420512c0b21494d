namespace Aloft.Platform.UI;

/// <summary>A button: a click (press and release over it) calls the bound operation.</summary>
public sealed class Button : UiElement
{
    public Button() => Color = new Color(0.2f, 0.3f, 0.45f, 0.9f);

    /// <summary>The operation called on a click.</summary>
    public event Action? Click;

    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 20f;

    /// <summary>Whether the button reacts to pointers.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Whether a pointer is held down on it right now (drawn darker).</summary>
    public bool IsPressed { get; internal set; }

    internal override void OnPress(PointerEvent e, UiRect rect) => IsPressed = Interactable;

    internal override void OnClick(PointerEvent e, UiRect rect)
    {
        if (Interactable) Click?.Invoke();
    }

    /// <summary>Calls the bound operation as a click would.</summary>
    public void Invoke() => Click?.Invoke();
}
