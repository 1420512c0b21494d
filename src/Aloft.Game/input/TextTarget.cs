namespace Aloft.Input;

/// <summary>
/// Somewhere a settings control writes its text (a label of the user-interface toolkit, or a plain
/// holder in headless runs and tests).
/// </summary>
public interface ITextTarget
{
    string Text { get; set; }
}

/// <summary>A number the player sets (a slider): the controls write the value they start with.</summary>
public interface IValueTarget
{
    float Value { get; set; }
}

/// <summary>Plain holders for headless runs and tests.</summary>
public sealed class TextHolder : ITextTarget
{
    public string Text { get; set; } = "";
}

public sealed class ValueHolder : IValueTarget
{
    public float Value { get; set; }
}
