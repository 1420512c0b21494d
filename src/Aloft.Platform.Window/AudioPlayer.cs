using System.Numerics;
using System.Runtime.InteropServices;
using Aloft.Platform.Audio;
using Aloft.Platform.Rendering;
using Raylib_cs;

namespace Aloft.Platform.Window;

/// <summary>
/// Plays the scene's audio sources through raylib music streams, one stream per source. The WAV image a
/// stream reads is pinned for the stream's whole life, because raylib reads it in place. Without an
/// audio device nothing is loaded and the sources simply keep their state.
/// </summary>
internal sealed class AudioPlayer : IDisposable
{
    private sealed class Voice
    {
        public Music Music;
        public GCHandle Pin;
        public AudioClip? Clip;
        public readonly VoiceControl Control = new();
        public bool Seen;
    }

    private readonly Dictionary<AudioSource, Voice> _voices = new(ReferenceEqualityComparer.Instance);
    private readonly List<AudioSource> _gone = new();

    public AudioPlayer(bool open)
    {
        if (!open) return;
        Raylib.InitAudioDevice();
        // The device may fail to open (no sound card): every call would then be a no-op, but music
        // streams still claim to be valid, so readiness is the only trustworthy test.
        Ready = Raylib.IsAudioDeviceReady();
    }

    public bool Ready { get; }

    public void Update(Scene? scene, bool paused)
    {
        if (!Ready) return;
        foreach (var v in _voices.Values) v.Seen = false;
        if (scene != null)
        {
            var cam = Camera.Main(scene);
            Vector3? listener = cam?.Transform.Position;
            foreach (var src in scene.ComponentsOfType<AudioSource>())
            {
                if (!_voices.TryGetValue(src, out var v)) _voices[src] = v = new Voice();
                v.Seen = true;
                Sync(src, v, listener, paused);
            }
        }
        _gone.Clear();
        foreach (var (src, v) in _voices)
            if (!v.Seen) _gone.Add(src);
        foreach (var src in _gone)
        {
            Release(_voices[src]);
            _voices.Remove(src);
        }
    }

    private static unsafe void Sync(AudioSource src, Voice v, Vector3? listener, bool paused)
    {
        if (!ReferenceEquals(v.Clip, src.Clip))
        {
            Release(v);
            v.Clip = src.Clip;
            if (v.Clip != null && v.Clip.Samples.Length > 0)
            {
                var bytes = WavEncoder.Encode(v.Clip);
                v.Pin = GCHandle.Alloc(bytes, GCHandleType.Pinned);
                fixed (byte* type = ".wav\0"u8)
                    v.Music = Raylib.LoadMusicStreamFromMemory((sbyte*)type, (byte*)v.Pin.AddrOfPinnedObject(), bytes.Length);
            }
            v.Control.Reset();
        }
        if (v.Clip == null || !v.Pin.IsAllocated) return;
        v.Music.Looping = src.Loop;
        switch (v.Control.Next(src.IsPlaying, src.PlayCount, paused))
        {
            case VoiceCommand.Start: Raylib.PlayMusicStream(v.Music); break;
            case VoiceCommand.Restart: Raylib.StopMusicStream(v.Music); Raylib.PlayMusicStream(v.Music); break;
            case VoiceCommand.Resume: Raylib.ResumeMusicStream(v.Music); break;
            case VoiceCommand.Pause: Raylib.PauseMusicStream(v.Music); break;
            case VoiceCommand.Stop: Raylib.StopMusicStream(v.Music); break;
        }
        if (v.Control.Playing && !v.Control.Paused)
        {
            Raylib.SetMusicVolume(v.Music, SpatialAudio.Volume(src, listener));
            Raylib.SetMusicPitch(v.Music, MathF.Max(MathF.Abs(src.Pitch), 0.01f));
            Raylib.UpdateMusicStream(v.Music);
        }
    }

    private static void Release(Voice v)
    {
        if (!v.Pin.IsAllocated) return;
        Raylib.StopMusicStream(v.Music);
        Raylib.UnloadMusicStream(v.Music);
        v.Pin.Free();
        v.Control.Reset();
    }

    public void Dispose()
    {
        foreach (var v in _voices.Values) Release(v);
        _voices.Clear();
        if (Ready) Raylib.CloseAudioDevice();
    }
}
