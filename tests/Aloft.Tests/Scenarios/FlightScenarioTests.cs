using System.Numerics;
using Aloft.Cli;
using Aloft.Platform;
using Aloft.World;

namespace Aloft.Tests.Scenarios;

/// <summary>Headless flights of the shipped wings: they must glide, turn and polar like real ones.</summary>
public class FlightScenarioTests
{
    /// <summary>
    /// A timeline that pulls the given brakes smoothly over one second from <paramref name="start"/>, and
    /// releases them at <paramref name="release"/>; a hang glider's pilot shifts his weight the same way.
    /// </summary>
    internal static List<InputKey> Pull(float start, float left, float right, float release = float.PositiveInfinity)
    {
        var list = new List<InputKey> { new() { t = 0f } };
        for (int k = 1; k <= 10; k++) list.Add(new InputKey { t = start + k * 0.1f, brakeL = left * k / 10f, brakeR = right * k / 10f, roll = (right - left) * k / 10f });
        if (float.IsFinite(release)) list.Add(new InputKey { t = release });
        return list;
    }

    [Fact]
    public void DefaultWing_GlidesForAMinute_WithoutAnyBodyLeavingTheEnvelope()
    {
        var s = new FlightSession(new FlightSetup());
        float span0 = s.TipDistance();
        var maxLine = s.Aircraft.Paraglider!.frontLines.Max(l => l.MaxDistance);
        float worstStretch = float.NegativeInfinity, minSpan = float.PositiveInfinity, maxSpan = 0f;
        while (s.Time < 60f)
        {
            s.Frame();
            Assert.True(s.AllFinite(), $"non-finite state at t = {s.Time:0.00} s");
            worstStretch = MathF.Max(worstStretch, s.MaxLineStretch());
            float span = s.TipDistance();
            minSpan = MathF.Min(minSpan, span);
            maxSpan = MathF.Max(maxSpan, span);
            if (s.Time > 10f)
            {
                float kmh = s.AirVelocity.Length() * 3.6f;
                Assert.InRange(kmh, 25f, 60f);
                // The pilot hangs below the wing, roughly a line length down.
                float drop = s.Aircraft.CellBodies[s.Aircraft.CellBodies.Count / 2].Transform.Position.Y - s.Pilot.Transform.Position.Y;
                Assert.InRange(drop, 0.7f * maxLine, 1.3f * maxLine);
            }
        }
        // A line may stretch beyond its rope length only by its dead band and a few centimetres of spring.
        Assert.InRange(worstStretch, 0f, 0.1f);
        Assert.InRange(minSpan, 0.85f * span0, 1.1f * span0);
        Assert.InRange(maxSpan, 0.85f * span0, 1.1f * span0);
        var p = s.Pilot.Transform.Position;
        Assert.True(p.Z > 400f, $"a minute of glide should cover ground; flew {p.Z:0} m");
        Assert.InRange(1000f - p.Y, 40f, 120f);
    }

    [Theory]
    [InlineData("cirrus", 1f, 0f, -1f)]
    [InlineData("cirrus", 0f, 1f, 1f)]
    [InlineData("breeze", 1f, 0f, -1f)]
    [InlineData("breeze", 0f, 1f, 1f)]
    [InlineData("falcon", 1f, 0f, -1f)]
    public void FullBrakeOnOneSide_TurnsThatWay_ThroughAFullCircleInEighteenSeconds_AndReleasingStraightens(string aircraft, float left, float right, float sign)
    {
        var s = new FlightSession(new FlightSetup { Aircraft = aircraft, Inputs = Pull(10f, left, right, release: 35f) });
        s.RunUntil(10f);
        float turned = 0f, last = s.HeadingDeg, full = float.NaN, span0 = s.TipDistance();
        while (s.Time < 35f)
        {
            s.Frame();
            float h = s.HeadingDeg, d = h - last;
            if (d > 180f) d -= 360f;
            if (d < -180f) d += 360f;
            turned += d;
            last = h;
            if (float.IsNaN(full) && MathF.Abs(turned) >= 360f) full = s.Time - 10f;
            Assert.True(s.AllFinite());
            Assert.True(s.TipDistance() > 0.8f * span0, "the wing folded in the turn");
            // Held long enough, a hard turn may wind into a spiral dive, as on a real wing; it must
            // never run away beyond the sink of a steep spiral.
            Assert.True(-s.AirVelocity.Y < 20f, $"sink {-s.AirVelocity.Y:0.0} m/s in the turn");
        }
        Assert.Equal(sign, MathF.Sign(turned));
        Assert.True(full <= 18f, $"the full circle took {full:0.0} s");

        // Released: the yaw swings die away and the wing holds a heading (net turn over two swings of
        // about 15 s each, from 30 s after the release, under 1.5 °/s).
        s.RunUntil(65f);
        float h1 = s.HeadingDeg, net = 0f;
        while (s.Time < 95f)
        {
            s.Frame();
            float d = s.HeadingDeg - h1;
            if (d > 180f) d -= 360f;
            if (d < -180f) d += 360f;
            net += d;
            h1 = s.HeadingDeg;
        }
        Assert.True(MathF.Abs(net) / 30f < 1.5f, $"still turning {net / 30f:0.0} °/s after the release");
    }

    [Fact]
    public void DefaultWingPolar_LiesInThePublishedEnvelope_AndBrakesAndTrimActTheWayAPilotExpects()
    {
        var pts = PolarCommand.Measure("cirrus", new[] { (0f, 1f), (0f, 0f), (0.1f, 0f), (0.45f, 0f), (0f, -1f) });
        var (trimSpeed, minSink, _, bestGlide, _) = PolarCommand.Summary(pts);
        Assert.All(pts, p => Assert.True(float.IsFinite(p.SinkMs)));
        Assert.InRange(trimSpeed, 36f, 40f);
        Assert.True(pts[1].SinkMs <= 1.3f, $"trim sink {pts[1].SinkMs:0.00} m/s");
        Assert.True(minSink <= 1.2f, $"min sink {minSink:0.00} m/s");
        Assert.True(bestGlide >= 8.5f, $"best glide {bestGlide:0.0}");
        // Released trim is faster than neutral, pulled trim slower; brakes slow the wing.
        Assert.True(pts[0].AirspeedKmh > pts[1].AirspeedKmh + 2f);
        Assert.True(pts[4].AirspeedKmh < pts[1].AirspeedKmh - 2f);
        Assert.True(pts[2].AirspeedKmh < pts[1].AirspeedKmh);
        Assert.True(pts[3].AirspeedKmh < pts[2].AirspeedKmh);
        Assert.All(pts, p => Assert.True(p.Steady, $"brake {p.Brake} trim {p.Trim} did not settle"));
    }

    [Fact]
    public void BothBrakesPulledSlowly_SlowTheWingThenStallIt_AndReleasingRecoversTrimSpeed()
    {
        var inputs = new List<InputKey> { new() { t = 0f } };
        // Four seconds per tenth of brake: from hands up to full brake over 40 s.
        for (int k = 1; k <= 10; k++) inputs.Add(new InputKey { t = 10f + 4f * (k - 1), brakeL = k / 10f, brakeR = k / 10f });
        inputs.Add(new InputKey { t = 50f });
        var s = new FlightSession(new FlightSetup { Inputs = inputs });
        s.RunUntil(10f);
        float trim = s.AirVelocity.Length() * 3.6f;
        s.RunUntil(13.9f);
        float light = s.AirVelocity.Length() * 3.6f;
        s.RunUntil(49.9f);
        float full = s.AirVelocity.Length() * 3.6f;
        Assert.True(light < trim - 2f, $"a tenth of brake: {light:0.0} km/h from {trim:0.0}");
        Assert.True(full < light, $"full brake: {full:0.0} km/h");
        s.RunUntil(80f);
        Assert.True(s.AllFinite());
        Assert.InRange(s.AirVelocity.Length() * 3.6f, trim - 3f, trim + 3f);
    }

    [Fact]
    public void Wings_RankAsTheirClassesDo_SchoolSlowerAndFlatter_PerformanceFasterWithTheBestGlide()
    {
        var school = PolarCommand.Glide("breeze", 0f, 0f);
        var mid = PolarCommand.Glide("cirrus", 0f, 0f);
        var perf = PolarCommand.Glide("falcon", 0f, 0f);
        Assert.True(school.AirspeedKmh < mid.AirspeedKmh && mid.AirspeedKmh < perf.AirspeedKmh,
            $"trim speeds {school.AirspeedKmh:0.0}, {mid.AirspeedKmh:0.0}, {perf.AirspeedKmh:0.0}");
        Assert.True(school.GlideRatio < mid.GlideRatio && mid.GlideRatio < perf.GlideRatio,
            $"glides {school.GlideRatio:0.0}, {mid.GlideRatio:0.0}, {perf.GlideRatio:0.0}");
    }

    [Theory]
    [InlineData(null)]
    [InlineData("ridge")]
    public void SteadyFlightFrames_AllocateNothing(string? landscape)
    {
        var s = new FlightSession(new FlightSetup { Landscape = landscape, Inputs = Pull(1f, 0.3f, 0.2f) });
        s.RunUntil(3f);
        // Over a landscape this is the game's scene, display included: its readouts format their text
        // four times a second (about 2 kB/s, the display's own cost). The flight itself must allocate nothing.
        foreach (var info in s.Scene.FindObjectsOfType<Aloft.CameraHud.FlightInfo>()) info.Enabled = false;
        Assert.Equal(0, Aloft.Tests.Core.Allocations.PerRound(() => { for (int i = 0; i < 50; i++) s.Frame(); }));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("ridge")]
    public void SameSeedAndInputs_GiveTheSameStateTwice(string? landscape)
    {
        Vector3[] Run()
        {
            var s = new FlightSession(new FlightSetup { Seed = 7, Landscape = landscape, Thermals = true, Inputs = Pull(2f, 0.6f, 0.1f, release: 6f) });
            s.RunUntil(10f);
            return s.Aircraft.CellBodies.Select(b => b.Transform.Position)
                .Concat(s.Aircraft.CellBodies.Select(b => b.Velocity))
                .Append(s.Pilot.Transform.Position).Append(s.Pilot.Velocity).ToArray();
        }
        var a = Run();
        var b = Run();
        Assert.Equal(a, b);
    }
}
