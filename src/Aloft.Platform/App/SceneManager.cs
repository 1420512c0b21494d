namespace Aloft.Platform.App;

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
