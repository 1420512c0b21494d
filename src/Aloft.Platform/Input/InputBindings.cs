namespace Aloft.Platform.Input;

/// <summary>The contents of content/input.json.</summary>
public sealed class InputBindings
{
    public List<AxisBinding> Axes { get; set; } = new();
}
