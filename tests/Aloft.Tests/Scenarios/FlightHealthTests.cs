using System.Numerics;
using System.Text.Json.Nodes;
using Aloft.Cli;
using Aloft.GameFlow;
using Aloft.World;

namespace Aloft.Tests.Scenarios;

/// <summary>
/// A flight that leaves physics behind must say so: the health checker watches a real headless flight
/// while one fault at a time is forced into it (the states the fault sweep found: a pilot at 1457 km/h,
/// a 49 m jump in a tenth of a second, a line torn far past its length).
/// </summary>
public class FlightHealthTests
{
    public static TheoryData<string, string> Faults() => new()
    {
        { "speed", "beyond the aircraft's bound" },
        { "jump", "jumped" },
        { "line", "line" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void AForcedFault_MakesTheFlightUnhealthy_WithTheReasonAndTheTime(string fault, string reason)
    {
        var s = new FlightSession(new FlightSetup { Landscape = null });
        var health = new FlightHealth(s.Aircraft);
        for (int i = 0; i < 100; i++)
        {
            s.Frame();
            Assert.True(health.Check(s.Time, 1f / s.Setup.Fps), health.Problem);
        }
        var pilot = s.Pilot;
        switch (fault)
        {
            case "speed": pilot.Velocity = new Vector3(0f, -10f, 404f); break;
            case "jump":
                // The whole aircraft at once, so no line stretches and no speed changes: only the jump shows.
                pilot.Transform.Position += new Vector3(0f, 0f, 49f);
                foreach (var c in s.Aircraft.CellBodies) c.Transform.Position += new Vector3(0f, 0f, 49f);
                break;
            case "line":
                var tip = s.Aircraft.CellBodies[0];
                tip.Transform.Position += new Vector3(-12f, 0f, 0f);
                break;
        }
        bool healthy = true;
        for (int i = 0; i < 3 && healthy; i++)
        {
            // A forced state is judged as it stands (the solver may pull a displaced cell back within a step).
            if (fault is "speed" or "line") healthy = health.Check(s.Time, 1f / s.Setup.Fps);
            else
            {
                s.Frame();
                healthy = health.Check(s.Time, 1f / s.Setup.Fps);
            }
        }
        Assert.False(healthy);
        Assert.Contains(reason, health.Problem);
        Assert.StartsWith("t = 2.", health.Problem);
    }

    [Fact]
    public void ShippedWings_FlyingTurnsOverALandscape_StayHealthy_AndTheReportSaysSo()
    {
        var turns = FlyCommand.LoadInputs(Path.Combine(Content.ContentPaths.Root, "..", "bench", "Aloft.Bench", "Flight", "turns.json"));
        foreach (var wing in Aloft.Gliders.AircraftTemplate.Available())
        {
            var report = FlyCommand.Fly(new FlightSetup { Aircraft = wing, Landscape = "ridge", Inputs = turns }, 20f);
            Assert.True(report["healthy"]!.GetValue<bool>(), $"{wing}: {report["healthProblem"]}");
            var summary = report["summary"]!.AsObject();
            Assert.InRange(summary["peakSpeedKmh"]!.GetValue<double>(), 15, 100);
            Assert.InRange(summary["peakLineStretchM"]!.GetValue<double>(), 0, 0.3);
            Assert.True(report["samples"]!.AsArray().Count > 100);
        }
    }

    [Fact]
    public void TheStreamedReport_IsOneJsonDocument_WithAllSamplesInOrder()
    {
        var buffer = new MemoryStream();
        bool healthy = FlyCommand.Fly(new FlightSetup { Landscape = null }, 5f, buffer).Healthy;
        Assert.True(healthy);
        var doc = JsonNode.Parse(buffer.ToArray())!.AsObject();
        var times = doc["samples"]!.AsArray().Select(n => n!["t"]!.GetValue<double>()).ToArray();
        Assert.Equal(51, times.Length);
        Assert.Equal(times.Order(), times);
        Assert.Equal(5.0, doc["seconds"]!.GetValue<double>(), 3);
    }
}
