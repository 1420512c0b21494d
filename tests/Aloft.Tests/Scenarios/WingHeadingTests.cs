using Aloft.Cli;
using Aloft.World;

namespace Aloft.Tests.Scenarios;

/// <summary>
/// A wing is the same wing whatever way it faces and whatever the air does around it: launched at
/// eight headings in still air and in two uniform winds, each shipped wing flies the same airspeed and
/// sink rate through the air. A builder that measured the wing in world axes gave a wing facing east an
/// aspect ratio of 1 and a sink rate three times its own.
/// </summary>
public class WingHeadingTests
{
    private static readonly float[] Headings = { 0f, 45f, 90f, 135f, 180f, 225f, 270f, 315f };
    private static readonly (float speed, float fromDeg)[] Winds = { (0f, 0f), (5f, 30f), (9f, 200f) };

    private static (float kmh, float sink) Steady(string aircraft, float heading, float windSpeed, float windFrom)
    {
        var s = new FlightSession(new FlightSetup
        {
            Aircraft = aircraft, Landscape = null, HeadingDeg = heading, WindSpeedMs = windSpeed, WindDirDeg = windFrom,
        });
        // The launch transient is the same at every heading, so a short settle compares like with like.
        s.RunUntil(10f);
        double speed = 0, vy = 0;
        int n = 0;
        while (s.Time < 12f - 1e-4f)
        {
            s.Frame();
            var v = s.AirVelocity;
            speed += v.Length();
            vy += v.Y;
            n++;
        }
        return ((float)(speed / n) * 3.6f, (float)(-vy / n));
    }

    [Theory]
    [InlineData("cirrus")]
    [InlineData("breeze")]
    [InlineData("falcon")]
    public void EveryHeadingInEveryWind_FliesTheSameAirspeedAndSink(string aircraft)
    {
        var cases = (from w in Winds from h in Headings select (h, w.speed, w.fromDeg)).ToArray();
        var results = ParallelFlights.Run(cases, c => Steady(aircraft, c.h, c.speed, c.fromDeg));
        var (refKmh, refSink) = results[0];
        Assert.InRange(refKmh, 25f, 60f);
        Assert.InRange(refSink, 0.5f, 2.5f);
        for (int i = 0; i < cases.Length; i++)
        {
            var (h, ws, wd) = cases[i];
            string where = $"{aircraft} heading {h}° in {ws} m/s from {wd}°";
            Assert.True(MathF.Abs(results[i].kmh - refKmh) <= 0.005f * refKmh, $"{where}: {results[i].kmh:0.00} km/h against {refKmh:0.00} at north in still air");
            Assert.True(MathF.Abs(results[i].sink - refSink) <= 0.005f * refSink, $"{where}: sink {results[i].sink:0.000} m/s against {refSink:0.000}");
        }
    }
}
