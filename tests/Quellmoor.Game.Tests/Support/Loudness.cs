namespace Quellmoor.Game.Tests.Support;

/// <summary>
/// A small loudness meter after ITU-R BS.1770: K-weighting (a high shelf and a high pass, worked out for
/// the clip's own sample rate), mean square over 400 ms blocks, in LUFS. Mono: one channel of weight 1.
/// </summary>
public static class Loudness
{
    private const double BlockSeconds = 0.4;

    /// <summary>Gated loudness over the whole clip (absolute gate −70 LUFS, relative gate −10 LU), for music.</summary>
    public static double Integrated(float[] samples, int rate)
    {
        var blocks = Blocks(samples, rate, 0.1).Where(z => Lufs(z) > -70).ToArray();
        if (blocks.Length == 0) return double.NegativeInfinity;
        var gate = Lufs(blocks.Average()) - 10;
        var kept = blocks.Where(z => Lufs(z) > gate).ToArray();
        return Lufs(kept.Average());
    }

    /// <summary>
    /// The loudest 400 ms of the clip (momentary loudness at its maximum), for effects: a sound shorter
    /// than a block is heard with the silence around it, as a listener hears it.
    /// </summary>
    public static double MomentaryMax(float[] samples, int rate) =>
        Blocks(samples, rate, 0.01).Select(Lufs).DefaultIfEmpty(double.NegativeInfinity).Max();

    /// <summary>The mean square of each 400 ms block of the K-weighted signal, one block every <paramref name="step"/> seconds.</summary>
    private static IEnumerable<double> Blocks(float[] samples, int rate, double step)
    {
        var weighted = KWeighted(samples, rate);
        var block = (int)(BlockSeconds * rate);
        var hop = Math.Max(1, (int)(step * rate));
        // Short clips sit in silence, so that a block fits.
        if (weighted.Length < block) Array.Resize(ref weighted, block);
        var prefix = new double[weighted.Length + 1];
        for (var i = 0; i < weighted.Length; i++) prefix[i + 1] = prefix[i] + weighted[i] * weighted[i];
        for (var start = 0; start + block <= weighted.Length; start += hop)
        {
            yield return (prefix[start + block] - prefix[start]) / block;
        }
    }

    private static double Lufs(double meanSquare) => meanSquare <= 0 ? double.NegativeInfinity : -0.691 + 10 * Math.Log10(meanSquare);

    /// <summary>The signal through the two K-weighting stages.</summary>
    public static double[] KWeighted(float[] samples, int rate)
    {
        // The head's shelf: +4 dB above about 1.7 kHz.
        var k = Math.Tan(Math.PI * 1681.974450955533 / rate);
        const double q = 0.7071752369554196;
        var vh = Math.Pow(10, 3.999843853973347 / 20);
        var vb = Math.Pow(vh, 0.4996667741545416);
        var a0 = 1 + k / q + k * k;
        var shelf = new Biquad(
            (vh + vb * k / q + k * k) / a0, 2 * (k * k - vh) / a0, (vh - vb * k / q + k * k) / a0,
            2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);

        // The revised low-frequency B curve: a high pass near 38 Hz.
        k = Math.Tan(Math.PI * 38.13547087602444 / rate);
        const double q2 = 0.5003270373238773;
        a0 = 1 + k / q2 + k * k;
        var highPass = new Biquad(1, -2, 1, 2 * (k * k - 1) / a0, (1 - k / q2 + k * k) / a0);

        var y = new double[samples.Length];
        for (var i = 0; i < samples.Length; i++) y[i] = highPass.Run(shelf.Run(samples[i]));
        return y;
    }

    private sealed class Biquad(double b0, double b1, double b2, double a1, double a2)
    {
        private double _x1, _x2, _y1, _y2;

        public double Run(double x)
        {
            var y = b0 * x + b1 * _x1 + b2 * _x2 - a1 * _y1 - a2 * _y2;
            (_x2, _x1, _y2, _y1) = (_x1, x, _y1, y);
            return y;
        }
    }
}
