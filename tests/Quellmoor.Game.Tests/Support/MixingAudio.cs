
/*
 * Records playback as timed segments and turns them into samples only when asked. Play, Stop and
 * SetVolume read the clock and open or close segments on a handle's two voices, and each new
 * segment also joins one shared list that is never pruned. Render can therefore sum any past span,
 * and Heard passes that sum through a fresh limiter. Handles must come from Prepare or
 * PrepareLoop, because the other calls cast them.
 */
namespace Quellmoor.Game.Tests.Support;

/// <summary>
/// A backend that keeps every call it is given and renders what a listener would hear: the sum of
/// every voice at its volume, in game time. Like the device's, each clip has two voices, and a restart
/// while one plays lets it ring out on the other.
/// </summary>
public sealed class MixingAudio(Func<double> now) : IAudioBackend
{
    public const int Rate = 22050;

    /// <summary>
    /// Holds plays and stops in call order; Release shows up as a stop, and volume changes leave no
    /// entry.
    /// </summary>
    public List<string> Calls { get; } = new();


    private readonly List<Segment> _segments = new();

    public object? Prepare(AudioClip clip) => new Handle(clip, false);
    public object? PrepareLoop(AudioClip clip) => new Handle(clip, true);

    public void Play(object handle, float volume)
    {
        var h = (Handle)handle;
        Calls.Add("play " + h.Clip.Name);
        var t = now();
        if (Sounding(h.Current, t)) h.Turn();
        // After a turn this can cut the older voice: a 1 s clip played at 0, 0.3 and 0.6 s loses
        // its first sound at 0.6, while the second rings on.
        End(h.Current, t);
        h.Current.Segment = new Segment(h.Clip, h.Loops, t, 0, Math.Clamp(volume, 0f, 1f));
        _segments.Add(h.Current.Segment);
    }

    public void Stop(object handle)
    {
        var h = (Handle)handle;
        Calls.Add("stop " + h.Clip.Name);
        End(h.First, now());
        End(h.Second, now());
    }

    public void SetVolume(object handle, float volume)
    {
        var h = (Handle)handle;
        var t = now();
        foreach (var v in new[] { h.First, h.Second })
        {
            if (!Sounding(v, t)) continue;
            var old = v.Segment!;
            End(v, t);
            // The new segment carries on where the old one stopped: started at 2.0 with offset 0
            // and changed at 2.5, it gets offset 0.5. End is cleared because the copy would
            // otherwise keep the end set just above.
            v.Segment = old with { Start = t, Offset = old.Offset + (t - old.Start), Volume = Math.Clamp(volume, 0f, 1f), End = null };
            _segments.Add(v.Segment);
        }
    }

    public bool IsPlaying(object handle)
    {
        var h = (Handle)handle;
        return Sounding(h.First, now()) || Sounding(h.Second, now());
    }

    public void Release(object handle) => Stop(handle);

    /// <summary>What reaches the player's ears: the whole mix through the device's limiter.</summary>
    public float[] Heard(double from, double to)
    {
        var mix = Render(from, to);
        new Limiter(Rate).Process(mix, 1);
        return mix;
    }

    /// <summary>The voices' sum from <paramref name="from"/> to <paramref name="to"/> seconds, unlimited.</summary>
    public float[] Render(double from, double to, Func<string, bool>? only = null)
    {
        var n = (int)((to - from) * Rate);
        var mix = new float[n];
        foreach (var s in _segments)
        {
            if (only != null && !only(s.Clip.Name)) continue;
            var clip = s.Clip.Samples;
            var step = (double)s.Clip.SampleRate / Rate;
            var first = Math.Max(0, (int)((s.Start - from) * Rate));
            var last = Math.Min(n, (int)(((s.End ?? to) - from) * Rate));
            for (var i = first; i < last; i++)
            {
                // Rate * step equals the clip's own sample rate, so this picks the nearest source
                // sample without interpolating.
                var at = (int)Math.Round((s.Offset + (from + (double)i / Rate - s.Start)) * Rate * step);
                if (s.Loop) at %= clip.Length;
                else if (at >= clip.Length) break;
                // The truncated first index can fall just before the segment's start, which makes
                // the position negative.
                if (at >= 0) mix[i] += clip[at] * s.Volume;
            }
        }
        return mix;
    }

    private static bool Sounding(Voice v, double t) =>
        v.Segment is { } s && s.End == null && (s.Loop || s.Offset + (t - s.Start) < s.Clip.Length);

    private static void End(Voice v, double t)
    {
        if (v.Segment is { End: null } s && Sounding(v, t)) s.End = t;
    }

    private sealed record Segment(AudioClip Clip, bool Loop, double Start, double Offset, float Volume)
    {
        /// <summary>
        /// Stays null when a one-shot runs out by itself; Sounding and Render then go by the clip's
        /// length.
        /// </summary>
        public double? End { get; set; }
    }

    private sealed class Voice
    {
        public Segment? Segment;
    }

    private sealed class Handle(AudioClip clip, bool loops)
    {
        private bool _onSecond;

        public AudioClip Clip { get; } = clip;
        public bool Loops { get; } = loops;
        public Voice First { get; } = new();
        public Voice Second { get; } = new();
        public Voice Current => _onSecond ? Second : First;

        public void Turn() => _onSecond = !_onSecond;
    }
}
