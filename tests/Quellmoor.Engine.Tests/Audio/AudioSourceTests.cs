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

        public void Stop(object handle)
        {
            Calls.Add("stop");
            _playing.Remove(handle);
        }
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

    [Fact]
    public void Playing_a_source_again_while_it_plays_leaves_the_restart_to_the_backend_and_stops_nothing()
    {
        var backend = new LoopingBackend();
        var host = new HeadlessHost(new WorldOptions { Audio = backend });
        AudioSource source = null!;
        host.World.RegisterScene("t", _ =>
        {
            source = new GameObject("shot").AddComponent<AudioSource>();
            source.Clip = new AudioClip("twang", new float[4000]);
        });
        host.Load("t");
        source.Play();
        host.Step();
        source.Play();
        // A stop between the two would cut the first play on every voice the backend has.
        Assert.Equal(["prepare", "play", "play"], backend.Calls);
        source.Stop();
        Assert.Equal("stop", backend.Calls[^1]);
    }

    [Fact]
    public void The_limiter_passes_a_mix_under_its_ceiling_untouched_holds_a_louder_one_at_it_and_recovers()
    {
        const int rate = 48000;
        var limiter = new Limiter(rate);
        float[] Tone(float amplitude, float seconds) =>
            Enumerable.Range(0, (int)(seconds * rate) * 2).Select(i => amplitude * MathF.Sin(i / 2 * 0.05f)).ToArray();

        var quiet = Tone(0.97f, 0.2f);
        var copy = quiet.ToArray();
        limiter.Process(copy, 2);
        Assert.Equal(quiet, copy);

        // Two loud sounds at once: never past the ceiling, and only as much quieter as needed.
        var loud = Tone(1.9f, 0.2f);
        limiter.Process(loud, 2);
        Assert.True(loud.Max(MathF.Abs) <= Limiter.Ceiling);
        Assert.True(loud.Max(MathF.Abs) > 0.95f * Limiter.Ceiling);

        // The gain comes back gradually, not at once, and is whole again within half a second.
        var level = Enumerable.Repeat(0.7f, rate).ToArray();
        limiter.Process(level, 2);
        Assert.True(level[0] < 0.7f * 0.99f, $"back to {level[0]} at once");
        Assert.True(level[rate / 4] > level[0] && level[rate / 2] > level[rate / 4]);
        Assert.InRange(level[^1], 0.693f, 0.7f);

        // The channels of a frame share the gain: a loud left does not leave the right untouched.
        var frame = new[] { 0.5f, 1.9f };
        new Limiter(rate).Process(frame, 2);
        Assert.Equal(Limiter.Ceiling, frame[1], 2);
        Assert.Equal(0.5f / 1.9f, frame[0] / frame[1], 4);
    }
}
