namespace Aloft.Platform.UI;

/// <summary>A plain rectangle, usually holding other elements; shown and hidden with its object's activity.</summary>
public sealed class Panel : UiElement
{
    public Panel() => Color = new Color(0.08f, 0.1f, 0.14f, 0.75f);

    public bool Visible
    {
        get => GameObject.ActiveSelf;
        set => GameObject.SetActive(value);
    }
}
