using System.Numerics;
using Aloft.Platform;
using Aloft.Platform.UI;

namespace Aloft.GameFlow;

/// <summary>Small helpers that make interface elements in top-left-anchored layout (y grows downward).</summary>
public static class UiKit
{
    public static readonly Color Text = new(0.95f, 0.96f, 0.98f);
    public static readonly Color Accent = new(0.25f, 0.5f, 0.85f, 0.95f);

    public static T Add<T>(Scene scene, string name, Transform parent, Vector2 pos, Vector2 size, T element, Vector2? anchor = null) where T : UiElement
    {
        var go = new GameObject(scene, name, parent);
        var e = go.AddComponent(element);
        e.Place(anchor ?? Vector2.Zero, pos, size);
        return e;
    }

    public static Label Label(Scene scene, Transform parent, string text, Vector2 pos, Vector2 size, float fontSize = 20f, TextAlign align = TextAlign.Left) =>
        Add(scene, "Label " + text, parent, pos, size, new Label { Text = text, FontSize = fontSize, Color = Text, Alignment = align });

    public static Button Button(Scene scene, Transform parent, string text, Vector2 pos, Vector2 size, Action onClick, float fontSize = 20f)
    {
        var b = Add(scene, "Button " + text, parent, pos, size, new Button { Text = text, FontSize = fontSize, Color = Accent });
        b.Click += onClick;
        return b;
    }

    public static Toggle Toggle(Scene scene, Transform parent, string text, Vector2 pos, float width = 300f) =>
        Add(scene, "Toggle " + text, parent, pos, new Vector2(width, 28), new Toggle { Text = text, FontSize = 18f });

    public static Canvas Canvas(Scene scene, string name, int sortOrder = 0)
    {
        var go = new GameObject(scene, name);
        return go.AddComponent(new Canvas { SortOrder = sortOrder });
    }
}
