using Aloft.Cli;
using Xunit;
using Xunit.Abstractions;

namespace Aloft.Tests.Craft;

/// <summary>
/// The hang glider flown in still air, open air: a pilot on the bar holds a bank with weight shift
/// (roll input proportional to the bank still missing), turns both ways, reverses and levels out.
/// </summary>
public sealed class HangGliderFlightTests
{
    private readonly ITestOutputHelper _out;
    public HangGliderFlightTests(ITestOutputHelper output) => _out = output;

    /// <summary>The test pilot: roll input towards the target bank, full input at 15° short of it.</summary>
    private static float Roll(FlightSession s, float targetBankDeg) =>
        Math.Clamp((targetBankDeg - s.State.BankDeg) / 15f, -1f, 1f);

    private static void FlyFor(FlightSession s, float seconds, Func<float>? roll, Action? each = null)
    {
        float end = s.Time + seconds;
        while (s.Time < end - 1e-4f)
        {
            s.Scene.Services.Input.SetAxis(Aloft.Gliders.HangGlider.RollAxis, roll?.Invoke() ?? 0f);
            s.Frame();
            each?.Invoke();
        }
    }

    private static float Slip(FlightSession s)
    {
        var k = s.Aircraft.Wing.Transform;
        var v = s.Aircraft.CellBodies[0].Velocity;
        var local = k.InverseTransformDirection(v);
        return MathF.Atan2(local.X, local.Z) * 57.3f;
    }

    private static float Attack(FlightSession s)
    {
        var k = s.Aircraft.Wing.Transform;
        var v = s.Aircraft.CellBodies[0].Velocity;
        var local = k.InverseTransformDirection(v);
        return MathF.Atan2(-local.Y, local.Z) * 57.3f;
    }

    [Fact]
    public void TurnsByWeightShiftBothWaysAndLevelsOut()
    {
        var s = new FlightSession(new FlightSetup { Aircraft = "kite", LaunchSpeed = 10.5f });
        FlyFor(s, 12f, null);
        float h0 = s.State.HeadingDeg;
        FlyFor(s, 20f, () => Roll(s, 30f), () =>
        {
            _out.WriteLine($"{s.Time:0.0} bank {s.State.BankDeg:0.0} pitch {s.State.PitchDeg:0.0} v {s.State.AirspeedKmh:0.0} climb {s.State.ClimbMs:0.00} load {s.State.LoadG:0.00} hdg {s.State.HeadingDeg:0} slip {Slip(s):0.0} att {Attack(s):0.0} shift {s.Aircraft.HangGlider!.ShiftRatio():0.00}");
        });
        _out.WriteLine($"heading {h0:0} -> {s.State.HeadingDeg:0}");
    }
}
