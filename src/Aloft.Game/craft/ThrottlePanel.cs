using System.Numerics;
using Aloft.Platform;
using Aloft.Platform.UI;

namespace Aloft.Craft;

/// <summary>
/// The paramotor's throttle on the flight display: a panel in the lower right corner (tagged
/// "ThrottleSlider") with the label "Throttle: 80%" over a slider from idle to full power. It is shown only
/// while a paramotor flies (its motor controller shows it; the wing builders of the other harnesses hide it).
/// </summary>
public static class ThrottlePanel
{
    public static readonly Color PanelColor = new(0.05f, 0.07f, 0.1f, 0.6f);

    /// <summary>Builds the panel and gives it to every motor controller given. Call while the scene is being built.</summary>
    public static GameObject Install(Scene scene, IEnumerable<MotorController> motors)
    {
        var canvasObj = new GameObject(scene, "Throttle");
        canvasObj.AddComponent(new Canvas { SortOrder = 0, KeyNavigation = false });
        var panelObj = new GameObject(scene, "ThrottlePanel", canvasObj.Transform) { Tag = MotorController.ThrottleSliderTag };
        var panel = panelObj.AddComponent(new Panel { Color = PanelColor });
        panel.Place(new Vector2(1, 1), new Vector2(-14, -70), new Vector2(230, 78));
        var label = new GameObject(scene, "ThrottleText", panelObj.Transform).AddComponent(new Label
        {
            Text = MotorController.ThrottleLabel(0f), FontSize = 20, Color = Color.White, Alignment = TextAlign.Left,
        });
        label.Place(new Vector2(0, 0), new Vector2(12, 6), new Vector2(206, 28));
        var slider = new GameObject(scene, "ThrottleSliderBar", panelObj.Transform).AddComponent(new Slider { MinValue = 0f, MaxValue = 1f });
        slider.Place(new Vector2(0, 0), new Vector2(12, 40), new Vector2(206, 26));
        foreach (var m in motors)
        {
            m.throttlePanel = panelObj;
            m.throttleSlider = slider;
            m.throttleText = label;
        }
        return panelObj;
    }
}
