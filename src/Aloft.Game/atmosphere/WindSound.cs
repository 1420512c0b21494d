using Aloft.Flight;
using Aloft.Platform;
using Aloft.Platform.Audio;
using Aloft.Platform.Physics;

namespace Aloft.Atmosphere;

/// <summary>
/// Looping wind noise on the aircraft whose loudness and pitch grow with the airspeed against the base
/// wind of its flight (<see cref="FlightContext.globalWind"/>, written by the scene's wind field; still air without one). With several clips, ordered from the lowest airspeed to the
/// highest, neighbouring clips crossfade along the airspeed scale.
/// </summary>
/// <remarks>
/// Set up in the first creation phase: finds the body and adds one looping, fully 3D audio source per
/// clip, started at volume 0. Each frame: m = |body velocity − globalWind| ÷ maxSpd (not capped),
/// pitch = m² + 0.6 and volume ∝ m²; clips outside the crossfade window are silent. Without a body
/// or with a non-positive <see cref="maxSpd"/> the component stays silent.
/// </remarks>
public sealed class WindSound : Component
{
    /// <summary>Pitch = pitchGain × m² + pitchOffset.</summary>
    public const float pitchGain = 1f;

    /// <inheritdoc cref="pitchGain"/>
    public const float pitchOffset = 0.6f;

    /// <summary>The body whose velocity is heard: the first found on this object or its ancestors.</summary>
    public RigidBody? rb;

    /// <summary>Overall loudness.</summary>
    public float volumeGain = 0.9f;

    /// <summary>Wind-noise clips from the lowest airspeed to the highest (set per template).</summary>
    public AudioClip[] sfx_Wind = Array.Empty<AudioClip>();

    /// <summary>One source per clip, same order.</summary>
    public AudioSource[] audioSource = Array.Empty<AudioSource>();

    /// <summary>Airspeed (m/s) that counts as full scale.</summary>
    public int maxSpd = 50;

    /// <summary>Set when there is exactly one clip.</summary>
    public bool monoSFX;

    /// <summary>The number of clips.</summary>
    public int numSFX;

    // The flight's shared state never changes for this component's scene: fetched once.
    private FlightContext? _flight;

    protected override void Awake()
    {
        rb = GameObject.GetComponentInParent<RigidBody>();
        var clips = sfx_Wind ?? Array.Empty<AudioClip>();
        numSFX = clips.Length;
        monoSFX = numSFX == 1;
        audioSource = new AudioSource[numSFX];
        for (int i = 0; i < numSFX; i++)
        {
            var src = GameObject.AddComponent<AudioSource>();
            src.Clip = clips[i];
            src.Loop = true;
            src.Volume = 0f;
            src.SpatialBlend = 1f;
            src.MinDistance = 5f;
            src.MaxDistance = 100f;
            src.Play();
            audioSource[i] = src;
        }
    }

    protected override void Update()
    {
        if (rb == null || maxSpd <= 0 || numSFX == 0) return;
        var air = (_flight ??= Scene.Flight).globalWind;
        float m = (rb.Velocity - air).Length() / maxSpd;
        float m2 = m * m;
        float pitch = pitchGain * m2 + pitchOffset;

        if (monoSFX)
        {
            audioSource[0].Volume = m2 * volumeGain;
            audioSource[0].Pitch = pitch;
            return;
        }

        // Position on the clip scale: clip i sounds fully at c = i and fades linearly to nothing at
        // c = i ± 1, so at most two neighbouring clips are heard together.
        float c = m * (numSFX - 1);
        for (int i = 0; i < numSFX; i++)
        {
            if (c < i - 1 || c > i + 1)
            {
                // A clip left behind by a jump of more than one step along the scale would otherwise
                // keep sounding at its last volume.
                audioSource[i].Volume = 0f;
                continue;
            }
            float weight = c <= i ? c - (i - 1) : (i + 1) - c;
            audioSource[i].Volume = m2 * weight * volumeGain;
            audioSource[i].Pitch = pitch;
        }
    }
}
