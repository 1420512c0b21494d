using Aloft.Platform;
using Aloft.Platform.Audio;
using Aloft.Sounds;

namespace Aloft.Tests.Window;

public class AudioSourceTests
{
    private static (Scene, AudioSource) Source(AudioClip clip, bool loop)
    {
        var scene = new Scene();
        var src = new GameObject(scene, "s").AddComponent(new AudioSource { Clip = clip, Loop = loop });
        scene.FinishLoading();
        return (scene, src);
    }

    [Fact]
    public void WithoutADevice_ASourceKeepsItsStateAndPlaybackPosition()
    {
        var (scene, src) = Source(ProceduralClips.Get("vario"), loop: true);
        src.Volume = 0.4f;
        src.Pitch = 1.5f;
        src.Play();
        for (int i = 0; i < 30; i++) scene.Tick(0.1f);
        Assert.True(src.IsPlaying);
        Assert.Equal(0.4f, src.Volume);
        // 3 s at pitch 1.5 is 4.5 s of a looping clip, so the position wraps inside the clip.
        Assert.InRange(src.PlaybackTime, 0f, src.Clip!.Length);
        Assert.Equal(4.5f % src.Clip.Length, src.PlaybackTime, 2);
    }

    [Fact]
    public void ANonLoopingClip_StopsAtItsEnd()
    {
        var (scene, src) = Source(ProceduralClips.Get("catch"), loop: false);
        src.Play();
        scene.Tick(0.5f);
        Assert.True(src.IsPlaying);
        scene.Tick(0.5f);
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void GlobalPause_HoldsThePlaybackPosition()
    {
        var (scene, src) = Source(ProceduralClips.Get("wind1"), loop: true);
        src.Play();
        scene.Tick(0.25f);
        scene.Services.AudioPaused = true;
        scene.Tick(0.5f);
        Assert.Equal(0.25f, src.PlaybackTime, 4);
        Assert.True(src.IsPlaying);
        scene.Services.AudioPaused = false;
        scene.Tick(0.25f);
        Assert.Equal(0.5f, src.PlaybackTime, 4);
    }

    [Theory]
    [InlineData(5f, 10f, 500f, 1f, 1f)]      // inside the minimum distance: full volume
    [InlineData(20f, 10f, 500f, 1f, 0.5f)]   // twice the minimum: half
    [InlineData(1000f, 10f, 500f, 1f, 0.02f)] // beyond the maximum: held at min / max
    [InlineData(20f, 10f, 500f, 0f, 1f)]     // 2D sound ignores distance
    [InlineData(20f, 10f, 500f, 0.5f, 0.75f)]
    [InlineData(float.NaN, 10f, 500f, 1f, 0.02f)]
    public void SpatialGain_FollowsInverseDistanceBetweenTheLimits(float d, float min, float max, float blend, float gain)
    {
        Assert.Equal(gain, SpatialAudio.Gain(d, min, max, blend), 4);
    }
}

public class ProceduralClipTests
{
    [Fact]
    public void EveryNamedClip_IsMadeOfFiniteSamplesWithinFullScale()
    {
        foreach (var name in ProceduralClips.Names)
        {
            var c = ProceduralClips.Get(name);
            Assert.True(c.Length > 0.3f, $"{name} is only {c.Length} s");
            Assert.All(c.Samples, s => Assert.True(float.IsFinite(s) && MathF.Abs(s) <= 1f));
            Assert.True(c.Samples.Max(MathF.Abs) > 0.3f, $"{name} is nearly silent");
        }
    }

    [Theory]
    [InlineData("vario")]
    [InlineData("wind0")]
    [InlineData("wind2")]
    [InlineData("engine0")]
    [InlineData("engine3")]
    public void LoopingClips_JoinWithoutAClick(string name)
    {
        var s = ProceduralClips.Get(name).Samples;
        // The step across the seam is no larger than the usual step inside the clip.
        float seam = MathF.Abs(s[0] - s[^1]);
        float typical = 0;
        for (int i = 1; i < s.Length; i++) typical = MathF.Max(typical, MathF.Abs(s[i] - s[i - 1]));
        Assert.True(seam <= typical * 1.01f, $"seam step {seam} against largest inner step {typical}");
    }

    [Fact]
    public void WindNoises_GetBrighterFromFirstToThird()
    {
        // Brightness as the mean absolute sample-to-sample change relative to the signal's level.
        float Brightness(string n)
        {
            var s = ProceduralClips.Get(n).Samples;
            double d = 0, a = 0;
            for (int i = 1; i < s.Length; i++) { d += Math.Abs(s[i] - s[i - 1]); a += Math.Abs(s[i]); }
            return (float)(d / a);
        }
        Assert.True(Brightness("wind0") < Brightness("wind1"));
        Assert.True(Brightness("wind1") < Brightness("wind2"));
    }

    [Fact]
    public void EngineClips_RiseInPitchFromIdleToFullPower()
    {
        // Zero crossings per second of the fundamental-dominated signal.
        float Crossings(string n)
        {
            var s = ProceduralClips.Get(n).Samples;
            int z = 0;
            for (int i = 1; i < s.Length; i++) if (s[i - 1] < 0 != s[i] < 0) z++;
            return z;
        }
        var c = new[] { "engine0", "engine1", "engine2", "engine3" }.Select(Crossings).ToArray();
        Assert.True(c[0] < c[1] && c[1] < c[2] && c[2] < c[3], string.Join(", ", c));
    }

    [Fact]
    public void UnknownClipName_IsRejectedWithTheKnownNames()
    {
        var e = Assert.Throws<ArgumentException>(() => ProceduralClips.Get("kazoo"));
        Assert.Contains("vario", e.Message);
    }

    [Fact]
    public void WavImage_HasAPcmHeaderAndScaledSamples()
    {
        var clip = new AudioClip("t", new[] { 0f, 1f, -1f, 0.5f, 2f }, 8000);
        var b = WavEncoder.Encode(clip);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(b, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(b, 8, 4));
        Assert.Equal(8000, BitConverter.ToInt32(b, 24));
        Assert.Equal(10, BitConverter.ToInt32(b, 40));
        Assert.Equal(new short[] { 0, 32767, -32767, 16384, 32767 }, Enumerable.Range(0, 5).Select(i => BitConverter.ToInt16(b, 44 + 2 * i)));
    }
}

public class VoiceControlTests
{
    [Fact]
    public void Stream_FollowsPlayPauseResumeReplayAndStop()
    {
        var v = new VoiceControl();
        var log = new List<VoiceCommand>
        {
            v.Next(false, 0, false),  // nothing to play
            v.Next(true, 1, false),   // Play
            v.Next(true, 1, false),   // keeps playing
            v.Next(true, 1, true),    // menu opens: pause
            v.Next(true, 1, true),
            v.Next(true, 1, false),   // menu closes: resume where it was
            v.Next(true, 2, false),   // Play again while playing: from the start
            v.Next(false, 2, false),  // Stop (or a one-shot ended)
            v.Next(false, 2, false),
            v.Next(true, 2, true),    // paused game: a source that plays stays silent
        };
        Assert.Equal(new[]
        {
            VoiceCommand.None, VoiceCommand.Start, VoiceCommand.None, VoiceCommand.Pause, VoiceCommand.None,
            VoiceCommand.Resume, VoiceCommand.Restart, VoiceCommand.Stop, VoiceCommand.None, VoiceCommand.None,
        }, log);
    }

    [Fact]
    public void StoppedWhilePaused_StopsTheStream()
    {
        var v = new VoiceControl();
        v.Next(true, 1, false);
        v.Next(true, 1, true);
        Assert.Equal(VoiceCommand.Stop, v.Next(false, 1, true));
        Assert.Equal(VoiceCommand.Start, v.Next(true, 1, false));
    }
}
