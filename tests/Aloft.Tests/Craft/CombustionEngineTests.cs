using System.Numerics;
using Aloft.Craft;
using Aloft.Platform;
using Xunit;

namespace Aloft.Tests.Craft;

public sealed class CombustionEngineTests
{
    [Fact]
    public void SetUp_AddsTheEngineMassMeasuresThePropellerAndStartsTurning()
    {
        var f = new EngineFixture();
        Assert.Equal(80f + 25f, f.Pilot.Mass, 3);
        Assert.Equal(1.25f, f.Engine.PropDiameter, 3);
        // 0.7 × chord × diameter; the hub is narrower than the blade's chord.
        Assert.Equal(0.7f * 0.15f * 1.25f, f.Engine.PropArea, 3);
        Assert.Equal(0.2f + 2f * 1.25f * 1.25f / 12f, f.Engine.TotalInertia, 3);
        Assert.Equal(0.2f * f.Engine.maxRPS, f.Engine.engineRPS, 3);
        Assert.False(f.Engine.IsInert);
    }

    [Fact]
    public void TemplateWithoutItsPropeller_LeavesTheEngineInert()
    {
        var f = new EngineFixture(configure: e => e.prop = null);
        f.Run(1f);
        Assert.True(f.Engine.IsInert);
        Assert.Equal(80f, f.Pilot.Mass, 3);
        Assert.Equal(Vector3.Zero, f.Pilot.Velocity);
    }

    [Theory]
    // Axial inflow along the thrust axis: a headwind (air moving towards −z) or forward flight raise it.
    [InlineData(0f, 0f, 0f)]
    [InlineData(0f, -8f, 8f)]
    [InlineData(10f, 0f, 10f)]
    [InlineData(10f, -5f, 15f)]
    [InlineData(10f, 5f, 5f)]
    public void Inflow_IsTheVelocityThroughTheAir_AHeadwindRaisesIt(float bodySpeed, float windZ, float expected)
    {
        var f = new EngineFixture(configure: e => e.startWithMotOn = false);
        f.Pilot.Velocity = new Vector3(0f, 0f, bodySpeed);
        f.Engine.Wind = new Vector3(0f, 0f, windZ);
        // One physics step with the engine stopped: only the inflow is measured.
        f.Scene.Tick(0.02f);
        Assert.Equal(expected, f.Engine.AxialInflow, 1);
    }

    [Fact]
    public void AHeadwindUnloadsThePropeller_LessThrustAndLessLoadThanInStillAir()
    {
        var f = new EngineFixture();
        var still = f.Engine.BladeElement(0f, 250f);
        var headwind = f.Engine.BladeElement(10f, 250f);
        Assert.True(headwind.thrust < still.thrust, $"{headwind.thrust} vs {still.thrust}");
        Assert.True(headwind.load < still.load, $"{headwind.load} vs {still.load}");
        Assert.True(still.thrust > 300f, $"static thrust {still.thrust:0} N at 250 rad/s");
    }

    [Fact]
    public void Propeller_NeverGivesMorePowerThanItTakes()
    {
        var f = new EngineFixture();
        for (float v = 0f; v <= 40f; v += 2f)
            for (float w = 20f; w <= 400f; w += 20f)
            {
                var (thrust, load) = f.Engine.BladeElement(v, w);
                Assert.True(thrust * v <= load * w + 1e-3f, $"at {v} m/s and {w} rad/s: thrust power {thrust * v:0} W, shaft {load * w:0} W");
            }
    }

    [Fact]
    public void ReactionTorque_TurnsTheFrameAgainstThePropellersSpin()
    {
        var f = new EngineFixture();
        f.Motor.ChangeThrottleInput(1f);
        f.Run(2f);
        var axis = f.Engine.spinner!.Transform.Forward;
        float spin = CombustionEngine.SpinSense * f.Engine.engineRPS;
        float frame = Vector3.Dot(f.Pilot.AngularVelocity, axis);
        Assert.True(f.Engine.engineRPS > 150f, $"the engine runs up: {f.Engine.engineRPS:0} rad/s");
        Assert.True(spin * frame < 0f, $"propeller spin {spin:0} rad/s, frame {frame:0.000} rad/s about the thrust axis");
        // The propeller turns the way the engine says it spins: its blade rotated by −ω per second about +z.
        Assert.True(Vector3.Dot(f.Engine.FrameTorque, axis) * spin < 0f);
    }

    [Fact]
    public void Throttle_SetsThePower_IdleStillRuns_CutStops_StarterRestarts()
    {
        var f = new EngineFixture();
        f.Motor.ChangeThrottleInput(1f);
        f.Run(3f);
        float full = f.Engine.engineRPS;
        f.Motor.ChangeThrottleInput(0f);
        f.Run(3f);
        float idle = f.Engine.engineRPS;
        Assert.True(idle < full * 0.7f && idle > 50f, $"idle {idle:0} rad/s, full {full:0} rad/s");
        Assert.True(f.Engine.EngineOn, "the engine idles at zero throttle");

        f.Motor.ignition = false;
        f.Run(2f);
        Assert.False(f.Engine.EngineOn);
        Assert.True(MathF.Abs(f.Engine.engineRPS) < 5f, $"a cut engine stops: {f.Engine.engineRPS:0} rad/s");
        Assert.True(f.Engine.engineShutdown!.IsPlaying || f.Engine.engineShutdown.PlayCount > 0, "the shut-down sound played");

        f.Motor.starterHeld = true;
        f.Run(1.5f);
        f.Motor.starterHeld = false;
        Assert.True(f.Engine.engineStarter!.PlayCount > 0, "the starter sound played");
        f.Run(1f);
        Assert.True(f.Engine.EngineOn, $"the starter brought it back: {f.Engine.engineRPS:0} rad/s");
        Assert.True(f.Engine.engineStartup!.PlayCount > 0, "the catch sound played");
    }

    [Theory]
    // Four clips: clip i is loudest at r = i / 3 and fades out one step either side.
    [InlineData(0f, new[] { 1f, 0f, 0f, 0f })]
    [InlineData(1f / 6f, new[] { 0.5f, 0.5f, 0f, 0f })]
    [InlineData(0.5f, new[] { 0f, 0.5f, 0.5f, 0f })]
    [InlineData(2f / 3f, new[] { 0f, 0f, 1f, 0f })]
    [InlineData(0.9f, new[] { 0f, 0f, 0.3f, 0.7f })]
    public void RunningClips_Crossfade(float r, float[] volumes)
    {
        for (int i = 0; i < volumes.Length; i++)
            Assert.Equal(volumes[i], CombustionEngine.CrossfadeVolume(i, volumes.Length, r), 3);
    }

    [Fact]
    public void RunningSounds_FollowTheEngine_PitchRisesWithSpeed()
    {
        var f = new EngineFixture();
        f.Motor.ChangeThrottleInput(0f);
        f.Run(3f);
        var idle = f.Engine.engineSFX.Select(s => s.Volume).ToArray();
        float idlePitch = f.Engine.engineSFX[0].Pitch;
        f.Motor.ChangeThrottleInput(1f);
        f.Run(3f);
        var full = f.Engine.engineSFX.Select(s => s.Volume).ToArray();
        Assert.True(f.Engine.engineSFX.All(s => s.IsPlaying));
        // Neighbouring clips share the sound between them, and full power is heard in faster clips than idle.
        Assert.Equal(1f, idle.Sum(), 3);
        Assert.Equal(1f, full.Sum(), 3);
        int Loudest(float[] v) => Array.IndexOf(v, v.Max());
        Assert.True(Loudest(full) > Loudest(idle), $"idle {string.Join(",", idle)} full {string.Join(",", full)}");
        Assert.True(f.Engine.engineSFX[0].Pitch > idlePitch);
    }

    [Theory]
    [InlineData(0f, "Throttle: 0%")]
    [InlineData(0.8f, "Throttle: 80%")]
    [InlineData(1f, "Throttle: 100%")]
    [InlineData(1.7f, "Throttle: 100%")]
    [InlineData(float.NaN, "Throttle: 0%")]
    public void ThrottleLabel_ReadsInPercent(float throttle, string text)
    {
        var f = new EngineFixture();
        var label = new GameObject(f.Scene, "label").AddComponent<Platform.UI.Label>();
        f.Motor.throttleText = label;
        f.Motor.ChangeThrottleInput(throttle);
        Assert.Equal(text, label.Text);
    }
}
