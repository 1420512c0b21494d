using Aloft.Platform.UI;

namespace Aloft.Input;

/// <summary>A slider that shows a stored setting; showing it does not call its change handlers back.</summary>
public sealed class SliderValue(Slider slider) : IValueTarget
{
    public float Value { get => slider.Value; set => slider.SetValueWithoutNotify(value); }
}
