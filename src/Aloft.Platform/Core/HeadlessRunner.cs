namespace Aloft.Platform;

/// <summary>
/// Runs a scene without a window, as fast as the machine allows, with a simulated frame rate: each
/// frame is <c>1 / framesPerSecond</c> seconds of game time regardless of the wall clock.
/// </summary>
public static class HeadlessRunner
{
    /// <summary>
    /// Finishes loading the scene if needed, then runs frames until <paramref name="seconds"/> of game
    /// time have passed or <paramref name="afterFrame"/> returns false. Returns the frames run.
    /// </summary>
    public static long Run(Scene scene, float seconds, float framesPerSecond = 60f, Func<Scene, bool>? afterFrame = null)
    {
        if (!(framesPerSecond > 0f)) throw new ArgumentOutOfRangeException(nameof(framesPerSecond));
        if (!scene.IsLoaded) scene.FinishLoading();
        float frame = 1f / framesPerSecond;
        long frames = (long)Math.Round(seconds * framesPerSecond);
        long n = 0;
        for (; n < frames; n++)
        {
            scene.Services.Input.BeginFrame();
            scene.Tick(frame);
            if (afterFrame != null && !afterFrame(scene)) { n++; break; }
        }
        return n;
    }
}
