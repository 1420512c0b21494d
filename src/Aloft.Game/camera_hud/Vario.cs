using Aloft.Aero;
using Aloft.Platform;
using Aloft.Platform.Audio;
using Aloft.Platform.Physics;

namespace Aloft.CameraHud;

/// <summary>
/// The audio variometer: one looping tone whose pitch follows the filtered climb rate, chopped into
/// beeps that come faster the stronger the climb, silent in weak sink and continuous in stronger sink.
/// </summary>
/// <remarks>
/// The tone starts at creation and never stops; it is switched by volume, so the beep rhythm costs no
/// restarts of the stream. Climb half-period T = 1 / (freqGain · (c² + 0.9)) seconds: 0.53 s at 1 m/s,
/// 0.10 s at 3 m/s. Without a rigid body on its object or an ancestor the variometer stays silent.
/// </remarks>
public sealed class Vario : Component
{
    /// <summary>The body whose vertical speed is heard: on the own object or the nearest ancestor.</summary>
    public RigidBody? rb;

    /// <summary>Volume of the tone while it is on, 0 … 1.</summary>
    public float volumeGain = 0.5f;

    /// <summary>The filtered climb rate of the last frame, m/s.</summary>
    public float vSpd_In;

    /// <summary>The climb rate is clamped to [min, max] m/s before filtering.</summary>
    public float min = -5f;
    public float max = 10f;

    /// <summary>Width in m/s of the silent band below zero climb.</summary>
    public float deadZone = 1f;

    /// <summary>The tone (comes with the scene).</summary>
    public AudioClip? waveSFX;

    /// <summary>The source that plays <see cref="waveSFX"/>, added at creation.</summary>
    public AudioSource? audioSource;

    /// <summary>Pitch = beepPitchOffset + beepPitchGain · climb rate (playback-speed factor; 1 = the clip as recorded).</summary>
    public float beepPitchGain = 1f;
    public float beepPitchOffset;

    /// <summary>Beep-rate gain: scales the toggles per second.</summary>
    public float freqGain = 1f;

    /// <summary>The tone's on/off factor, 0 or 1.</summary>
    public float vol;

    /// <summary>Game time of the last beep toggle, seconds.</summary>
    public float prevChopTime;

    /// <summary>Beep phase: true means the next toggle turns the tone on.</summary>
    public bool prevState;

    /// <summary>The climb-rate filter: keeps 0.9 of its state per frame.</summary>
    public LowPassFilter lowPass = new();

    /// <summary>Distance in m/s from a clamp bound within which the filtered climb counts as at the bound.</summary>
    public const float ClampSnap = 1e-4f;

    protected override void Start()
    {
        audioSource = GameObject.AddComponent(new AudioSource { Clip = waveSFX, Loop = true, Volume = 0f });
        audioSource.Play();
        rb = GameObject.GetComponentInParent<RigidBody>();
        lowPass.Initialize(0.9f, 0f);
    }

    protected override void Update()
    {
        if (rb == null || audioSource == null) return;
        float t = Time.Time;
        // The climb of the instrument's own point on the body (the harness), not of the centre of mass,
        // which the pilot's weight shift moves about.
        float climb = rb.GetPointVelocity(Transform.Position).Y;
        float c = lowPass.Filter(Math.Clamp(climb, min, max));
        // In float arithmetic the weights 0.9 and 1 − 0.9 do not sum to one exactly, so a held input at a
        // clamp bound leaves the state stuck a few micro-m/s short of it and the sink tone would never
        // fall silent. Within ClampSnap of a bound the state is the bound.
        if (c - min < ClampSnap) c = lowPass.value = min;
        else if (max - c < ClampSnap) c = lowPass.value = max;
        vSpd_In = c;
        audioSource.Pitch = beepPitchOffset + c * beepPitchGain;

        if (c > 0f)
        {
            float halfPeriod = 1f / (freqGain * (c * c + 0.9f));
            if (t - prevChopTime >= halfPeriod)
            {
                vol = prevState ? 1f : 0f;
                prevState = !prevState;
                prevChopTime = t;
            }
        }
        else if (c >= -deadZone)
        {
            vol = 0f;
            prevState = true;
        }
        else
        {
            prevState = true;
            // At the clamp the filter reaches min exactly: silence marks "off the scale".
            vol = c <= min ? 0f : 1f;
        }
        audioSource.Volume = volumeGain * vol;
    }
}
