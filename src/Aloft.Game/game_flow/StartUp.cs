using System.Globalization;
using System.Numerics;
using Aloft.Platform;
using Aloft.Platform.App;
using Aloft.Platform.UI;

namespace Aloft.GameFlow;

/// <summary>The title screen: the version label and a start prompt that swells and shrinks.</summary>
public sealed class StartUp : Component
{
    /// <summary>The start prompt.</summary>
    public GameObject? startText;

    /// <summary>Shown while the next scene loads.</summary>
    public GameObject? loadingScreen;
    public Label? versionText;

    protected override void Start()
    {
        if (versionText != null) versionText.Text = "V " + Scene.Services.App.Version;
    }

    protected override void Update()
    {
        if (startText != null) startText.Transform.LocalScale = new Vector3(PromptScale(Time.Time));
    }

    /// <summary>1 + 0.1 (sin 4t + 1): between 1.0 and 1.2, once every π/2 s; 1.1 at t = 0.</summary>
    public static float PromptScale(float t) => 1f + 0.1f * (MathF.Sin(4f * t) + 1f);

    /// <summary>Shows the loading screen and loads scene <paramref name="i"/> in one go, replacing this one.</summary>
    public void LoadScene(int i)
    {
        loadingScreen?.SetActive(true);
        var scenes = Scene.Services.App.Scenes;
        if (scenes.Has(i)) scenes.LoadSceneAsync(i).AllowSceneActivation = true;
    }
}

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

/// <summary>Opens an external address given by the button that calls it.</summary>
public sealed class OpenLink : Component
{
    /// <summary>Hands <paramref name="url"/> to the platform's opener, which opens only the game's listed pages.</summary>
    public bool OpenUrl(string url) => Scene.Services.App.OpenUrl(url);
}

/// <summary>Marks a scene's level object; it has no behaviour.</summary>
public sealed class LevelManager : Component
{
}
