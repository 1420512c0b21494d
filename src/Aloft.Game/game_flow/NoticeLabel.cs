using System.Numerics;
using Aloft.Platform;
using Aloft.Platform.Rendering;
using Aloft.Platform.UI;

namespace Aloft.GameFlow;

/// <summary>
/// Shows the application's notices (settings problems, a flight reset for an impossible state) across
/// the top of the screen, each for <see cref="SecondsShown"/> seconds of real time, newest last, above
/// everything else. Put in every scene by <see cref="Install"/>.
/// </summary>
public sealed class NoticeLabel : Component
{
    /// <summary>How long a notice stays up, seconds of real (unscaled) time, so a paused game still shows it.</summary>
    public const float SecondsShown = 8f;

    public Label? label;
    public Panel? panel;
    private readonly List<(string Text, float Left)> _shown = new();

    /// <summary>The lines on screen now.</summary>
    public IReadOnlyList<string> Showing => _shown.Select(s => s.Text).ToArray();

    /// <summary>Adds the notice strip to <paramref name="scene"/>.</summary>
    public static NoticeLabel Install(Scene scene)
    {
        var canvas = UiKit.Canvas(scene, "Notices", sortOrder: 100);
        var panel = UiKit.Add(scene, "NoticePanel", canvas.Transform, new Vector2(0, 8), new Vector2(1100, 64),
            new Panel { Color = new Color(0.35f, 0.08f, 0.05f, 0.85f) }, new Vector2(0.5f, 0f));
        var label = UiKit.Add(scene, "NoticeText", panel.Transform, new Vector2(0, 0), new Vector2(1080, 60),
            new Label { FontSize = 18, Color = Color.White, Alignment = TextAlign.Center }, new Vector2(0.5f, 0.5f));
        panel.GameObject.SetActive(false);
        return new GameObject(scene, "NoticeBoard").AddComponent(new NoticeLabel { label = label, panel = panel });
    }

    protected override void Update()
    {
        // Steady frames allocate nothing: the text is rebuilt only when a notice comes or goes.
        if (_shown.Count == 0 && !Scene.Services.App.Notices.HasWaiting) return;
        float dt = Scene.Time.UnscaledDeltaTime;
        bool changed = false;
        for (int i = _shown.Count - 1; i >= 0; i--)
        {
            var (text, left) = _shown[i];
            if ((left -= dt) <= 0f) { _shown.RemoveAt(i); changed = true; }
            else _shown[i] = (text, left);
        }
        if (Scene.Services.App.Notices.HasWaiting)
        {
            foreach (var n in Scene.Services.App.Notices.TakeAll()) _shown.Add((n, SecondsShown));
            changed = true;
        }
        while (_shown.Count > 3) _shown.RemoveAt(0);
        if (!changed) return;
        if (label != null) label.Text = string.Join("\n", _shown.Select(s => s.Text));
        panel?.GameObject.SetActive(_shown.Count > 0);
    }
}
