namespace Aloft.Input;

/// <summary>Plain holders for headless runs and tests.</summary>
public sealed class TextHolder : ITextTarget
{
    public string Text { get; set; } = "";
}
