namespace Aloft.Platform.Input;

/// <summary>
/// The smoothing of one axis binding, as engines' input managers do it. Key axes: the target is
/// +1/−1/0 from the held keys; the value moves toward a non-zero target at <see cref="AxisBinding.Sensitivity"/>
/// per second (jumping to 0 first when <see cref="AxisBinding.Snap"/> is set and the target is opposite)
/// and back toward 0 at <see cref="AxisBinding.Gravity"/> per second. Gamepad axes: values inside the
/// dead zone read 0 and the rest is rescaled so the output still spans 0 … 1, then scaled by the
/// sensitivity. Mouse: the movement times the sensitivity. Results are clamped to −1 … 1 except for the mouse.
/// </summary>
public sealed class AxisFilter
{
    private float _value;

    public AxisFilter(AxisBinding binding) => Binding = binding;

    public AxisBinding Binding { get; }

    /// <summary>The current value (dead zone applied).</summary>
    public float Value => MathF.Abs(_value) < Binding.Dead && Binding.Source == AxisSource.Keys ? 0f : _value;

    /// <summary>Advances a key axis by <paramref name="dt"/> seconds with the given held directions.</summary>
    public float StepKeys(bool positiveHeld, bool negativeHeld, float dt)
    {
        var b = Binding;
        float target = (positiveHeld ? 1f : 0f) - (negativeHeld ? 1f : 0f);
        if (b.Invert) target = -target;
        if (!(dt > 0f) || !float.IsFinite(dt)) return Value;
        if (target != 0f)
        {
            if (b.Snap && _value != 0f && MathF.Sign(_value) != MathF.Sign(target)) _value = 0f;
            _value = MoveTowards(_value, target, b.Sensitivity * dt);
        }
        else
        {
            _value = MoveTowards(_value, 0f, b.Gravity * dt);
        }
        return Value;
    }

    /// <summary>A gamepad axis value after the dead zone, sensitivity and inversion.</summary>
    public float StepGamepad(float raw)
    {
        var b = Binding;
        if (!float.IsFinite(raw)) raw = 0f;
        float dead = VMath.Clamp(b.Dead, 0f, 0.99f);
        float mag = MathF.Abs(raw);
        float v = mag <= dead ? 0f : MathF.Sign(raw) * (mag - dead) / (1f - dead);
        v *= b.Sensitivity;
        if (b.Invert) v = -v;
        _value = VMath.Clamp(v, -1f, 1f);
        return _value;
    }

    /// <summary>A mouse axis: movement (pixels this frame) times the sensitivity.</summary>
    public float StepMouse(float delta)
    {
        var b = Binding;
        float v = (float.IsFinite(delta) ? delta : 0f) * b.Sensitivity;
        _value = b.Invert ? -v : v;
        return _value;
    }

    /// <summary>Forgets the smoothed value (after focus loss or a scene change).</summary>
    public void Reset() => _value = 0f;

    private static float MoveTowards(float from, float to, float maxStep) =>
        MathF.Abs(to - from) <= maxStep ? to : from + MathF.Sign(to - from) * maxStep;
}
