using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Quellmoor.Engine;

/// <summary>
/// Clips as raylib sounds. With no audio device every call does nothing: the game plays on in silence.
/// </summary>
public sealed class RaylibAudio : IAudioBackend, IDisposable
{
    // One loaded sound per clip; each handle is an alias of it (own volume and play state, shared
    // samples), so a scene that sets up its sources again does not convert and load the clip again.
    private readonly Dictionary<AudioClip, Sound> _loaded = new();
    private readonly HashSet<Handle> _live = new();
    private bool _open;

    public RaylibAudio()
    {
        SetTraceLogLevel(TraceLogLevel.Warning);
        InitAudioDevice();
        _open = true;
        Available = IsAudioDeviceReady();
    }

    /// <summary>False on machines without a sound card; then nothing is ever loaded or played.</summary>
    public bool Available { get; private set; }

    public object? Prepare(AudioClip clip)
    {
        if (!Available || clip.Samples.Length == 0) return null;
        if (!_loaded.TryGetValue(clip, out var sound))
        {
            var wave = LoadWaveFromMemory(".wav", clip.ToWav());
            if (!IsWaveValid(wave)) return null;
            sound = LoadSoundFromWave(wave);
            UnloadWave(wave);
            if (!IsSoundValid(sound)) return null;
            _loaded[clip] = sound;
        }
        // An alias of an invalid sound crashes raylib; the one above was checked.
        var alias = LoadSoundAlias(sound);
        if (!IsSoundValid(alias)) return null;
        var h = new Handle(alias);
        _live.Add(h);
        return h;
    }

    public void Play(object handle, float volume)
    {
        if (Live(handle) is not { } h) return;
        SetSoundVolume(h.Sound, Math.Clamp(volume, 0f, 1f));
        PlaySound(h.Sound);
    }

    public void Stop(object handle)
    {
        if (Live(handle) is { } h) StopSound(h.Sound);
    }

    public void SetVolume(object handle, float volume)
    {
        if (Live(handle) is { } h) SetSoundVolume(h.Sound, Math.Clamp(volume, 0f, 1f));
    }

    public bool IsPlaying(object handle) => Live(handle) is { } h && IsSoundPlaying(h.Sound);

    public void Release(object handle)
    {
        if (Live(handle) is not { } h) return;
        _live.Remove(h);
        UnloadSoundAlias(h.Sound);
    }

    // Only sounds this backend loaded and has not released reach raylib: a stale handle must not.
    private Handle? Live(object? handle) =>
        Available && handle is Handle h && _live.Contains(h) ? h : null;

    public void Dispose()
    {
        if (!_open) return;
        // Aliases before the sounds they share samples with.
        foreach (var h in _live) UnloadSoundAlias(h.Sound);
        _live.Clear();
        foreach (var sound in _loaded.Values) UnloadSound(sound);
        _loaded.Clear();
        if (Available) CloseAudioDevice();
        Available = false;
        _open = false;
    }

    private sealed class Handle(Sound sound)
    {
        public Sound Sound { get; } = sound;
    }
}
