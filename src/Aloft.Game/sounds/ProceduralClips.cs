using Aloft.Platform.Audio;

namespace Aloft.Sounds;

/// <summary>
/// The game's sounds, synthesised at 22 050 Hz so nothing needs shipping: a variometer tone, three wind
/// noises of rising brightness, four engine loops from idle to full power, and the starter, catch and
/// shut-down of the engine. The tone holds a whole number of periods and the noisy loops are
/// cross-faded at the seam, so every looping clip loops without a click. The noise is seeded, so clips are the same
/// on every run.
/// </summary>
public static class ProceduralClips
{
    public const int SampleRate = 22050;

    public static readonly string[] Names =
    {
        "vario", "wind0", "wind1", "wind2", "engine0", "engine1", "engine2", "engine3", "starter", "catch", "shutdown",
    };

    private static readonly Dictionary<string, AudioClip> Cache = new(StringComparer.Ordinal);

    /// <summary>The clip of that name (built once and shared).</summary>
    public static AudioClip Get(string name)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(name, out var c)) return c;
            c = name switch
            {
                "vario" => Vario(),
                "wind0" => Wind(name, 350f, 0),
                "wind1" => Wind(name, 1200f, 1),
                "wind2" => Wind(name, 4000f, 2),
                "engine0" => Engine(name, 25f, 0.25f, 3),
                "engine1" => Engine(name, 45f, 0.4f, 4),
                "engine2" => Engine(name, 70f, 0.55f, 5),
                "engine3" => Engine(name, 100f, 0.7f, 6),
                "starter" => Starter(),
                "catch" => Catch(),
                "shutdown" => Shutdown(),
                _ => throw new ArgumentException($"There is no generated clip named '{name}'; known: {string.Join(", ", Names)}.", nameof(name)),
            };
            Cache[name] = c;
            return c;
        }
    }

    /// <summary>A soft 600 Hz tone, one second (600 whole periods), looping; the variometer shifts its pitch.</summary>
    private static AudioClip Vario()
    {
        var s = new float[SampleRate];
        for (int i = 0; i < s.Length; i++)
        {
            double t = i / (double)SampleRate;
            s[i] = (float)(0.5 * Math.Sin(2 * Math.PI * 600 * t) + 0.12 * Math.Sin(2 * Math.PI * 1200 * t));
        }
        return new AudioClip("vario", s, SampleRate);
    }

    /// <summary>Two seconds of white noise through a two-pole low-pass at <paramref name="cutoffHz"/>, with a slow gust swell.</summary>
    private static AudioClip Wind(string name, float cutoffHz, int seed)
    {
        int n = SampleRate * 2;
        var s = new float[n];
        var rng = new Random(1000 + seed);
        // One-pole coefficient for the cutoff, applied twice for a gentler tone.
        float a = 1f - MathF.Exp(-2f * MathF.PI * cutoffHz / SampleRate);
        float y1 = 0, y2 = 0;
        for (int i = 0; i < n; i++)
        {
            float x = (float)(rng.NextDouble() * 2 - 1);
            y1 += a * (x - y1);
            y2 += a * (y1 - y2);
            float swell = 0.75f + 0.25f * MathF.Sin(2 * MathF.PI * i / n);
            s[i] = y2 * swell;
        }
        Normalize(s, 0.6f);
        return new AudioClip(name, CrossfadeLoop(s, SampleRate / 10), SampleRate);
    }

    /// <summary>A two-stroke hum: the firing frequency and its harmonics with a little combustion noise, one second.</summary>
    private static AudioClip Engine(string name, float fireHz, float roughness, int seed)
    {
        int n = SampleRate;
        var s = new float[n];
        var rng = new Random(2000 + seed);
        float noise = 0;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)SampleRate;
            double v = 0;
            for (int h = 1; h <= 6; h++) v += Math.Sin(2 * Math.PI * fireHz * h * t + h * 0.7) / h;
            noise += 0.2f * ((float)(rng.NextDouble() * 2 - 1) - noise);
            s[i] = (float)v * 0.5f + noise * roughness;
        }
        Normalize(s, 0.7f);
        return new AudioClip(name, CrossfadeLoop(s, SampleRate / 20), SampleRate);
    }

    /// <summary>A starter motor winding up over 1.2 s.</summary>
    private static AudioClip Starter()
    {
        int n = (int)(SampleRate * 1.2);
        var s = new float[n];
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float k = i / (float)n;
            double f = 30 + 90 * k;
            phase += 2 * Math.PI * f / SampleRate;
            float env = MathF.Min(1f, k * 8f) * (1f - 0.3f * k);
            s[i] = env * (float)(0.6 * Math.Sign(Math.Sin(phase)) * 0.3 + 0.4 * Math.Sin(phase * 2));
        }
        Normalize(s, 0.6f);
        return new AudioClip("starter", s, SampleRate);
    }

    /// <summary>The engine catching: a few hard bangs settling into the idle note, 0.8 s.</summary>
    private static AudioClip Catch()
    {
        int n = (int)(SampleRate * 0.8);
        var s = new float[n];
        var rng = new Random(3000);
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)SampleRate;
            float bang = 0;
            for (int k = 0; k < 4; k++)
            {
                double tb = t - k * 0.09;
                if (tb >= 0) bang += (float)(Math.Exp(-tb * 40) * (rng.NextDouble() * 2 - 1));
            }
            float idle = (float)(Math.Sin(2 * Math.PI * 25 * t) + 0.5 * Math.Sin(2 * Math.PI * 50 * t)) * MathF.Min(1f, (float)t * 3f);
            s[i] = bang + 0.4f * idle;
        }
        Normalize(s, 0.8f);
        return new AudioClip("catch", s, SampleRate);
    }

    /// <summary>The engine running down from idle to silence over 1.5 s.</summary>
    private static AudioClip Shutdown()
    {
        int n = (int)(SampleRate * 1.5);
        var s = new float[n];
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float k = i / (float)n;
            double f = 25 * (1 - 0.8 * k);
            phase += 2 * Math.PI * f / SampleRate;
            s[i] = (1f - k) * (1f - k) * (float)(Math.Sin(phase) + 0.5 * Math.Sin(2 * phase) + 0.25 * Math.Sin(3 * phase));
        }
        Normalize(s, 0.6f);
        return new AudioClip("shutdown", s, SampleRate);
    }

    private static void Normalize(float[] s, float peak)
    {
        float max = 0;
        foreach (var v in s) max = MathF.Max(max, MathF.Abs(v));
        if (max <= 0) return;
        float k = peak / max;
        for (int i = 0; i < s.Length; i++) s[i] *= k;
    }

    /// <summary>
    /// Blends the clip's last <paramref name="fade"/> samples into its first ones and drops them: the
    /// sample after the new end is then the old sample that followed it, so the loop seam is continuous.
    /// </summary>
    private static float[] CrossfadeLoop(float[] s, int fade)
    {
        int n = s.Length;
        if (fade <= 0 || fade * 2 > n) return s;
        var r = new float[n - fade];
        Array.Copy(s, r, r.Length);
        for (int i = 0; i < fade; i++)
        {
            float w = i / (float)fade;
            r[i] = s[i] * w + s[n - fade + i] * (1 - w);
        }
        return r;
    }
}
