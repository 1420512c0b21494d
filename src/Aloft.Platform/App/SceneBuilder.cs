namespace Aloft.Platform.App;

/// <summary>
/// A scene builder: fills a new scene with its objects. It may yield progress values (0 … 1) between
/// stages; a background load runs one stage per frame, so a long build keeps the window responsive
/// while everything still happens on the main thread.
/// </summary>
public delegate IEnumerable<float>? SceneBuilder(Scene scene);
