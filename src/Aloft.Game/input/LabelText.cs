using Aloft.Platform.UI;

namespace Aloft.Input;

/// <summary>A label of the user-interface toolkit as the place a settings control writes its text.</summary>
public sealed class LabelText(Label label) : ITextTarget
{
    public string Text { get => label.Text; set => label.Text = value; }
}
