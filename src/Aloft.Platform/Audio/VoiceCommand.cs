namespace Aloft.Platform.Audio;

/// <summary>What the audio device must do to a source's stream this frame.</summary>
public enum VoiceCommand { None, Start, Restart, Resume, Pause, Stop }
