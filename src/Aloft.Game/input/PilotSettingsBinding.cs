using Aloft.Platform.UI;

namespace Aloft.Input;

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
