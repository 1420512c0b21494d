namespace Aloft.Platform.Audio;

/// <summary>
/// Keeps a device stream in step with an <see cref="AudioSource"/>'s state: a new Play (the play count
/// changed) restarts from the beginning, a global pause pauses and later resumes where it was, a stop
/// stops. Pure bookkeeping, so the rules are tested without an audio device.
/// </summary>
public sealed class VoiceControl
{
    private int _playCount = -1;

    public bool Playing { get; private set; }
    public bool Paused { get; private set; }

    /// <summary>Forgets the stream's state (a new clip was loaded).</summary>
    public void Reset()
    {
        _playCount = -1;
        Playing = false;
        Paused = false;
    }

    public VoiceCommand Next(bool sourcePlaying, int sourcePlayCount, bool globalPause)
    {
        if (sourcePlaying && !globalPause)
        {
            var cmd = VoiceCommand.None;
            if (sourcePlayCount != _playCount) cmd = Playing || Paused ? VoiceCommand.Restart : VoiceCommand.Start;
            else if (Paused) cmd = VoiceCommand.Resume;
            else if (!Playing) cmd = VoiceCommand.Start;
            _playCount = sourcePlayCount;
            Playing = true;
            Paused = false;
            return cmd;
        }
        if (sourcePlaying && globalPause)
        {
            if (!Playing || Paused) return VoiceCommand.None;
            Paused = true;
            return VoiceCommand.Pause;
        }
        if (!Playing && !Paused) return VoiceCommand.None;
        Playing = false;
        Paused = false;
        return VoiceCommand.Stop;
    }
}
