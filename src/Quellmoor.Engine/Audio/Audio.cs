namespace Quellmoor.Engine.Audio;

/// <summary>Mono 32-bit float samples in memory; the game synthesises its clips in code.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate = 44100)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    public float Length => Samples.Length / (float)SampleRate;

    /// <summary>16-bit PCM WAV bytes of the clip.</summary>
    public byte[] ToWav()
    {
        var data = Samples.Length * 2;
        using var ms = new MemoryStream(44 + data);
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        w.Write(36 + data);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(SampleRate);
        w.Write(SampleRate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(data);
        foreach (var s in Samples)
        {
            w.Write((short)(Math.Clamp(s, -1f, 1f) * short.MaxValue));
        }
        w.Flush();
        return ms.ToArray();
    }
}

/// <summary>Plays clips. The window host's backend is silent when the machine has no audio device.</summary>
public interface IAudioBackend
{
    object? Prepare(AudioClip clip);

    /// <summary>
    /// A clip that loops by itself, seamlessly, for as long as it plays (music); a backend that cannot
    /// loop gives a plain handle, and the source starts it again when it has finished.
    /// </summary>
    object? PrepareLoop(AudioClip clip) => Prepare(clip);

    /// <summary>Called by the host once a frame: keeps streams fed.</summary>
    void Update() { }

    /// <summary>
    /// Starts the clip from its beginning. A clip that is still playing restarts; how is the backend's
    /// to choose (one with a spare voice lets the first play ring out), so callers do not stop it first.
    /// </summary>
    void Play(object handle, float volume);
    void Stop(object handle);
    void SetVolume(object handle, float volume);
    bool IsPlaying(object handle);
    void Release(object handle);
}

/// <summary>No sound at all; remembers what would have played, for tests.</summary>
public sealed class SilentAudio : IAudioBackend
{
    private readonly HashSet<object> _playing = new();

    public List<string> Played { get; } = new();

    public object? Prepare(AudioClip clip) => new Handle(clip);

    public void Play(object handle, float volume)
    {
        var h = (Handle)handle;
        Played.Add(h.Clip.Name);
        h.Volume = volume;
        _playing.Add(handle);
    }

    public void Stop(object handle) => _playing.Remove(handle);
    public void SetVolume(object handle, float volume) => ((Handle)handle).Volume = volume;
    // Nothing advances in silence; a played clip counts as done at once.
    public bool IsPlaying(object handle) => false;
    public void Release(object handle) => _playing.Remove(handle);

    private sealed class Handle(AudioClip clip)
    {
        public AudioClip Clip { get; } = clip;
        public float Volume { get; set; }
    }
}

/// <summary>A player of one clip on a scene object.</summary>
public sealed class AudioSource : Behaviour, IHierarchyListener
{
    private AudioClip? _clip;
    private object? _handle;
    private bool _handleLoops;
    private float _volume = 1f;
    private bool _playing;

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (_clip == value) return;
            Release();
            _clip = value;
        }
    }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            if (_handle != null) World.Audio.SetVolume(_handle, _volume);
        }
    }

    public bool Loop { get; set; }
    public bool PlayOnStart { get; set; }
    public float LastPlayedVolume { get; private set; }
    public int PlayCount { get; private set; }

    public bool IsPlaying => _playing && (Loop || (_handle != null && World.Audio.IsPlaying(_handle)));

    protected internal override void Start()
    {
        if (PlayOnStart) Play();
    }

    /// <summary>Starts the clip from its beginning, restarting it when it is still playing.</summary>
    public void Play()
    {
        if (_clip == null) return;
        if (_handle != null && _handleLoops != Loop) Release();
        if (_handle == null)
        {
            _handle = Loop ? World.Audio.PrepareLoop(_clip) : World.Audio.Prepare(_clip);
            _handleLoops = Loop;
        }
        if (_handle == null) return;
        // No stop first: that would silence the voice a quick second play leaves ringing.
        World.Audio.Play(_handle, _volume);
        LastPlayedVolume = _volume;
        PlayCount++;
        _playing = true;
    }

    public void Stop()
    {
        _playing = false;
        if (_handle != null) World.Audio.Stop(_handle);
    }

    protected internal override void Update()
    {
        // A backend that could not loop the clip itself has finished it: start it again.
        if (_playing && Loop && _handle != null && World.HasScreen && !World.Audio.IsPlaying(_handle))
        {
            World.Audio.Play(_handle, _volume);
        }
    }

    void IHierarchyListener.OnHierarchyActiveChanged(bool active)
    {
        if (!active) Stop();
    }

    void IHierarchyListener.OnRemoved() => Release();

    private void Release()
    {
        if (_handle != null)
        {
            World.Audio.Release(_handle);
            _handle = null;
        }
        _playing = false;
    }
}
