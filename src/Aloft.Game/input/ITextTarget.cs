namespace Aloft.Input;

/// <summary>
/// Somewhere a settings control writes its text (a label of the user-interface toolkit, or a plain
/// holder in headless runs and tests).
/// </summary>
public interface ITextTarget
{
    string Text { get; set; }
}
