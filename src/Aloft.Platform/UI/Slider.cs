using System.Numerics;

namespace Aloft.Platform.UI;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> set by pressing or dragging along the
/// track. <see cref="ValueChanged"/> fires only when the value really changes.
/// </summary>
public sealed class Slider : UiElement
{
    private float _min, _max = 1f, _value;

    public Slider() => Color = new Color(0.92f, 0.94f, 0.96f);

    public event Action<float>? ValueChanged;

    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;
    public bool WholeNumbers { get; set; }
    public bool Interactable { get; set; } = true;

    public Color FillColor { get; set; } = new(0.3f, 0.65f, 0.95f);

    public float MinValue { get => _min; set { _min = value; Set(_value, true); } }
    public float MaxValue { get => _max; set { _max = value; Set(_value, true); } }

    public float Value { get => _value; set => Set(value, true); }

    /// <summary>The value as a fraction 0 … 1 of the range (0 when the range is empty).</summary>
    public float NormalizedValue
    {
        get => _max == _min ? 0f : VMath.Clamp01((_value - _min) / (_max - _min));
        set => Value = _min + (_max - _min) * VMath.Clamp01(value);
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    private void Set(float v, bool notify)
    {
        if (!float.IsFinite(v)) return;
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        v = Math.Clamp(v, lo, hi);
        if (WholeNumbers) v = MathF.Round(v);
        if (v == _value) return;
        _value = v;
        if (notify) ValueChanged?.Invoke(v);
    }

    /// <summary>The fraction of the track at a point of the element's frame.</summary>
    internal float FractionAt(Vector2 local, UiRect rect)
    {
        var f = (local - rect.Min) / Vector2.Max(rect.Size, new Vector2(1e-6f));
        return Direction switch
        {
            SliderDirection.LeftToRight => f.X,
            SliderDirection.RightToLeft => 1 - f.X,
            SliderDirection.BottomToTop => 1 - f.Y,
            _ => f.Y,
        };
    }

    internal override void OnPress(PointerEvent e, UiRect rect) => OnDrag(e, rect);

    internal override void OnDrag(PointerEvent e, UiRect rect)
    {
        if (Interactable) NormalizedValue = FractionAt(rect.ScreenToLocal(e.Position), rect);
    }
}
