using System.Numerics;
using System.Text.Json.Nodes;
using Aloft.Cli;
using Aloft.World;

namespace Aloft.Tests.Scenarios;

/// <summary>
/// The flight report follows the pilot's harness, not the centre of mass the weight shift carries
/// about: its velocity and climb agree with the change of its position, and it tells the wing's bank,
/// its pitch against the pilot and the load the pilot hangs in.
/// </summary>
public class PilotReportTests
{
    private static Vector3 Vec(JsonNode? n) => new((float)n![0]!.GetValue<double>(), (float)n[1]!.GetValue<double>(), (float)n[2]!.GetValue<double>());
    private static float F(JsonNode? n, string name) => (float)n![name]!.GetValue<double>();

    [Theory]
    [InlineData("cirrus")]
    [InlineData("breeze")]
    [InlineData("falcon")]
    public void ReportedVelocityAndClimb_AreThoseOfThePositionItReports_ThroughTurnsAndReversals(string aircraft)
    {
        // Hard turns one way then the other: the body swings and the weight shift moves the centre of
        // mass about, which is where a report of the centre of mass's velocity goes wrong.
        var inputs = new List<InputKey>
        {
            new() { t = 0f }, new() { t = 8f, brakeR = 1f }, new() { t = 16f, brakeL = 1f }, new() { t = 22f },
        };
        var report = FlyCommand.Fly(new FlightSetup { Aircraft = aircraft, Landscape = null, Inputs = inputs }, 30f);
        var samples = report["samples"]!.AsArray();
        float worst = 0f;
        for (int i = 60; i + 1 < samples.Count; i++)
        {
            var a = samples[i]!;
            var b = samples[i + 1]!;
            float dt = F(b, "t") - F(a, "t");
            var moved = (Vec(b["position"]) - Vec(a["position"])) / dt;
            // Over 0.1 s the mean velocity is, to second order, the velocity halfway.
            var mid = (Vec(a["velocity"]) + Vec(b["velocity"])) * 0.5f;
            worst = MathF.Max(worst, (moved - mid).Length());
            Assert.Equal((double)mid.Y, (F(a, "climbMs") + F(b, "climbMs")) * 0.5, 2);
        }
        Assert.True(worst < 0.4f, $"{aircraft}: reported velocity off the motion of the reported position by {worst:0.00} m/s");
    }

    [Fact]
    public void BankPitchAndLoad_TellAGlideFromATurn()
    {
        var inputs = new List<InputKey>
        {
            new() { t = 0f }, new() { t = 20f, brakeR = 0.7f },
        };
        var samples = FlyCommand.Fly(new FlightSetup { Landscape = null, Inputs = inputs }, 35f)["samples"]!.AsArray();
        float Mean(string name, float from, float to) =>
            samples.Where(s => F(s, "t") >= from && F(s, "t") < to).Average(s => F(s, name));

        // Steady glide: wings level, the canopy about over the pilot, one g.
        Assert.InRange(Mean("bankDeg", 15f, 20f), -2f, 2f);
        Assert.InRange(Mean("pitchDeg", 15f, 20f), -8f, 8f);
        Assert.InRange(Mean("loadG", 15f, 20f), 0.97f, 1.03f);
        // A right turn: the wing banks right and the pilot is pressed into the harness.
        float bank = Mean("bankDeg", 28f, 35f), load = Mean("loadG", 28f, 35f);
        Assert.True(bank > 10f, $"bank in a right turn {bank:0.0}°");
        // In a steady level-ish turn the load is about 1 / cos(bank).
        float expected = 1f / MathF.Cos(bank * MathF.PI / 180f);
        Assert.True(MathF.Abs(load - expected) < 0.04f, $"load in a {bank:0.0}° turn {load:0.00} g, expected about {expected:0.00}");
    }

    [Fact]
    public void SpeedBarOnTheTimeline_IsReportedAndSpeedsTheWingUp()
    {
        var inputs = new List<InputKey> { new() { t = 0f }, new() { t = 15f, speedBar = 1f } };
        var samples = FlyCommand.Fly(new FlightSetup { Landscape = null, Inputs = inputs }, 35f)["samples"]!.AsArray();
        float Mean(string name, float from, float to) =>
            samples.Where(s => F(s, "t") >= from && F(s, "t") < to).Average(s => F(s, name));
        Assert.Equal(0f, Mean("speedBar", 5f, 15f));
        Assert.Equal(1f, Mean("speedBar", 16f, 35f));
        float gain = Mean("airspeedKmh", 25f, 35f) - Mean("airspeedKmh", 5f, 15f);
        Assert.InRange(gain, 10f, 15f);
    }
}
