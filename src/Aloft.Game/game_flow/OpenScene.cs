using System.Globalization;
using System.Numerics;
using Aloft.Platform;
using Aloft.Platform.App;
using Aloft.Platform.UI;

namespace Aloft.GameFlow;

/// <summary>Loads a scene in the background, one step a frame, showing "Loading N%".</summary>
public sealed class OpenScene : Component
{
    public Label? loadingText;
    public GameObject? LoadingPanel;

    private int _sceneIndex = -1;
    private SceneLoadOperation? _operation;
    private bool _started;

    /// <summary>The scene index of the running load, or −1.</summary>
    public int LoadingIndex => _operation != null ? _sceneIndex : -1;

    /// <summary>Shows the loading panel and starts loading scene <paramref name="i"/> in the background.</summary>
    public void LoadScene(int i)
    {
        if (_operation != null) return; // one load at a time: a second click must not start another
        LoadingPanel?.SetActive(true);
        _sceneIndex = i;
        _started = false;
        _operation = null;
        var scenes = Scene.Services.App.Scenes;
        if (!scenes.Has(i)) return;
        _started = true;
        _operation = scenes.LoadSceneAsync(i);
    }

    protected override void Update()
    {
        if (!_started || _operation == null) return;
        if (_operation.IsDone) return; // the new scene takes over
        if (loadingText != null) loadingText.Text = ProgressText(_operation.Progress);
    }

    /// <summary>"Loading 50%" for a progress of 0.45: the progress over 0.9, clamped to 0 … 1.</summary>
    public static string ProgressText(float progress) =>
        "Loading " + (VMath.Clamp01(progress / 0.9f) * 100f).ToString("0", CultureInfo.InvariantCulture) + "%";
}
