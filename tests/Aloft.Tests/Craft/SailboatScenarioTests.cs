using System.Numerics;
using Aloft.Cli;
using Aloft.Craft;
using Aloft.Platform;

namespace Aloft.Tests.Craft;

/// <summary>The shipped dinghy on the training hill's lake, sailed headless as the game sails it.</summary>
public class SailboatScenarioTests
{
    private const float WindFrom = 180f; // the lake breeze, from the south (−z)

    /// <summary>A helm that holds <paramref name="course"/> with the tiller (steering each half second) until <paramref name="until"/>.</summary>
    private static void Sail(SailSession s, float until, float course, float sheet, float comS = 0f)
    {
        s.Boat.Control.mainSheet = sheet;
        s.Boat.Control.comSideward = comS;
        while (s.T < until - 1e-4f)
        {
            float err = ((course - s.HeadingDeg) % 360f + 540f) % 360f - 180f;
            s.Boat.Control.steer = Math.Clamp(err / 15f, -1f, 1f);
            s.RunUntil(s.T + 0.5f);
        }
    }

    private static SailSession OnTheLake(float windMs = 5f) => new("training-hill", windSpeedMs: windMs, windDirDeg: WindFrom);

    /// <summary>Distance made good toward where the wind comes from, m.</summary>
    private static float Upwind(Vector3 from, Vector3 to)
    {
        float th = WindFrom * VMath.Deg2Rad;
        return Vector3.Dot(to - from, new Vector3(MathF.Sin(th), 0f, MathF.Cos(th)));
    }

    [Fact]
    public void AtRest_FloatsLevelAtItsWaterline()
    {
        var s = OnTheLake(windMs: 0f);
        s.RunUntil(10f);
        var b = s.Boat;
        float mass = b.HullBody.Mass + b.Boom.Mass + b.Tiller.Mass;
        // The box sinks until it displaces its weight: draft = m / (ρ A).
        float draft = mass / (BuoyancyEffect.fFluidDensity * b.Buoyancy.TopArea);
        float expected = b.Buoyancy.WaterLevel + b.Buoyancy.HullBottomDepth - draft;
        Assert.Equal(expected, b.Hull.Transform.Position.Y, 2);
        Assert.InRange(b.Buoyancy.LastBuoyancy, mass * 9.81f * 0.97f, mass * 9.81f * 1.03f);
        Assert.True(b.Buoyancy.LastBuoyancy < BuoyancyEffect.MaxBuoyancyN / 4f, "the template needs only a quarter of the cap");
        Assert.InRange(s.HeelDeg, -1f, 1f);
        Assert.InRange(b.Hull.Transform.Forward.Y, -0.02f, 0.02f);
        Assert.True(s.SpeedMs < 0.05f);
    }

    [Fact]
    public void BeamReach_SailsAcrossTheWindAtAThirdOfItsSpeed()
    {
        var s = OnTheLake();
        var start = s.Boat.Hull.Transform.Position;
        Sail(s, 40f, WindFrom + 90f, sheet: -0.4f);
        Assert.True(s.AllFinite());
        Assert.InRange(s.HeadingDeg, WindFrom + 80f, WindFrom + 100f);
        // About a third of the wind's 5 m/s, and across it: westward, little drift downwind.
        Assert.InRange(s.SpeedMs, 1.2f, 3f);
        var moved = s.Boat.Hull.Transform.Position - start;
        Assert.True(-moved.X > 35f, $"only {-moved.X:0} m west in 40 s");
        Assert.True(MathF.Abs(moved.Z) < 0.25f * -moved.X, $"drifted {moved.Z:0.0} m along the wind");
    }

    [Fact]
    public void CloseHauled_BeatsUpwindAtAnAngle_ButNotStraightIntoTheWind()
    {
        // 50° off the wind with the sheet hauled: progress toward the wind.
        var beat = OnTheLake();
        Sail(beat, 20f, WindFrom + 50f, sheet: 1f);
        var a = beat.Boat.Hull.Transform.Position;
        Sail(beat, 60f, WindFrom + 50f, sheet: 1f);
        float made = Upwind(a, beat.Boat.Hull.Transform.Position);
        Assert.True(made > 16f, $"made good {made:0.0} m upwind in 40 s close-hauled");

        // Head to wind the sail only flaps: the boat stops and makes nothing good.
        var head = OnTheLake();
        Sail(head, 20f, WindFrom, sheet: 1f);
        var h = head.Boat.Hull.Transform.Position;
        Sail(head, 60f, WindFrom, sheet: 1f);
        float headMade = Upwind(h, head.Boat.Hull.Transform.Position);
        Assert.True(headMade < 3f && headMade < 0.15f * made, $"made good {headMade:0.0} m straight into the wind, {made:0.0} m close-hauled");
    }

    [Fact]
    public void Tacks_WithTheRudderOntoTheOtherCloseHauledCourse()
    {
        var s = OnTheLake();
        Sail(s, 30f, WindFrom + 50f, sheet: 1f);
        float boomBefore = s.Boat.BoomHinge.Angle;
        // Put the helm over: the bow swings through the wind onto 50° on the other side.
        Sail(s, 55f, WindFrom - 50f, sheet: 1f);
        Assert.InRange(s.HeadingDeg, WindFrom - 60f, WindFrom - 40f);
        Assert.True(s.SpeedMs > 0.6f, $"only {s.SpeedMs:0.00} m/s after the tack");
        // The boom has crossed to the other side.
        Assert.True(MathF.Sign(s.Boat.BoomHinge.Angle) != MathF.Sign(boomBefore), $"boom {boomBefore:0}° then {s.Boat.BoomHinge.Angle:0}°");
    }

    [Fact]
    public void HeelsWithTheWind_AndTheCrewHoldsItUp()
    {
        // Close-hauled on port tack (the wind over the port side): heeling to starboard, the crew sits out to port.
        var alone = OnTheLake(windMs: 6f);
        Sail(alone, 40f, WindFrom + 50f, sheet: 1f);
        var crew = OnTheLake(windMs: 6f);
        Sail(crew, 40f, WindFrom + 50f, sheet: 1f, comS: -1f);
        Assert.True(alone.HeelDeg > 10f, $"heel {alone.HeelDeg:0.0}° without the crew");
        Assert.True(crew.HeelDeg < alone.HeelDeg * 0.5f, $"heel {crew.HeelDeg:0.0}° with the crew out, {alone.HeelDeg:0.0}° without");
    }
}
