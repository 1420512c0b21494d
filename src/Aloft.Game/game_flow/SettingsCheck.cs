using Aloft.Platform;
using Aloft.Platform.Storage;
using Aloft.Settings;

namespace Aloft.GameFlow;

/// <summary>Puts the stored settings in range before a scene reads them, and tells the player what was repaired or could not be read or saved.</summary>
public static class SettingsCheck
{
    /// <summary>Repairs out-of-range values (<see cref="SettingsKeys.Repair"/>) and posts one notice for each.</summary>
    public static void RepairAndTell(AppServices services)
    {
        foreach (var line in SettingsKeys.Repair(services.Preferences)) services.App.Notices.Post(line);
    }

    /// <summary>Posts the file store's problems so far and every later one (a failed save, for instance) as notices.</summary>
    public static void Tell(JsonFilePreferences store, AppServices services)
    {
        foreach (var p in store.Problems) services.App.Notices.Post(p);
        store.ProblemReported += services.App.Notices.Post;
    }
}
