using Aloft.Platform.UI;

namespace Aloft.Input;

/// <summary>A drop-down list that shows a stored choice by index; showing it does not call its handlers back.</summary>
public sealed class DropdownValue(Dropdown dropdown) : IValueTarget
{
    public float Value { get => dropdown.Value; set => dropdown.SetValueWithoutNotify((int)MathF.Round(value)); }
}
