using Aloft.Platform.App;
using Aloft.Platform.Input;
using Aloft.Platform.Storage;

namespace Aloft.Platform;

/// <summary>
/// Services that outlive a scene: the preferences store, the player's input, the global audio pause
/// and, with a window, the application's own operations. Headless runs get an in-memory store and
/// input that only scripts set.
/// </summary>
public sealed class AppServices
{
    public AppServices(IPreferences preferences, InputState? input = null)
    {
        Preferences = preferences;
        Input = input ?? new InputState();
        App = new Application(this);
    }

    /// <summary>The application's own operations: version, quit, external addresses, frame pacing, scene loading.</summary>
    public Application App { get; }

    /// <summary>The persistent key-value preferences store.</summary>
    public IPreferences Preferences { get; }

    /// <summary>What the player's devices say this frame.</summary>
    public InputState Input { get; }

    /// <summary>Pauses every audio source at once (the in-game menu pauses sound with the game).</summary>
    public bool AudioPaused { get; set; }

    /// <summary>Whether a window is open (false for headless runs and tests).</summary>
    public bool HasWindow { get; set; }

    /// <summary>Services for a run without a window: an in-memory store, scripted input.</summary>
    public static AppServices Headless() => new(new MemoryPreferences());
}
