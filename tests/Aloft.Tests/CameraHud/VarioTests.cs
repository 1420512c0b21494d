using Aloft.CameraHud;
using Aloft.Platform;

namespace Aloft.Tests.CameraHud;

public class VarioTests
{
    private const float Dt = 0.01f;

    /// <summary>Runs frames until <paramref name="seconds"/> of game time and returns the times at which the tone switched on or off.</summary>
    private static List<(float t, bool on)> Toggles(Scene scene, Vario v, float seconds)
    {
        var list = new List<(float, bool)>();
        bool on = v.audioSource!.Volume > 0f;
        while (scene.Time.Time < seconds - 1e-4f)
        {
            scene.Tick(Dt);
            bool now = v.audioSource.Volume > 0f;
            if (now != on) list.Add((scene.Time.Time, now));
            on = now;
        }
        return list;
    }

    [Fact]
    public void Creation_StartsTheToneLoopingAtOnceAndFindsTheBodyOnAnAncestor()
    {
        var (_, body, v) = HudScenes.VarioRig(_ => 0f);
        Assert.Same(body, v.rb);
        var src = v.audioSource!;
        Assert.True(src.Loop);
        Assert.True(src.IsPlaying);
        Assert.Same(v.waveSFX, src.Clip);
        Assert.Equal(0f, src.Volume);
    }

    [Theory]
    [InlineData(1f, 1f / 1.9f)]
    [InlineData(3f, 1f / 9.9f)]
    // Beyond max the climb is clamped first: beeps as at 10 m/s.
    [InlineData(14f, 1f / 100.9f)]
    public void SettledClimb_BeepsOnAndOffForTheHalfPeriodOfItsRate(float climb, float halfPeriod)
    {
        var (scene, _, v) = HudScenes.VarioRig(_ => climb);
        var toggles = Toggles(scene, v, 6f);
        Assert.Equal(MathF.Min(climb, v.max), v.vSpd_In, 3);
        // After two seconds the filter has settled (0.9^200); every later on and off lasts T rounded up to a frame.
        var late = toggles.Where(x => x.t > 2f).ToList();
        Assert.True(late.Count > 4);
        for (int i = 1; i < late.Count; i++)
        {
            Assert.NotEqual(late[i - 1].on, late[i].on);
            float len = late[i].t - late[i - 1].t;
            Assert.InRange(len, halfPeriod - 1e-4f, halfPeriod + Dt + 1e-4f);
        }
        Assert.Equal(HudScenes.PitchOffset + MathF.Min(climb, v.max) * HudScenes.PitchGain, v.audioSource!.Pitch, 3);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-0.5f)]
    [InlineData(-1f)]
    public void ClimbFromZeroDownToMinusTheDeadZone_IsSilent(float climb)
    {
        var (scene, _, v) = HudScenes.VarioRig(_ => climb);
        var toggles = Toggles(scene, v, 4f);
        Assert.Empty(toggles);
        Assert.Equal(0f, v.audioSource!.Volume);
        Assert.True(v.prevState);
    }

    [Fact]
    public void SinkOfThreeMetresPerSecond_GivesAContinuousToneAtTheLoweredPitch()
    {
        var (scene, _, v) = HudScenes.VarioRig(_ => -3f);
        Toggles(scene, v, 2f);
        var toggles = Toggles(scene, v, 5f);
        Assert.Empty(toggles);
        Assert.Equal(v.volumeGain, v.audioSource!.Volume);
        Assert.Equal(HudScenes.PitchOffset - 3f * HudScenes.PitchGain, v.audioSource.Pitch, 4);
    }

    [Fact]
    public void SinkAtTheClamp_FallsSilentAndSoundsAgainOnceTheFilterRisesAboveMin()
    {
        float sink = -8f;
        var (scene, _, v) = HudScenes.VarioRig(_ => sink);
        Toggles(scene, v, 8f);
        Assert.Equal(v.min, v.vSpd_In);
        Assert.Equal(0f, v.audioSource!.Volume);
        sink = -4.5f;
        scene.Tick(Dt);
        Assert.True(v.vSpd_In > v.min);
        Assert.Equal(v.volumeGain, v.audioSource.Volume);
    }

    [Fact]
    public void FirstCheckAfterTheClimbTurnsPositive_SwitchesTheToneOnAtOnce()
    {
        float climb = -3f;
        var (scene, _, v) = HudScenes.VarioRig(_ => climb);
        Toggles(scene, v, 3f);
        climb = 4f;
        // The filter crosses zero within a few frames; the first positive frame turns the tone on.
        while (v.vSpd_In <= 0f) scene.Tick(Dt);
        Assert.Equal(v.volumeGain, v.audioSource!.Volume);
        Assert.False(v.prevState);
    }

    [Fact]
    public void WithoutARigidBody_StaysSilentAndInert()
    {
        var scene = new Scene("no body");
        var v = new GameObject(scene, "Vario").AddComponent(new Vario());
        scene.FinishLoading();
        for (int i = 0; i < 50; i++) scene.Tick(Dt);
        Assert.Null(v.rb);
        Assert.Equal(0f, v.audioSource!.Volume);
    }

    [Fact]
    public void RenderedToneOfAScriptedClimb_HasTheBeepRateAndPitchOfEachClimbRate()
    {
        // Climb at 1 m/s for six seconds, then 3 m/s for six, then sink at 3 m/s; rendered at the clip's rate.
        static float Climb(float t) => t < 6f ? 1f : t < 12f ? 3f : -3f;
        var (scene, _, v) = HudScenes.VarioRig(Climb);
        var clip = v.waveSFX!;
        var render = new OfflineAudioRender(clip.SampleRate);
        const float frame = 1f / 200f;
        while (scene.Time.Time < 18f - 1e-4f)
        {
            scene.Tick(frame);
            render.Frame(v.audioSource!, frame);
        }
        var s = render.Samples;
        int rate = render.SampleRate;
        // The generated tone is 600 Hz at pitch 1.
        const double baseHz = 600.0;

        void CheckBeeps(double from, double to, double halfPeriod, double pitch)
        {
            var runs = OfflineAudioRender.Runs(s, rate, from, to);
            var whole = runs.Skip(1).SkipLast(1).ToList();
            Assert.True(whole.Count >= 4, $"only {whole.Count} whole runs between {from} and {to} s");
            foreach (var r in whole)
                Assert.InRange(r.length, halfPeriod - 0.004, halfPeriod + frame + 0.004);
            foreach (var r in whole.Where(r => r.on))
                Assert.InRange(OfflineAudioRender.Frequency(s, rate, r.start + 0.005, r.start + r.length - 0.005),
                    baseHz * pitch * 0.99, baseHz * pitch * 1.01);
        }

        CheckBeeps(2.5, 6.0, 1 / 1.9, HudScenes.PitchOffset + 1 * HudScenes.PitchGain);
        CheckBeeps(8.5, 12.0, 1 / 9.9, HudScenes.PitchOffset + 3 * HudScenes.PitchGain);

        var sink = OfflineAudioRender.Runs(s, rate, 14.5, 18.0);
        Assert.Single(sink);
        Assert.True(sink[0].on);
        Assert.InRange(OfflineAudioRender.Frequency(s, rate, 14.5, 18.0), baseHz * 0.7 * 0.99, baseHz * 0.7 * 1.01);
    }
}
