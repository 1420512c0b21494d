using Aloft.Platform.Storage;

namespace Aloft.Platform;

/// <summary>
/// Services that outlive a scene: the preferences store and, with a window, input, audio and the
/// application's own operations. Headless runs get an in-memory store and no devices.
/// </summary>
public sealed class AppServices
{
    public AppServices(IPreferences preferences) => Preferences = preferences;

    /// <summary>The persistent key-value preferences store.</summary>
    public IPreferences Preferences { get; }

    /// <summary>Services for a run without a window: an in-memory store.</summary>
    public static AppServices Headless() => new(new MemoryPreferences());
}
