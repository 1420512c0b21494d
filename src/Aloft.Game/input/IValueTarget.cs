namespace Aloft.Input;

/// <summary>A number the player sets (a slider): the controls write the value they start with.</summary>
public interface IValueTarget
{
    float Value { get; set; }
}
