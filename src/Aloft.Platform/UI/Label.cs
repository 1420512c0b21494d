namespace Aloft.Platform.UI;

/// <summary>Text in the game's font, drawn at <see cref="FontSize"/> canvas units (scaled crisp with the window).</summary>
public sealed class Label : UiElement
{
    public Label() { RaycastTarget = false; }

    private string? _text = "";
    private char[]? _chars;
    private int _length;

    /// <summary>The text. After <see cref="SetText"/> it is made from the label's own characters when first read.</summary>
    public string Text
    {
        get => _text ??= new string(_chars!, 0, _length);
        set { _text = value ?? ""; _length = 0; }
    }

    /// <summary>
    /// Sets the text from characters, copied into the label's own buffer: a readout whose value keeps
    /// changing allocates nothing for it (the drawing reads the buffer; a string is made only if code
    /// reads <see cref="Text"/>).
    /// </summary>
    public void SetText(ReadOnlySpan<char> text)
    {
        if (_chars == null || _chars.Length < text.Length) _chars = new char[Math.Max(256, text.Length * 2)];
        text.CopyTo(_chars);
        _length = text.Length;
        _text = null;
    }

    /// <summary>The characters to draw, without making a string.</summary>
    public ReadOnlySpan<char> Chars => _text != null ? _text.AsSpan() : _chars.AsSpan(0, _length);

    /// <summary>Letter height in canvas units.</summary>
    public float FontSize { get; set; } = 20f;

    public TextAlign Alignment { get; set; } = TextAlign.Left;

    /// <summary>Vertical placement: 0 top, 0.5 middle, 1 bottom of the rectangle.</summary>
    public float VerticalAlignment { get; set; } = 0.5f;
}
