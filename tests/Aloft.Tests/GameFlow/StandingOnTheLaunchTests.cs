using Aloft.GameFlow;
using Xunit;

namespace Aloft.Tests.GameFlow;

/// <summary>
/// The pilot standing on a slope launch in the game's flight scene, framed as the window frames it (60
/// frames a second, so the first frames run no physics step and the launch sets the aircraft on its
/// site after them). Standing must neither count as an impossible jump (which reset the flight over
/// and over on every slope site) nor allocate per frame.
/// </summary>
public class StandingOnTheLaunchTests
{
    private static void Frames(TestGame game, int n)
    {
        for (int i = 0; i < n; i++)
        {
            game.Services.Input.BeginFrame();
            game.Services.App.Scenes.Update();
            game.ActiveScene.Tick(1f / 60f);
        }
    }

    [Theory]
    [InlineData(2)] // Long Ridge
    [InlineData(3)] // Sea Cliffs
    [InlineData(4)] // Alpine Valley
    public void StandingAtSixtyFrames_KeepsTheFlightAndAllocatesNothing(int buildIndex)
    {
        var (game, flight) = TestGame.StartFlight(buildIndex: buildIndex);
        var scene = game.ActiveScene;
        Frames(game, 120);
        Assert.Equal(1, game.FlightsBuilt);
        Assert.Same(scene, game.ActiveScene);
        Assert.DoesNotContain(game.Services.App.Notices.History, n => n.StartsWith("Flight reset:"));
        var launch = flight.Manager.ChosenAircraft!.GetComponent<LaunchRun>()!;
        Assert.Equal(LaunchPhase.Standing, launch.Phase);
        var watch = flight.Manager.ChosenAircraft.GetComponent<FlightHealthWatch>()!;
        Assert.True(watch.Health is { Healthy: true }, watch.Health?.Problem ?? "the health check never started");

        // The display formats its readouts a few times a second; the standing scene itself allocates nothing.
        foreach (var info in scene.FindObjectsOfType<Aloft.CameraHud.FlightInfo>()) info.Enabled = false;
        Assert.Equal(0, Aloft.Tests.Core.Allocations.PerRound(() => Frames(game, 30)));

        // And it still runs off when asked.
        game.Services.Input.SetAxis(LaunchRun.RunAxis, 1f);
        Frames(game, 240);
        Assert.Same(scene, game.ActiveScene);
        Assert.NotEqual(LaunchPhase.Standing, launch.Phase);
    }
}
