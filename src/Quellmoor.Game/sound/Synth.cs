using System.Runtime.CompilerServices;
namespace Quellmoor.Game;

/// <summary>
/// The building blocks the sounds are made of: table oscillators, seeded noise, envelopes and one-pole
/// filters, all writing into plain float buffers.
/// </summary>
internal static class Synth
{
    private const int TableSize = 4096;
    private static readonly float[] SineTable = BuildSine();

    private static float[] BuildSine()
    {
        var t = new float[TableSize + 1];
        for (var i = 0; i <= TableSize; i++) t[i] = MathF.Sin(i * MathF.Tau / TableSize);
        return t;
    }

    /// <summary>Sine of a phase given in turns (1 = a full cycle).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Sin(double phaseTurns)
    {
        var p = (float)(phaseTurns - Math.Floor(phaseTurns)) * TableSize;
        var i = (int)p;
        var f = p - i;
        return SineTable[i] + (SineTable[i + 1] - SineTable[i]) * f;
    }

    public static float Saw(double phaseTurns) => (float)(2 * (phaseTurns - Math.Floor(phaseTurns)) - 1);

    public static float Tri(double phaseTurns)
    {
        var p = (float)(phaseTurns - Math.Floor(phaseTurns));
        return p < 0.5f ? 4 * p - 1 : 3 - 4 * p;
    }

    public static float Square(double phaseTurns, float duty = 0.5f) => phaseTurns - Math.Floor(phaseTurns) < duty ? 1f : -1f;

    public static float Midi(float note) => 440f * MathF.Pow(2f, (note - 69) / 12f);

    /// <summary>Fast seeded white noise in −1..1.</summary>
    public struct Noise(uint seed)
    {
        private uint _s = seed == 0 ? 0x9E3779B9u : seed;

        public float Next()
        {
            _s ^= _s << 13;
            _s ^= _s >> 17;
            _s ^= _s << 5;
            return (_s & 0xFFFFFF) / (float)0x7FFFFF - 1f;
        }
    }

    /// <summary>One-pole low-pass; its cutoff may change per sample.</summary>
    public struct LowPass
    {
        private float _y;

        public float Run(float x, float cutoffHz, int rate)
        {
            var a = 1 - MathF.Exp(-MathF.Tau * cutoffHz / rate);
            _y += a * (x - _y);
            return _y;
        }
    }

    public struct HighPass
    {
        private LowPass _lp;

        public float Run(float x, float cutoffHz, int rate) => x - _lp.Run(x, cutoffHz, rate);
    }

    /// <summary>A band of noise or signal between two one-pole corners.</summary>
    public struct BandPass
    {
        private HighPass _hp;
        private LowPass _lp;

        public float Run(float x, float lowHz, float highHz, int rate) => _lp.Run(_hp.Run(x, lowHz, rate), highHz, rate);
    }

    /// <summary>Attack then exponential decay; t in seconds.</summary>
    public static float Perc(float t, float attack, float decay) =>
        t < 0 ? 0 : t < attack ? t / attack : MathF.Exp(-(t - attack) / decay);

    /// <summary>Attack, hold at full, then a release to zero over the last part.</summary>
    public static float Gate(float t, float length, float attack, float release)
    {
        if (t < 0 || t > length) return 0;
        var a = attack > 0 ? MathF.Min(1, t / attack) : 1;
        var r = release > 0 ? MathF.Min(1, (length - t) / release) : 1;
        return a * r;
    }

    /// <summary>Scales the buffer so that its loudest sample is the given peak.</summary>
    public static float[] Normalize(float[] s, float peak)
    {
        var max = 0f;
        foreach (var v in s) max = MathF.Max(max, MathF.Abs(v));
        if (max <= 0) return s;
        var k = peak / max;
        for (var i = 0; i < s.Length; i++) s[i] *= k;
        return s;
    }

    /// <summary>Scales the buffer by a level in dB.</summary>
    public static float[] Gain(float[] s, float db)
    {
        var k = MathF.Pow(10, db / 20);
        for (var i = 0; i < s.Length; i++) s[i] *= k;
        return s;
    }

    /// <summary>
    /// A soft limiter: untouched below the knee, then bent smoothly towards (never to) full scale, so a
    /// sound pushed loud keeps its peaks below clipping.
    /// </summary>
    public static float[] Limit(float[] s, float knee = 0.7f)
    {
        var room = 0.98f - knee;
        for (var i = 0; i < s.Length; i++)
        {
            var a = MathF.Abs(s[i]);
            if (a <= knee) continue;
            s[i] = MathF.CopySign(knee + room * MathF.Tanh((a - knee) / room), s[i]);
        }
        return s;
    }

    /// <summary>Short fades at both ends so a one-shot never starts or stops with a click.</summary>
    public static float[] Edges(float[] s, int rate, float seconds = 0.004f)
    {
        var n = Math.Min(s.Length / 2, (int)(seconds * rate));
        for (var i = 0; i < n; i++)
        {
            var k = i / (float)n;
            s[i] *= k;
            s[s.Length - 1 - i] *= k;
        }
        if (s.Length > 0)
        {
            s[0] = 0;
            s[^1] = 0;
        }
        return s;
    }
}
