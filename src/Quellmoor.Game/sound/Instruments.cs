/*
 * Renders single notes and drum hits as new sample buffers at Rate samples per second. Phases
 * count in cycles, so adding frequency / Rate per sample gives the pitch, and envelopes shape the
 * level. Buffers, noise sources and filters are local to each call, which lets Compose render the
 * distinct notes in parallel and mix one buffer in at several places. Gain is left to Compose, and
 * so is the wrapping of tails past the loop's end.
 */
using System.Runtime.CompilerServices;
using static Quellmoor.Game.Synth;

namespace Quellmoor.Game;

/// <summary>The instruments the tunes (and the stingers) play: one rendered note or drum hit each.</summary>
public static partial class Sounds
{
    /// <summary>
    /// The buffer runs 0.35 s past the note's length to hold the release.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[] Pluck(float f, float length)
    {
        var n = (int)((length + 0.35f) * Rate);
        var b = new float[n];
        double ph = 0;
        var step = f / Rate;
        // Per-sample factor for a fall to 1/e in 0.18 + 0.25 * length seconds: 0.305 s for a note
        // of 0.5 s, so longer notes also ring longer.
        var decay = MathF.Exp(-1f / ((0.18f + 0.25f * length) * Rate));
        var bright = MathF.Exp(-1f / (0.05f * Rate));
        float env = 1, hi = 1;
        var release = (int)(length * Rate);
        for (var k = 0; k < n; k++)
        {
            ph += step;
            env *= decay;
            hi *= bright;
            // A ramp over 40 samples keeps the start from clicking; the release below brings the
            // level to zero at the buffer's end.
            var a = k < 40 ? k / 40f : 1;
            if (k > release) a *= MathF.Max(0, 1 - (k - release) / (0.35f * Rate));
            // The upper partials carry hi, with its 0.05 s time constant, or hi squared, which
            // falls twice as fast, so the tone starts bright and soon mellows.
            var v = Sin(ph) + 0.45f * hi * Sin(ph * 2) + 0.3f * hi * hi * Saw(ph * 3) + 0.2f * Sin(ph * 2) * env;
            b[k] = a * env * v;
        }
        return b;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[] Flute(float f, float length)
    {
        // The same total, length + 0.12, goes to Gate below; change both together.
        var n = (int)((length + 0.12f) * Rate);
        var b = new float[n];
        double ph = 0;
        // Seeded from the pitch, so a pitch gets the same breath noise on each render: 440 Hz
        // gives 4405.
        var noise = new Noise((uint)(f * 10) + 5);
        var lp = new LowPass();
        for (var k = 0; k < n; k++)
        {
            var t = k / (float)Rate;
            // Vibrato sets in after 0.15 s and bends the pitch by 0.6 %, about 2.6 Hz at 440 Hz.
            // It alters the phase step, not the phase, so the wave stays unbroken there.
            var vib = t > 0.15f ? 0.006f * Sin(5.2 * t) : 0;
            ph += f * (1 + vib) / Rate;
            var env = Gate(t, length + 0.12f, 0.05f, 0.14f);
            var v = Sin(ph) + 0.18f * Sin(ph * 2) + 0.06f * Sin(ph * 3) + 0.05f * lp.Run(noise.Next(), 2500, Rate);
            b[k] = env * v;
        }
        return b;
    }

    /// <summary>
    /// Takes no length: 3.2 s is about 7.1 time constants of 0.45 s, which leaves the fundamental
    /// near 0.0008 of its start.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[] Bell(float f)
    {
        // Long enough to ring down to −60 dB rather than stop mid-ring.
        var n = (int)(3.2f * Rate);
        var b = new float[n];
        var d1 = MathF.Exp(-1f / (0.45f * Rate));
        var d2 = MathF.Exp(-1f / (0.16f * Rate));
        float e1 = 1, e2 = 1;
        double ph = 0;
        var step = f / Rate;
        for (var k = 0; k < n; k++)
        {
            ph += step;
            e1 *= d1;
            e2 *= d2;
            var a = k < 30 ? k / 30f : 1;
            // The upper partials die sooner than the fundamental, and 3.01 instead of 3 sets the
            // top one slightly out of tune.
            var v = e1 * Sin(ph) + 0.4f * e2 * Sin(ph * 2.0) + 0.2f * e2 * e2 * Sin(ph * 3.01);
            b[k] = a * v;
        }
        return b;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[] Bass(float f, float length)
    {
        // No tail is added, unlike the other pitched notes with a length. After 0.75 s the decay
        // alone still leaves about 0.29, so the ending depends on Gate.
        var n = (int)(length * Rate);
        var b = new float[n];
        double ph = 0;
        var step = f / Rate;
        var decay = MathF.Exp(-1f / (0.6f * Rate));
        float env = 1;
        for (var k = 0; k < n; k++)
        {
            ph += step;
            env *= decay;
            var t = k / (float)Rate;
            var v = 0.7f * Tri(ph) + 0.5f * Sin(ph);
            b[k] = env * Gate(t, length, 0.008f, 0.04f) * v;
        }
        return b;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[] Pad(float f, float length)
    {
        // Compose passes a whole bar as length, so the extra 0.3 s overlaps the next chord.
        var n = (int)((length + 0.3f) * Rate);
        var b = new float[n];
        double p1 = 0, p2 = 0;
        var lp = 0f;
        var a = 1 - MathF.Exp(-MathF.Tau * 900 / Rate);
        for (var k = 0; k < n; k++)
        {
            // Two saws 0.3 % above and below the pitch drift against each other: at 220 Hz they
            // beat about 1.3 times a second.
            p1 += f * 1.003 / Rate;
            p2 += f * 0.997 / Rate;
            // One-pole low-pass at 900 Hz: lp moves by the fraction a towards the sum of the saws,
            // which softens their edge.
            lp += a * (Saw(p1) + Saw(p2) - lp);
            var t = k / (float)Rate;
            b[k] = Gate(t, length + 0.3f, 0.35f, 0.45f) * lp;
        }
        return b;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[] Kick()
    {
        var n = (int)(0.3f * Rate);
        var b = new float[n];
        double ph = 0;
        for (var k = 0; k < n; k++)
        {
            var t = k / (float)Rate;
            // The pitch drops from 140 Hz towards 45 Hz, passing about 80 Hz at 0.03 s. Summing
            // the steps keeps the phase continuous during the sweep.
            ph += (45 + 95 * MathF.Exp(-t / 0.03f)) / Rate;
            b[k] = Sin(ph) * Perc(t, 0.002f, 0.09f);
        }
        return b;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[] Tom()
    {
        var n = (int)(0.35f * Rate);
        var b = new float[n];
        double ph = 0;
        for (var k = 0; k < n; k++)
        {
            var t = k / (float)Rate;
            // A shallower and slower drop than the kick's, from 160 Hz towards 110 Hz.
            ph += (110 + 50 * MathF.Exp(-t / 0.05f)) / Rate;
            b[k] = Sin(ph) * Perc(t, 0.002f, 0.12f);
        }
        return b;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[] Snare(uint seed)
    {
        var n = (int)(0.18f * Rate);
        var b = new float[n];
        var noise = new Noise(seed * 2654435761u + 1);
        var bp = new BandPass();
        for (var k = 0; k < n; k++)
        {
            var t = k / (float)Rate;
            // Band-passed noise makes the rattle, and a 190 Hz tone with a shorter envelope gives
            // the hit its body.
            var v = bp.Run(noise.Next(), 1200, 6000, Rate) * 1.6f * Perc(t, 0.001f, 0.05f) + 0.4f * Sin(190 * t) * Perc(t, 0.001f, 0.03f);
            b[k] = v;
        }
        return b;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[] Hat(uint seed, float length)
    {
        var n = (int)(length * Rate);
        var b = new float[n];
        // The product exceeds the uint range for seeds above 1 and wraps, as C# does by default.
        // Compose passes 7 and 8, so on-beat and off-beat hits get different noise.
        var noise = new Noise(seed * 2246822519u + 3);
        var hp = new HighPass();
        for (var k = 0; k < n; k++)
        {
            var t = k / (float)Rate;
            // The envelope time follows the length, 0.02 s for a hat of 0.06 s, so a longer hat
            // also fades more slowly.
            b[k] = hp.Run(noise.Next(), 5000, Rate) * Perc(t, 0.001f, length / 3);
        }
        return b;
    }
}
