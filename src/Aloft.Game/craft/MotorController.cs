using System.Globalization;
using Aloft.Platform;
using Aloft.Platform.UI;

namespace Aloft.Craft;

/// <summary>
/// The paramotor pilot's hand on the engine: the throttle (the on-screen slider, the "Throttle" axis of
/// keys and gamepad, or an inputs timeline), the starter button and the kill switch. The engine reads
/// <see cref="input"/>, <see cref="startMotInput"/> and <see cref="ignition"/> every physics step.
/// </summary>
/// <remarks>
/// The throttle slider (tagged "ThrottleSlider") is shown only while this controller flies: the wing
/// builder hides it for every other harness, this controller shows it at its set-up and hides it again
/// when its aircraft leaves the scene. The "Throttle" axis moves the throttle at <see cref="throttleRate"/>
/// per second per unit of axis (keys ramp it, a stick holds a rate), so the slider and the keys agree.
/// </remarks>
public sealed class MotorController : Component
{
    public const string throtValue = "Throttle: ";
    public const string ThrottleSliderTag = "ThrottleSlider";
    /// <summary>Named input axes: the throttle rate (−1 … 1), the starter (held) and the engine cut (pressed).</summary>
    public const string ThrottleAxis = "Throttle";
    public const string StarterAxis = "Starter";
    public const string CutAxis = "EngineCut";

    public Slider? throttleSlider;
    public Label? throttleText;
    /// <summary>The object tagged "ThrottleSlider" that holds slider and label (shown while this controller flies).</summary>
    public GameObject? throttlePanel;
    public float startThrottleValue = 0.8f;
    /// <summary>Throttle 0 … 1.</summary>
    public float input;
    /// <summary>Starter 0 … 1 (the electric starter's share of its torque).</summary>
    public float startMotInput;
    /// <summary>The ignition: off, the engine cannot fire and stops under its compression.</summary>
    public bool ignition = true;
    /// <summary>Throttle change per second at full "Throttle" axis.</summary>
    public float throttleRate = 0.6f;

    /// <summary>Set by the inputs timeline: the starter held from outside (headless flights).</summary>
    public bool starterHeld;

    private bool _cutWasDown;

    protected override void Start()
    {
        if (throttleSlider == null) return;
        // The slider's owner is the flown paramotor: show it (the wing builders of the other aircraft in
        // the catalogue hid it at their creation) and take the starting throttle.
        ShowSlider(true);
        throttleSlider.ValueChanged += ChangeThrottleInput;
        input = startThrottleValue;
        throttleSlider.SetValueWithoutNotify(input);
        ChangeThrottleInput(input);
    }

    protected override void OnDestroy()
    {
        if (throttleSlider == null) return;
        throttleSlider.ValueChanged -= ChangeThrottleInput;
        ShowSlider(false);
    }

    protected override void Update()
    {
        var io = Scene.Services.Input;
        float rate = io.GetAxis(ThrottleAxis);
        if (float.IsFinite(rate) && rate != 0f)
        {
            float t = VMath.Clamp01(input + rate * throttleRate * Time.DeltaTime);
            if (throttleSlider != null) throttleSlider.SetValueWithoutNotify(t);
            ChangeThrottleInput(t);
        }
        bool starter = starterHeld || io.GetAxis(StarterAxis) > 0.5f;
        // The starter closes the ignition again: a cut engine restarts with the button.
        if (starter) ignition = true;
        startMotInput = starter ? 1f : 0f;
        bool cut = io.GetAxis(CutAxis) > 0.5f;
        if (cut && !_cutWasDown) ignition = false;
        _cutWasDown = cut;
    }

    /// <summary>Sets the throttle (clamped to 0 … 1) and the label: "Throttle: 80%".</summary>
    public void ChangeThrottleInput(float newInput)
    {
        input = float.IsFinite(newInput) ? VMath.Clamp01(newInput) : 0f;
        if (throttleText != null) throttleText.Text = ThrottleLabel(input);
    }

    public static string ThrottleLabel(float throttle) =>
        throtValue + (throttle * 100f).ToString("0", CultureInfo.InvariantCulture) + "%";

    private void ShowSlider(bool on) => (throttlePanel ?? throttleSlider!.GameObject).SetActive(on);
}
