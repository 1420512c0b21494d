namespace Aloft.Platform.App;

/// <summary>
/// A scene builder: fills a new scene with its objects. It may yield progress values (0 … 1) between
/// stages; a background load runs one stage per frame, so a long build keeps the window responsive
/// while everything still happens on the main thread.
/// </summary>
public delegate IEnumerable<float>? SceneBuilder(Scene scene);

/// <summary>
/// Loads scenes by build index. <see cref="LoadScene"/> builds and switches at once;
/// <see cref="LoadSceneAsync"/> builds a stage per <see cref="Update"/> call and switches when done
/// (and allowed). The new scene shares the application's services; the old one is dropped.
/// </summary>
public sealed class SceneManager
{
    private readonly AppServices _services;
    private readonly Dictionary<int, (string Name, SceneBuilder Build)> _builders = new();
    private SceneLoadOperation? _pending;

    public SceneManager(AppServices services) => _services = services;

    /// <summary>The scene being played, or null before the first load.</summary>
    public Scene? ActiveScene { get; private set; }

    /// <summary>Raised after a new scene has become active.</summary>
    public event Action<Scene>? SceneChanged;

    public int SceneCount => _builders.Count;

    public void Register(int buildIndex, string name, SceneBuilder build) => _builders[buildIndex] = (name, build);

    /// <summary>Registers a builder that builds in one go.</summary>
    public void Register(int buildIndex, string name, Action<Scene> build) =>
        Register(buildIndex, name, s => { build(s); return null; });

    public bool Has(int buildIndex) => _builders.ContainsKey(buildIndex);

    /// <summary>Makes an already built scene the active one (for a window that shows a scene built elsewhere).</summary>
    public void SetActive(Scene scene, bool keepServices = false)
    {
        // A replay keeps services of its own: the recorded settings, never the player's store.
        if (!keepServices) scene.Services = _services;
        if (!scene.IsLoaded) scene.FinishLoading();
        ActiveScene = scene;
        SceneChanged?.Invoke(scene);
    }

    /// <summary>Builds the scene at <paramref name="buildIndex"/> now and makes it active.</summary>
    public Scene LoadScene(int buildIndex)
    {
        var op = Begin(buildIndex);
        while (!op.Built) op.Advance();
        Activate(op);
        return op.Scene;
    }

    /// <summary>Starts building the scene at <paramref name="buildIndex"/>; <see cref="Update"/> advances it one stage per frame.</summary>
    public SceneLoadOperation LoadSceneAsync(int buildIndex)
    {
        _pending = Begin(buildIndex);
        return _pending;
    }

    /// <summary>Once per frame (the window loop calls it before the scene's frame): advances a background load.</summary>
    public void Update()
    {
        var op = _pending;
        if (op == null) return;
        if (!op.Built) op.Advance();
        if (op.Built && op.AllowSceneActivation)
        {
            _pending = null;
            Activate(op);
        }
    }

    private SceneLoadOperation Begin(int buildIndex)
    {
        if (!_builders.TryGetValue(buildIndex, out var b))
            throw new ArgumentOutOfRangeException(nameof(buildIndex), $"No scene has build index {buildIndex}.");
        var scene = new Scene(b.Name) { BuildIndex = buildIndex, Services = _services };
        return new SceneLoadOperation(scene, b.Build);
    }

    private void Activate(SceneLoadOperation op)
    {
        op.Scene.FinishLoading();
        op.Progress = 1f;
        op.IsDone = true;
        ActiveScene = op.Scene;
        SceneChanged?.Invoke(op.Scene);
    }
}

/// <summary>
/// A scene being built in the background. <see cref="Progress"/> runs to 0.9 while building (the
/// builder's own progress scaled into that span) and is 1 once the scene is active; with
/// <see cref="AllowSceneActivation"/> off the built scene waits at 0.9.
/// </summary>
public sealed class SceneLoadOperation
{
    private readonly SceneBuilder _build;
    private IEnumerator<float>? _stages;
    private bool _started;

    internal SceneLoadOperation(Scene scene, SceneBuilder build)
    {
        Scene = scene;
        _build = build;
    }

    public Scene Scene { get; }
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    public bool AllowSceneActivation { get; set; } = true;
    internal bool Built { get; private set; }

    internal void Advance()
    {
        if (Built) return;
        if (!_started)
        {
            _started = true;
            _stages = _build(Scene)?.GetEnumerator();
            if (_stages == null) { Finish(); return; }
        }
        if (_stages!.MoveNext()) Progress = 0.9f * VMath.Clamp01(_stages.Current);
        else Finish();
    }

    private void Finish()
    {
        _stages?.Dispose();
        Built = true;
        Progress = 0.9f;
    }
}
