using Aloft.Cli;
using Aloft.Flight;
using Aloft.Scenes;
using Aloft.World;

namespace Aloft.Tests.Scenarios;

/// <summary>A flight may bring its own content folder; flights from different folders fly side by side in one process.</summary>
public sealed class FlightContentRootTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "aloft-content-" + Guid.NewGuid().ToString("N"));

    public FlightContentRootTests()
    {
        // The default wing with a pilot 40 kg heavier: the same name, another folder.
        Directory.CreateDirectory(Path.Combine(_root, "aircraft"));
        var json = File.ReadAllText(ContentLoader.Resolve("aircraft/cirrus.json"));
        Assert.Contains("\"massKg\": 80.5", json);
        File.WriteAllText(Path.Combine(_root, "aircraft", "cirrus.json"), json.Replace("\"massKg\": 80.5", "\"massKg\": 120.5"));
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private static FlightSetup Trimmed(string? root) => new() { ContentRoot = root, Inputs = { new InputKey { t = 0f } } };

    [Fact]
    public void AFlightFromAnotherFolder_FliesItsOwnWing_BesideTheProgramsOwnUnchanged()
    {
        var alone = new FlightSession(Trimmed(null));
        alone.RunUntil(20f);

        var shipped = new FlightSession(Trimmed(null));
        var heavy = new FlightSession(Trimmed(_root));
        Assert.Equal(_root, heavy.Scene.Flight.ContentRoot);
        Assert.Equal(Path.Combine(_root, "aircraft", "cirrus.json"), heavy.Template.SourcePath);
        // Long enough for the launch's swing to die down: then the heavier glide is plainly faster.
        while (shipped.Time < 20f - 1e-4f)
        {
            shipped.Frame();
            heavy.Frame();
        }
        Assert.Equal(alone.Pilot.Velocity, shipped.Pilot.Velocity);
        Assert.Equal(alone.Pilot.Transform.Position, shipped.Pilot.Transform.Position);
        // A heavier pilot on the same wing flies faster and sinks faster.
        Assert.True(heavy.AirVelocity.Length() > shipped.AirVelocity.Length() + 0.5f, $"heavy {heavy.AirVelocity.Length():0.00} m/s, shipped {shipped.AirVelocity.Length():0.00} m/s");
        Assert.True(heavy.Pilot.Velocity.Y < shipped.Pilot.Velocity.Y, $"heavy sinks {heavy.Pilot.Velocity.Y:0.00} m/s, shipped {shipped.Pilot.Velocity.Y:0.00} m/s");
    }

    [Fact]
    public void ALandscapeMissingFromTheFlightsFolder_IsAContentErrorNamingThatFolder()
    {
        var e = Assert.Throws<ContentException>(() => new FlightSession(new FlightSetup { ContentRoot = _root, Landscape = "ridge" }));
        Assert.StartsWith(_root, e.Path);
        Assert.Equal("file not found", e.Problem);
    }
}
