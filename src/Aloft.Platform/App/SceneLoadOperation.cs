namespace Aloft.Platform.App;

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
