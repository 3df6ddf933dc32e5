namespace Quellmoor.Engine.Audio;

/// <summary>
/// Keeps the device's mix below full scale. Each clip peaks under <see cref="Ceiling"/>, but shots,
/// bursts and the music played over each other add up past it, and the device would clip the sum
/// into a crackle. The gain drops at once to hold a peak at the ceiling and recovers over
/// <c>releaseSeconds</c>; a mix that stays under the ceiling passes unchanged.
/// </summary>
public sealed class Limiter
{
    /// <summary>Just above the loudest a single clip is made (0.98).</summary>
    public const float Ceiling = 0.98f;

    private readonly float _release;
    private float _gain = 1f;

    public Limiter(int sampleRate, float releaseSeconds = 0.08f)
    {
        _release = 1f - MathF.Exp(-1f / (releaseSeconds * Math.Max(1, sampleRate)));
    }

    /// <summary>Limits interleaved frames in place; the channels of a frame share one gain.</summary>
    public void Process(Span<float> samples, int channels)
    {
        channels = Math.Max(1, channels);
        for (var i = 0; i + channels <= samples.Length; i += channels)
        {
            var peak = 0f;
            for (var c = 0; c < channels; c++) peak = MathF.Max(peak, MathF.Abs(samples[i + c]));
            // A hair under the exact ratio, so rounding never lands a sample above the ceiling.
            if (peak * _gain > Ceiling) _gain = Ceiling / peak * 0.99999f;
            if (_gain < 1f)
            {
                for (var c = 0; c < channels; c++) samples[i + c] *= _gain;
                _gain = MathF.Min(1f, _gain + (1f - _gain) * _release);
            }
        }
    }
}
