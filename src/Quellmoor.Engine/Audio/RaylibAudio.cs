using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Quellmoor.Engine.Audio;

/// <summary>
/// Clips as raylib sounds, and loops as raylib music streams. With no audio device every call does
/// nothing: the game plays on in silence.
/// </summary>
public sealed class RaylibAudio : IAudioBackend, IDisposable
{
    // Frames in each half of a stream's buffer: at the game's 22050 Hz about 0.37 s, so a slow frame
    // (a scene being built) does not leave the music without samples.
    private const int StreamBufferFrames = 8192;

    // One loaded sound per clip; each handle holds aliases of it (own volume and play state, shared
    // samples), so a scene that sets up its sources again does not convert and load the clip again.
    private readonly Dictionary<AudioClip, Sound> _loaded = new();
    private readonly HashSet<object> _live = new();
    private readonly List<Loop> _loops = new();
    private bool _open;

    public RaylibAudio()
    {
        SetTraceLogLevel(TraceLogLevel.Warning);
        InitAudioDevice();
        _open = true;
        Available = IsAudioDeviceReady();
        if (Available) AttachMixLimiter();
    }

    // raylib mixes every voice into 32-bit float stereo frames at the device's own rate (48 kHz as a rule).
    private const int DeviceChannels = 2;
    private static readonly Limiter MixLimiter = new(48000);

    private static unsafe void AttachMixLimiter() => AttachAudioMixedProcessor(&LimitMix);

    private static unsafe void DetachMixLimiter() => DetachAudioMixedProcessor(&LimitMix);

    // Runs on the audio thread, on the whole mix, after every voice is summed.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static unsafe void LimitMix(void* buffer, uint frames)
    {
        MixLimiter.Process(new Span<float>(buffer, checked((int)frames * DeviceChannels)), DeviceChannels);
        Interlocked.Add(ref s_framesLimited, frames);
    }

    private static long s_framesLimited;

    /// <summary>Frames of the device's mix that have passed the limiter, over every device opened.</summary>
    public static long FramesLimited => Interlocked.Read(ref s_framesLimited);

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
        var first = LoadSoundAlias(sound);
        if (!IsSoundValid(first)) return null;
        var second = LoadSoundAlias(sound);
        if (!IsSoundValid(second))
        {
            UnloadSoundAlias(first);
            return null;
        }
        var h = new Voices(first, second);
        _live.Add(h);
        return h;
    }

    /// <summary>
    /// A music stream over the clip's WAV bytes, looping: raylib wraps from the last frame to the first
    /// while it fills the stream, so the seam plays as it was made, with no gap.
    /// </summary>
    public unsafe object? PrepareLoop(AudioClip clip)
    {
        if (!Available || clip.Samples.Length == 0) return null;
        var wav = clip.ToWav();
        // The stream reads the bytes for as long as it plays: they live outside the collector's reach.
        var bytes = (byte*)NativeMemory.Alloc((nuint)wav.Length);
        wav.CopyTo(new Span<byte>(bytes, wav.Length));
        SetAudioStreamBufferSizeDefault(StreamBufferFrames);
        Music music;
        fixed (byte* type = ".wav\0"u8)
        {
            music = LoadMusicStreamFromMemory((sbyte*)type, bytes, wav.Length);
        }
        SetAudioStreamBufferSizeDefault(0);
        if (!IsMusicValid(music))
        {
            NativeMemory.Free(bytes);
            return null;
        }
        music.Looping = true;
        var loop = new Loop(music, (nint)bytes);
        _live.Add(loop);
        _loops.Add(loop);
        return loop;
    }

    public void Play(object handle, float volume)
    {
        switch (Live(handle))
        {
            case Voices v:
                // A restart leaves the voice that was playing to ring out and starts the other from the
                // beginning: cutting a sound dead mid-wave clicks.
                if (IsSoundPlaying(v.Current)) v.Turn();
                StopSound(v.Current);
                SetSoundVolume(v.Current, Math.Clamp(volume, 0f, 1f));
                PlaySound(v.Current);
                break;
            case Loop l:
                StopMusicStream(l.Music);
                SetMusicVolume(l.Music, Math.Clamp(volume, 0f, 1f));
                PlayMusicStream(l.Music);
                UpdateMusicStream(l.Music);
                break;
        }
    }

    public void Stop(object handle)
    {
        switch (Live(handle))
        {
            case Voices v:
                StopSound(v.First);
                StopSound(v.Second);
                break;
            case Loop l:
                StopMusicStream(l.Music);
                break;
        }
    }

    public void SetVolume(object handle, float volume)
    {
        var k = Math.Clamp(volume, 0f, 1f);
        switch (Live(handle))
        {
            case Voices v:
                SetSoundVolume(v.First, k);
                SetSoundVolume(v.Second, k);
                break;
            case Loop l:
                SetMusicVolume(l.Music, k);
                break;
        }
    }

    public bool IsPlaying(object handle) => Live(handle) switch
    {
        Voices v => IsSoundPlaying(v.First) || IsSoundPlaying(v.Second),
        Loop l => IsMusicStreamPlaying(l.Music),
        _ => false,
    };

    /// <summary>Voices of one-shot clips sounding now, over every handle.</summary>
    public int PlayingVoices
    {
        get
        {
            var n = 0;
            foreach (var h in _live)
            {
                if (h is Voices v && Available) n += (IsSoundPlaying(v.First) ? 1 : 0) + (IsSoundPlaying(v.Second) ? 1 : 0);
            }
            return n;
        }
    }

    public void Update()
    {
        if (!Available) return;
        foreach (var l in _loops) UpdateMusicStream(l.Music);
    }

    public void Release(object handle)
    {
        switch (Live(handle))
        {
            case Voices v:
                _live.Remove(v);
                Unload(v);
                break;
            case Loop l:
                _live.Remove(l);
                _loops.Remove(l);
                Unload(l);
                break;
        }
    }

    private static void Unload(Voices v)
    {
        UnloadSoundAlias(v.First);
        UnloadSoundAlias(v.Second);
    }

    private static unsafe void Unload(Loop l)
    {
        UnloadMusicStream(l.Music);
        NativeMemory.Free((void*)l.Bytes);
    }

    // Only sounds this backend loaded and has not released reach raylib: a stale handle must not.
    private object? Live(object? handle) => Available && handle != null && _live.Contains(handle) ? handle : null;

    public void Dispose()
    {
        if (!_open) return;
        // Aliases before the sounds they share samples with.
        foreach (var h in _live)
        {
            if (h is Voices v) Unload(v);
            else if (h is Loop l) Unload(l);
        }
        _live.Clear();
        _loops.Clear();
        foreach (var sound in _loaded.Values) UnloadSound(sound);
        _loaded.Clear();
        if (Available)
        {
            DetachMixLimiter();
            CloseAudioDevice();
        }
        Available = false;
        _open = false;
    }

    /// <summary>Two voices of one sound, played in turn.</summary>
    private sealed class Voices(Sound first, Sound second)
    {
        private bool _onSecond;

        public Sound First { get; } = first;
        public Sound Second { get; } = second;
        public Sound Current => _onSecond ? Second : First;

        public void Turn() => _onSecond = !_onSecond;
    }

    private sealed class Loop(Music music, nint bytes)
    {
        public Music Music { get; } = music;
        public nint Bytes { get; } = bytes;
    }
}
