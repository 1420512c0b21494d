using Aloft.Cli;
using Aloft.Gliders;
using Aloft.World;
using Xunit;
using Xunit.Abstractions;

namespace Aloft.Tests.Craft;

/// <summary>
/// The hang glider flown in still air, open air, by a test pilot on the bar: roll input towards the bank he
/// wants (full input 15° short of it), and the bar held for his speed (pushed out when fast, pulled in
/// when slow), as hang glider pilots fly their turns.
/// </summary>
public sealed class HangGliderFlightTests
{
    private const float HoldKmh = 40f;
    private readonly ITestOutputHelper _out;
    public HangGliderFlightTests(ITestOutputHelper output) => _out = output;

    private static float Roll(FlightSession s, float targetBankDeg) =>
        Math.Clamp((targetBankDeg - s.State.BankDeg) / 15f, -1f, 1f);

    private static void FlyFor(FlightSession s, float seconds, float? bankDeg, Func<bool>? until = null, Action? each = null)
    {
        float end = s.Time + seconds;
        while (s.Time < end - 1e-4f && !(until?.Invoke() ?? false))
        {
            var io = s.Scene.Services.Input;
            io.SetAxis(HangGlider.RollAxis, bankDeg is float b ? Roll(s, b) : 0f);
            io.SetAxis(HangGlider.PitchAxis, Math.Clamp(-(s.State.AirspeedKmh - HoldKmh) / 8f, -1f, 1f));
            s.Frame();
            each?.Invoke();
        }
    }

    private static float Turned(float from, float to) => ((to - from) % 360f + 540f) % 360f - 180f;

    [Fact]
    public void LandsOnTheFlatPlain_FlaringAtTheEnd_WithoutACrash()
    {
        // Released from the flatland's tow over its fields, gliding at trim; a metre and a half up the pilot pushes
        // the bar out all the way.
        var s = new FlightSession(new FlightSetup { Aircraft = "kite", Landscape = "rolling-plains", Thermals = false });
        while (!s.AtRest && s.Time < 400f)
        {
            float above = s.Pilot.Transform.Position.Y - s.GroundAt(s.Pilot.Transform.Position);
            s.Scene.Services.Input.SetAxis(HangGlider.RollAxis, Roll(s, 0f));
            s.Scene.Services.Input.SetAxis(HangGlider.PitchAxis, above < 1.5f ? -1f : 0f);
            s.Frame();
        }
        var td = s.Tracker!.touchdown;
        Assert.NotNull(td);
        _out.WriteLine($"touchdown {td!.Value.Verdict}: sink {td.Value.VerticalMs:0.00} m/s at {td.Value.HorizontalKmh:0.0} km/h, at rest {s.AtRest}");
        Assert.NotEqual(LandingVerdict.crash, td.Value.Verdict);
        Assert.True(s.AtRest && s.AllFinite());
    }

    [Fact]
    public void HandsOffAfterABank_ItComesBackTowardsLevel_NoSpiralDive()
    {
        var s = new FlightSession(new FlightSetup { Aircraft = "kite" });
        FlyFor(s, 10f, null);
        FlyFor(s, 6f, 50f, until: () => s.State.BankDeg >= 45f);
        // Hands off the bar altogether: no roll, no pitch.
        float worst = 0f, last = 0f;
        while (s.Time < 60f)
        {
            s.Scene.Services.Input.SetAxis(HangGlider.RollAxis, 0f);
            s.Scene.Services.Input.SetAxis(HangGlider.PitchAxis, 0f);
            s.Frame();
            worst = MathF.Max(worst, MathF.Abs(s.State.BankDeg));
            last = s.State.BankDeg;
        }
        _out.WriteLine($"largest bank hands off {worst:0.0}°, after 45 s {last:0.0}°, airspeed {s.State.AirspeedKmh:0.0} km/h");
        Assert.True(worst < 55f, $"hands off, the bank grew to {worst:0}°");
        Assert.True(MathF.Abs(last) < 10f, $"hands off, the bank is still {last:0}° after 45 s");
        Assert.InRange(s.State.AirspeedKmh, 32f, 45f);
    }

    [Fact]
    public void TurnsByWeightShiftBothWaysReversesAndLevelsOut()
    {
        var s = new FlightSession(new FlightSetup { Aircraft = "kite" });
        FlyFor(s, 10f, null);

        // Right: a 30° bank held, the heading swings right, the glider sinks like a glider in a turn.
        float h0 = s.State.HeadingDeg, z0 = s.Pilot.Transform.Position.Y, t0 = s.Time;
        float turned = 0f, last = h0;
        FlyFor(s, 12f, 30f, each: () => { turned += Turned(last, s.State.HeadingDeg); last = s.State.HeadingDeg; });
        float sink = (z0 - s.Pilot.Transform.Position.Y) / (s.Time - t0);
        _out.WriteLine($"right: turned {turned:0}° in 12 s, bank {s.State.BankDeg:0}°, sink {sink:0.00} m/s");
        Assert.True(turned > 90f, $"a 30° bank held 12 s turned the glider {turned:0}° right");
        Assert.InRange(s.State.BankDeg, 15f, 45f);
        Assert.InRange(sink, 0.5f, 3f);

        // Reversal: from the right bank to a left one of 30°.
        FlyFor(s, 4f, 30f, until: () => s.State.BankDeg >= 29f);
        float tr = s.Time;
        FlyFor(s, 8f, -35f, until: () => s.State.BankDeg <= -30f);
        float reversal = s.Time - tr;
        _out.WriteLine($"reversal 30° → −30° in {reversal:0.0} s");
        Assert.True(s.State.BankDeg <= -30f, $"the glider would not roll to the left: bank {s.State.BankDeg:0}°");
        Assert.InRange(reversal, 2.5f, 4f);

        turned = 0f; last = s.State.HeadingDeg;
        FlyFor(s, 10f, -30f, each: () => { turned += Turned(last, s.State.HeadingDeg); last = s.State.HeadingDeg; });
        _out.WriteLine($"left: turned {turned:0}° in 10 s");
        Assert.True(turned < -70f, $"a left bank held 10 s turned the glider {turned:0}°");

        // Hands back to level: the bank comes out and stays out.
        FlyFor(s, 8f, 0f);
        float worst = 0f;
        FlyFor(s, 6f, 0f, each: () => worst = MathF.Max(worst, MathF.Abs(s.State.BankDeg)));
        _out.WriteLine($"levelled: largest bank in the last 6 s {worst:0.0}°");
        Assert.True(worst < 6f, $"the glider did not level out: bank up to {worst:0.0}°");
        Assert.True(s.AllFinite());
    }
}
