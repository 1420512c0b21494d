using Aloft.Platform.UI;

namespace Aloft.Input;

/// <summary>The settings panel of the pilot controls, as the scene lays it out.</summary>
public sealed record PilotSettingsPanel(
    Slider BrakeSense, Label BrakeSenseText, Slider ShiftSens, Label ShiftSensText, Dropdown ShiftType,
    Label Trim, Btn_Hold? TrimUp, Btn_Hold? TrimDown, Label RearSteer, Button? RearSteerSwitch, float TrimStep = 0.01f);
