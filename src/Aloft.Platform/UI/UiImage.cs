namespace Aloft.Platform.UI;

/// <summary>
/// A picture or plain colour rectangle that can be shown partly filled: a horizontal or vertical bar, or
/// a radial sweep of <see cref="FillAmount"/> × 360° (clockwise unless said otherwise).
/// </summary>
public sealed class UiImage : UiElement
{
    private float _fill = 1f;

    public UiImage() { RaycastTarget = false; }

    /// <summary>The picture, or null for a plain rectangle in <see cref="UiElement.Color"/>.</summary>
    public UiPicture? Picture { get; set; }

    public FillMethod FillMethod { get; set; } = FillMethod.None;
    public FillOrigin FillOrigin { get; set; } = FillOrigin.Left;
    public bool FillClockwise { get; set; } = true;

    /// <summary>Fraction shown, 0 … 1.</summary>
    public float FillAmount { get => _fill; set => _fill = VMath.Clamp01(float.IsFinite(value) ? value : 0f); }
}
