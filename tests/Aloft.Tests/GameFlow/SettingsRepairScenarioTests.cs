using System.Numerics;
using Aloft.GameFlow;
using Aloft.Platform;
using Aloft.Platform.Physics;
using Aloft.Platform.Storage;
using Aloft.Settings;

namespace Aloft.Tests.GameFlow;

/// <summary>
/// Stored values the store accepts but no control could set (NaN sensitivity, infinite weight-shift
/// gain, a 1e30 m/s own wind) used to crash every flight start. The flight now starts and flies on the
/// keys' defaults, and the player is told once; a flight driven into an impossible state is reset with
/// a message instead of flying on.
/// </summary>
public class SettingsRepairScenarioTests
{
    private static (AppServices services, FlightSceneObjects flight) StartFlight(IPreferences prefs)
    {
        var (game, flight) = TestGame.StartFlight(prefs);
        return (game.Services, flight);
    }

    private static void Fly(AppServices services, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            services.Input.BeginFrame();
            services.App.Scenes.Update();
            services.App.Scenes.ActiveScene!.Tick(1f / 50f);
        }
    }

    public static TheoryData<string, float, float> BadValues() => new()
    {
        { "BrakeSense", float.NaN, 1f },
        { "ShiftSens", float.PositiveInfinity, 1f },
        { "WindSpd", 1e30f, 0f },
        { "WindDir", float.NegativeInfinity, 0f },
        { "Trim_0", 7f, 0f },
        { "TotalTime", float.NaN, 0f },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void ABadStoredValue_FallsBackToItsDefault_TheFlightFlies_AndThePlayerIsToldOnce(string key, float bad, float fallback)
    {
        var prefs = new MemoryPreferences();
        SettingsKeys.WriteFirstStartDefaults(prefs);
        prefs.SetInt("UseDefaultWind", 0); // own wind, so a bad wind setting is read
        prefs.SetFloat(key, bad);
        var (services, flight) = StartFlight(prefs);
        Fly(services, 50);

        Assert.Equal(fallback, prefs.GetFloat(key));
        var pilot = flight.Manager.ChosenAircraft!.Transform.Find("Pilot")!.GameObject.GetComponent<RigidBody>()!;
        Assert.True(VMath.IsFinite(pilot.Transform.Position) && VMath.IsFinite(pilot.Velocity));
        var told = services.App.Notices.History.Where(n => n.Contains($"\"{key}\"")).ToList();
        Assert.Single(told);

        // Shown on screen by the notice strip.
        var strip = services.App.Scenes.ActiveScene!.FindObjectOfType<NoticeLabel>()!;
        Assert.Contains(strip.Showing, s => s.Contains(key));

        // The next start finds the repaired value: nothing more to tell.
        flight.Manager.Reset();
        Fly(services, 5);
        Assert.Single(services.App.Notices.History, n => n.Contains($"\"{key}\""));
    }

    [Fact]
    public void AFlightForcedBeyondPhysics_IsResetWithAMessage()
    {
        var prefs = new MemoryPreferences();
        var (services, flight) = StartFlight(prefs);
        // The pilot runs off the launch at once (standing, the aircraft is held).
        services.Input.SetAxis(LaunchRun.RunAxis, 1f);
        Fly(services, 50);
        var scene = services.App.Scenes.ActiveScene;
        var pilot = flight.Manager.ChosenAircraft!.Transform.Find("Pilot")!.GameObject.GetComponent<RigidBody>()!;
        var watch = flight.Manager.ChosenAircraft.GetComponent<FlightHealthWatch>();
        Assert.NotNull(watch);
        Assert.True(watch!.Health!.Healthy, watch.Health.Problem);
        pilot.Velocity = new Vector3(0f, 0f, 405f);
        Fly(services, 120);
        Assert.Contains(services.App.Notices.History, n => n.StartsWith("Flight reset:") && n.Contains("km/h"));
        Assert.NotSame(scene, services.App.Scenes.ActiveScene);
    }
}
