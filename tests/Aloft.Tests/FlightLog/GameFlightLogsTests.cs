using Aloft.FlightLog;
using Aloft.GameFlow;
using Aloft.Platform;
using Aloft.Platform.Storage;
using Aloft.World;

namespace Aloft.Tests.FlightLog;

public class GameFlightLogsTests
{
    [Fact]
    public void LeavingAFlight_WritesItsLogBesideTheSettings_AndAResetOnTheLaunchLeavesNone()
    {
        var dir = Directory.CreateTempSubdirectory("aloft-logs-").FullName;
        var folder = Path.Combine(dir, "flights");
        using var logs = new GameFlightLogs { Folder = folder };
        var services = new AppServices(new MemoryPreferences());
        FlightSceneObjects? flight = null;
        GameScenes.Register(services.App.Scenes, o => { logs.FlightBuilt(o); flight = o; });
        services.App.Scenes.LoadScene(2);

        void Fly(float seconds)
        {
            for (int i = 0; i < seconds * 50; i++)
            {
                services.Input.BeginFrame();
                services.App.Scenes.Update();
                flight!.Scene.Tick(0.02f);
            }
        }
        Fly(3f);
        services.App.Scenes.LoadScene(2);
        Assert.False(Directory.Exists(folder) && Directory.GetFiles(folder).Length > 0, "a 3 s reset left a log");

        Fly(25f);
        services.App.Scenes.LoadScene(2);
        var written = Assert.Single(Directory.GetFiles(folder, "*.igc"));
        Assert.Equal(written, logs.LastWritten);
        var b = File.ReadAllLines(written).Where(l => l.StartsWith('B')).ToArray();
        Assert.InRange(b.Length, 25, 27);
        Assert.Contains(File.ReadAllLines(written), l => l.StartsWith("HFGTYGLIDERTYPE:") && l.Length > "HFGTYGLIDERTYPE:".Length);
        // The shipped landscapes lie somewhere on the Earth, not at 0° 0°.
        Assert.DoesNotContain("0000000N00000000E", b[0]);
        Directory.Delete(dir, true);
    }

    [Fact]
    public void EveryShippedLandscape_DeclaresWhereItLiesOnTheEarth()
    {
        foreach (var name in Aloft.World.LandscapeLoader.Names())
        {
            var def = Aloft.World.LandscapeLoader.Load(name).Definition;
            Assert.True(def.Origin != null, $"{name} has no origin");
            Assert.True(def.Geo.IsValid, name);
        }
    }
}
