namespace Aloft.Platform.UI;

public enum TextAlign { Left, Center, Right }

/// <summary>Text in the game's font, drawn at <see cref="FontSize"/> canvas units (scaled crisp with the window).</summary>
public sealed class Label : UiElement
{
    public Label() { RaycastTarget = false; }

    public string Text { get; set; } = "";

    /// <summary>Letter height in canvas units.</summary>
    public float FontSize { get; set; } = 20f;

    public TextAlign Alignment { get; set; } = TextAlign.Left;

    /// <summary>Vertical placement: 0 top, 0.5 middle, 1 bottom of the rectangle.</summary>
    public float VerticalAlignment { get; set; } = 0.5f;
}
