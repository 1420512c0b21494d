using Aloft.Platform.UI;

namespace Aloft.Input;

/// <summary>A label of the user-interface toolkit as the place a settings control writes its text.</summary>
public sealed class LabelText(Label label) : ITextTarget
{
    public string Text { get => label.Text; set => label.Text = value; }
}

/// <summary>A slider that shows a stored setting; showing it does not call its change handlers back.</summary>
public sealed class SliderValue(Slider slider) : IValueTarget
{
    public float Value { get => slider.Value; set => slider.SetValueWithoutNotify(value); }
}

/// <summary>A drop-down list that shows a stored choice by index; showing it does not call its handlers back.</summary>
public sealed class DropdownValue(Dropdown dropdown) : IValueTarget
{
    public float Value { get => dropdown.Value; set => dropdown.SetValueWithoutNotify((int)MathF.Round(value)); }
}

/// <summary>The settings panel of the pilot controls, as the scene lays it out.</summary>
public sealed record PilotSettingsPanel(
    Slider BrakeSense, Label BrakeSenseText, Slider ShiftSens, Label ShiftSensText, Dropdown ShiftType,
    Label Trim, Btn_Hold? TrimUp, Btn_Hold? TrimDown, Label RearSteer, Button? RearSteerSwitch, float TrimStep = 0.01f);

public static class PilotSettingsBinding
{
    /// <summary>
    /// Points the pilot controls at the panel's controls (before the scene loads) and binds each control to
    /// its operation: the sliders and the list store their setting as it changes, the trim buttons step
    /// the trim, the switch flips rear-riser steering.
    /// </summary>
    public static void Bind(PilotInput input, PilotSettingsPanel p)
    {
        input.brakeSenseSlider = new SliderValue(p.BrakeSense);
        input.brakesense_Txt = new LabelText(p.BrakeSenseText);
        input.shiftGainSlider = new SliderValue(p.ShiftSens);
        input.shiftSensText = new LabelText(p.ShiftSensText);
        input.shiftDropdown = new DropdownValue(p.ShiftType);
        input.tTrim = new LabelText(p.Trim);
        input.rearSteer = new LabelText(p.RearSteer);
        p.BrakeSense.ValueChanged += input.ChangeBrakeSens;
        p.ShiftSens.ValueChanged += input.ChangeShiftSens;
        p.ShiftType.ValueChanged += input.ChangeShiftType;
        // Held trim buttons step the trim once a frame.
        if (p.TrimUp != null) p.TrimUp.onHold += () => input.ChangeTrim_0(p.TrimStep);
        if (p.TrimDown != null) p.TrimDown.onHold += () => input.ChangeTrim_0(-p.TrimStep);
        if (p.RearSteerSwitch != null) p.RearSteerSwitch.Click += input.RearRiserSteerChange;
    }

    /// <summary>A hold button pressed and released by the pointer on a user-interface element.</summary>
    public static Btn_Hold HoldOn(UiElement element, string? key = null)
    {
        var hold = element.GameObject.AddComponent(new Btn_Hold { key = key });
        element.PointerDown += _ => hold.OnPointerDown();
        element.PointerUp += _ => hold.OnPointerUp();
        return hold;
    }
}
