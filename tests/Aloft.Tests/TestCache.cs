using System.Runtime.CompilerServices;

namespace Aloft.Tests;

/// <summary>
/// Generated landscapes made by the tests go to a cache folder of the test run's own (in the system's
/// temporary folder, shared by the test processes of one machine), never into the user's cache, and
/// only the tiles a test needs are made.
/// </summary>
internal static class TestCache
{
    [ModuleInitializer]
    internal static void UseTestCache()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(Aloft.World.LandscapeCache.EnvironmentVariable)))
            Environment.SetEnvironmentVariable(Aloft.World.LandscapeCache.EnvironmentVariable, Path.Combine(Path.GetTempPath(), "aloft-test-cache"));
        // Each tile as a flight first needs it: the tests fly a few corners of the large landscape.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(Aloft.World.LandscapeCache.GenerateVariable)))
            Environment.SetEnvironmentVariable(Aloft.World.LandscapeCache.GenerateVariable, "lazy");
    }
}
