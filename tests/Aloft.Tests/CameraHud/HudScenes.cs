using System.Numerics;
using Aloft.CameraHud;
using Aloft.Platform;
using Aloft.Platform.Audio;
using Aloft.Platform.Physics;
using Aloft.Sounds;

namespace Aloft.Tests.CameraHud;

/// <summary>Sets a body's velocity every frame before the components added after it read it.</summary>
internal sealed class ScriptedVelocity : Component
{
    public RigidBody? Body;
    public Func<float, Vector3> VelocityAt = _ => Vector3.Zero;

    protected internal override void Update()
    {
        if (Body != null) Body.Velocity = VelocityAt(Time.Time);
    }
}

/// <summary>Small scenes for the camera rig, the display and the variometer.</summary>
internal static class HudScenes
{
    /// <summary>Offset and gain the flight scene gives the variometer: pitch 1.0 at zero climb, 1.3 at 3 m/s.</summary>
    public const float PitchOffset = 1f;
    public const float PitchGain = 0.1f;

    /// <summary>
    /// A gravity-free body whose vertical speed follows <paramref name="climbAt"/> (m/s against game time)
    /// with the variometer on a child object, as on an aircraft template. Loaded.
    /// </summary>
    public static (Scene scene, RigidBody body, Vario vario) VarioRig(Func<float, float> climbAt)
    {
        var scene = new Scene("vario");
        var pilot = new GameObject(scene, "Pilot");
        var body = pilot.AddComponent(new RigidBody { UseGravity = false });
        pilot.AddComponent(new ScriptedVelocity { Body = body, VelocityAt = t => new Vector3(0, climbAt(t), 0) });
        var holder = new GameObject(scene, "Vario", pilot.Transform);
        var vario = holder.AddComponent(new Vario
        {
            waveSFX = ProceduralClips.Get("vario"),
            beepPitchOffset = PitchOffset,
            beepPitchGain = PitchGain,
        });
        scene.FinishLoading();
        return (scene, body, vario);
    }
}

/// <summary>
/// Renders what an audio source would play, from its state after each frame: the clip read at the
/// source's pitch (linear interpolation, phase kept across frames), times its volume, while it plays.
/// A null audio sink: the same sums the device would do, into an array.
/// </summary>
internal sealed class OfflineAudioRender
{
    private readonly List<float> _out = new();
    private double _phase;

    public int SampleRate { get; }
    public OfflineAudioRender(int sampleRate) => SampleRate = sampleRate;

    public float[] Samples => _out.ToArray();

    public void Frame(AudioSource src, float seconds)
    {
        int n = (int)Math.Round(seconds * SampleRate);
        var clip = src.Clip;
        for (int i = 0; i < n; i++)
        {
            if (clip == null || !src.IsPlaying || clip.Samples.Length == 0) { _out.Add(0f); continue; }
            int len = clip.Samples.Length;
            double pos = _phase % len;
            int i0 = (int)pos;
            float frac = (float)(pos - i0);
            float s = clip.Samples[i0] * (1 - frac) + clip.Samples[(i0 + 1) % len] * frac;
            _out.Add(s * src.Volume);
            _phase += src.Pitch * clip.SampleRate / (double)SampleRate;
        }
    }

    /// <summary>Runs of sound and silence, judged in 2 ms windows by peak level: (starts sounding, seconds) per run.</summary>
    public static List<(bool on, double start, double length)> Runs(float[] s, int rate, double from, double to)
    {
        int w = rate / 500;
        var runs = new List<(bool, double, double)>();
        int a = (int)(from * rate), b = Math.Min(s.Length, (int)(to * rate));
        bool? cur = null;
        double start = 0;
        for (int i = a; i + w <= b; i += w)
        {
            float peak = 0;
            for (int k = 0; k < w; k++) peak = MathF.Max(peak, MathF.Abs(s[i + k]));
            bool on = peak > 0.02f;
            double t = i / (double)rate;
            if (cur != on)
            {
                if (cur.HasValue) runs.Add((cur.Value, start, t - start));
                cur = on;
                start = t;
            }
        }
        if (cur.HasValue) runs.Add((cur.Value, start, b / (double)rate - start));
        return runs;
    }

    /// <summary>Fundamental frequency in Hz from upward zero crossings between two times.</summary>
    public static double Frequency(float[] s, int rate, double from, double to)
    {
        int a = (int)(from * rate), b = Math.Min(s.Length, (int)(to * rate));
        int first = -1, last = -1, count = 0;
        for (int i = a + 1; i < b; i++)
        {
            if (s[i - 1] < 0f && s[i] >= 0f)
            {
                if (first < 0) first = i; else count++;
                last = i;
            }
        }
        return count > 0 ? count * rate / (double)(last - first) : 0.0;
    }
}
