namespace Aloft.Platform.Audio;

/// <summary>
/// Plays a clip from its object's position. The state (clip, playing, volume, pitch …) is kept whether
/// or not an audio device exists, so headless runs and tests can read what would be heard. With a
/// device the window layer plays it; spatial blend 0 is flat 2D sound, 1 fully attenuated by the
/// distance to the listener between <see cref="MinDistance"/> and <see cref="MaxDistance"/>.
/// </summary>
public sealed class AudioSource : Component
{
    private float _volume = 1f;
    private float _pitch = 1f;

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public bool PlayOnAwake { get; set; }

    /// <summary>Volume 0 … 1.</summary>
    public float Volume { get => _volume; set => _volume = VMath.Clamp01(float.IsFinite(value) ? value : 0f); }

    /// <summary>Playback speed factor (1 = as recorded); also shifts the pitch.</summary>
    public float Pitch { get => _pitch; set => _pitch = float.IsFinite(value) ? Math.Clamp(value, -3f, 3f) : 1f; }

    /// <summary>0 = 2D, 1 = fully 3D.</summary>
    public float SpatialBlend { get; set; }
    public float MinDistance { get; set; } = 1f;
    public float MaxDistance { get; set; } = 500f;

    /// <summary>Whether the source is playing (stays true for a looping clip until stopped).</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>Playback position in seconds within the clip.</summary>
    public float PlaybackTime { get; set; }

    /// <summary>Incremented by every <see cref="Play"/>, so a player can restart the stream.</summary>
    public int PlayCount { get; private set; }

    public void Play()
    {
        IsPlaying = Clip != null;
        PlaybackTime = 0f;
        PlayCount++;
    }

    public void Stop()
    {
        IsPlaying = false;
        PlaybackTime = 0f;
    }

    protected internal override void Awake()
    {
        if (PlayOnAwake) Play();
    }

    /// <summary>Advances the playback position with the unscaled frame time; a non-looping clip stops at its end.</summary>
    protected internal override void Update()
    {
        if (!IsPlaying || Clip == null || Scene.Services.AudioPaused) return;
        PlaybackTime += Time.UnscaledDeltaTime * MathF.Abs(_pitch);
        if (PlaybackTime >= Clip.Length)
        {
            if (Loop && Clip.Length > 0f) PlaybackTime %= Clip.Length;
            else Stop();
        }
    }
}
