namespace Aloft.Input;

public sealed class ValueHolder : IValueTarget
{
    public float Value { get; set; }
}
