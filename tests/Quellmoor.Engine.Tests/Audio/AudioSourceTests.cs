namespace Quellmoor.Engine.Tests.Audio;

public class AudioSourceTests
{
    /// <summary>A backend that loops by itself and counts what it is asked.</summary>
    private sealed class LoopingBackend : IAudioBackend
    {
        public List<string> Calls { get; } = new();
        private readonly HashSet<object> _playing = new();

        public object? Prepare(AudioClip clip) => Made("prepare");
        public object? PrepareLoop(AudioClip clip) => Made("loop");

        private object Made(string kind)
        {
            Calls.Add(kind);
            return new object();
        }

        public void Play(object handle, float volume)
        {
            Calls.Add("play");
            _playing.Add(handle);
        }

        public void Stop(object handle) => _playing.Remove(handle);
        public void SetVolume(object handle, float volume) { }
        public bool IsPlaying(object handle) => _playing.Contains(handle);

        public void Release(object handle)
        {
            Calls.Add("release");
            _playing.Remove(handle);
        }
    }

    [Fact]
    public void A_looping_source_is_streamed_as_a_loop_and_left_to_the_backend_and_a_one_shot_gets_a_plain_clip()
    {
        var backend = new LoopingBackend();
        var host = new HeadlessHost(new WorldOptions { Audio = backend });
        AudioSource source = null!;
        host.World.RegisterScene("t", _ =>
        {
            source = new GameObject("backgroundMusic").AddComponent<AudioSource>();
            source.Clip = new AudioClip("tune", new float[100]);
            source.Loop = true;
        });
        host.Load("t");
        host.World.HasScreen = true;
        source.Play();
        host.Step(30);
        // Played once: the backend keeps it going, the source does not start it again.
        Assert.Equal(["loop", "play"], backend.Calls);
        Assert.True(source.IsPlaying);

        // Turned into a one-shot, the next play swaps the loop for a plain clip.
        source.Loop = false;
        source.Play();
        Assert.Equal(["loop", "play", "release", "prepare", "play"], backend.Calls);
    }
}
