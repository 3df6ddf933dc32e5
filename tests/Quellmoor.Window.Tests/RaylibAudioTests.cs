/*
 * Drives the audio wrapper through its calls with handles it made, with an object it never made,
 * with empty clips and after disposal. The same steps run with and without a sound device, and
 * none may throw.
 */
namespace Quellmoor.Window.Tests;

public class RaylibAudioTests
{
    [Fact]
    public void Every_call_is_safe_with_or_without_a_device()
    {
        var clip = new AudioClip("beep", Enumerable.Range(0, 4410).Select(i => MathF.Sin(i * 0.1f) * 0.5f).ToArray());
        var audio = new RaylibAudio();
        var handle = audio.Prepare(clip);
        var loop = audio.PrepareLoop(clip);
        if (!audio.Available)
        {
            Assert.Null(handle);
            Assert.Null(loop);
        }
        var foreign = new object();
        // OfType drops null handles, so without a device only the foreign object goes through the
        // loop.
        foreach (var h in new[] { handle, loop, foreign }.OfType<object>())
        {
            audio.Update();
            audio.Play(h, 2f);
            audio.SetVolume(h, -1f);
            _ = audio.IsPlaying(h);
            audio.Stop(h);
            audio.Release(h);
            audio.Release(h); // twice: a released sound must never reach raylib again
            audio.Play(h, 1f);
            Assert.False(audio.IsPlaying(h));
        }
        // Null here does not depend on Available.
        Assert.Null(audio.Prepare(new AudioClip("empty", [])));
        Assert.Null(audio.PrepareLoop(new AudioClip("empty", [])));
        audio.Dispose();
        audio.Dispose();
        Assert.False(audio.Available);
        Assert.Null(audio.Prepare(clip));
    }
}
