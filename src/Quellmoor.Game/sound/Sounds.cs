using System.Runtime.CompilerServices;
using static Quellmoor.Game.Synth;

namespace Quellmoor.Game;

/// <summary>Every sound of the game, synthesised in code once and kept.</summary>
public static partial class Sounds
{
    private const int Rate = 22050;
    private static readonly Dictionary<string, AudioClip> Cache = new();

    /// <summary>Every name <see cref="Effect"/> makes a purpose-built sound for.</summary>
    public static readonly IReadOnlyList<string> EffectNames =
        ["Shoot", "ShootFire", "ShootIce", "ShootStone", "FireBoom", "FrostBoom", "StoneBoom", "EnemyDeath", "Axe",
            "ArrowHit", "CastleStruck", "Win", "Lose", "Refused", "Click"];

    /// <summary>The battle's effects by name: "Shoot", "ShootFire", "ShootIce", "ShootStone", "FireBoom",
    /// "FrostBoom", "StoneBoom", "EnemyDeath", "Axe", "ArrowHit" (a balloon hit that does not burst it),
    /// "CastleStruck" (the defence struck), the "Win" and "Lose" stingers, "Refused" (a win the service did
    /// not save: two quiet falling notes, no fanfare); and the interface's "Click".
    /// Another name gives a soft blip.</summary>
    public static AudioClip Effect(string name) => Cached(name, () => new AudioClip(name, Edges(Limit(Gain(RingOut(Normalize(MakeEffect(name), 1)), Level(name))), Rate), Rate));

    private static AudioClip Cached(string key, Func<AudioClip> make)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue(key, out var c)) Cache[key] = c = make();
            return c;
        }
    }

    /// <summary>
    /// The mix: each effect's level in dB from its loudest sample, set by ear and meter so that the bursts
    /// are loudest (about −10 LUFS), a raider's death stands clear above the tune (−12), shots sit at −15
    /// and the music under them all (−24, in Music.cs). Above 0 dB the limiter takes the peaks.
    /// </summary>
    private static float Level(string name) => name switch
    {
        "Shoot" => 3.5f,
        "ShootFire" => -5.5f,
        "ShootIce" => -4.5f,
        "ShootStone" => -3f,
        "FireBoom" => 4f,
        "FrostBoom" => -1f,
        "StoneBoom" => 4f,
        "EnemyDeath" => 3f,
        "Axe" => -3f,
        "ArrowHit" => 2.5f,
        "CastleStruck" => 3f,
        "Win" => -2.5f,
        "Lose" => -1.5f,
        "Refused" => -9.8f,
        "Click" => 1f,
        _ => -8f,
    };

    private static float[] MakeEffect(string name) => name switch
    {
        "Shoot" => Shoot(),
        "ShootFire" => ShootFire(),
        "ShootIce" => ShootIce(),
        "ShootStone" => ShootStone(),
        "FireBoom" => FireBoom(),
        "FrostBoom" => FrostBoom(),
        "StoneBoom" => StoneBoom(),
        "EnemyDeath" => EnemyDeath(),
        "Axe" => AxeThrow(),
        "ArrowHit" => ArrowHit(),
        "CastleStruck" => CastleStruck(),
        "Win" => Stinger(won: true),
        "Lose" => Stinger(won: false),
        "Refused" => Refused(),
        _ => Click(name == "Click" ? 1f : 0.7f),
    };

    // Room for every ring to die away; RingOut then cuts what is left below hearing.
    private const float RingRoom = 3.2f;

    private static float[] Buffer(float seconds) => new float[(int)((seconds + RingRoom) * Rate)];

    /// <summary>Ends the sound where it has rung out, 66 dB below its peak of 1, instead of cutting a ringing tail.</summary>
    private static float[] RingOut(float[] s)
    {
        var last = s.Length - 1;
        while (last > 0 && MathF.Abs(s[last]) < 5e-4f) last--;
        return last + 1 >= s.Length ? s : s[..(last + 1)];
    }

    /// <summary>A plucked string: harmonics that fade faster the higher they are, with a pitch that settles.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Twang(float[] s, float start, float hz, float decay, float gain)
    {
        var i0 = (int)(start * Rate);
        double ph = 0;
        for (var i = i0; i < s.Length; i++)
        {
            var t = (i - i0) / (float)Rate;
            var f = hz * (1 + 0.12f * MathF.Exp(-t / 0.015f));
            ph += f / Rate;
            var v = Sin(ph) + 0.5f * Sin(ph * 2) * MathF.Exp(-t / (decay * 0.5f)) + 0.3f * Sin(ph * 3) * MathF.Exp(-t / (decay * 0.3f));
            s[i] += gain * v * Perc(t, 0.002f, decay);
        }
    }

    /// <summary>Air rushing past: band-limited noise swept from one pitch to another.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Whoosh(float[] s, float start, float length, float fromHz, float toHz, float gain, uint seed, float wobble = 0)
    {
        var n = new Noise(seed);
        var bp = new BandPass();
        var i0 = (int)(start * Rate);
        var i1 = Math.Min(s.Length, i0 + (int)(length * Rate));
        for (var i = i0; i < i1; i++)
        {
            var t = (i - i0) / (float)Rate;
            var k = t / length;
            var f = fromHz * MathF.Pow(toHz / fromHz, k);
            var env = MathF.Sin(MathF.PI * MathF.Pow(k, 0.6f));
            if (wobble > 0) env *= 0.55f + 0.45f * MathF.Sin(t * wobble * MathF.Tau);
            s[i] += gain * env * bp.Run(n.Next(), f * 0.6f, f * 1.6f, Rate) * 3;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Thump(float[] s, float start, float fromHz, float toHz, float decay, float gain)
    {
        var i0 = (int)(start * Rate);
        double ph = 0;
        for (var i = i0; i < s.Length; i++)
        {
            var t = (i - i0) / (float)Rate;
            var f = toHz + (fromHz - toHz) * MathF.Exp(-t / (decay * 0.35f));
            ph += f / Rate;
            s[i] += gain * Sin(ph) * Perc(t, 0.003f, decay);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Crackle(float[] s, float start, float length, float density, float gain, uint seed)
    {
        var n = new Noise(seed);
        var hp = new HighPass();
        var i0 = (int)(start * Rate);
        var i1 = Math.Min(s.Length, i0 + (int)(length * Rate));
        var pop = 0f;
        for (var i = i0; i < i1; i++)
        {
            var t = (i - i0) / (float)Rate;
            if ((n.Next() + 1) / 2 < density / Rate) pop = 0.6f + 0.4f * n.Next();
            pop *= 0.9f;
            var env = 1 - t / length;
            s[i] += gain * env * hp.Run(pop * n.Next(), 1500, Rate);
        }
    }

    /// <summary>Glassy partials that ring and fade; the ice sounds are made of these.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Chime(float[] s, float start, float hz, float decay, float gain)
    {
        var i0 = (int)(start * Rate);
        var partials = new[] { 1f, 2.76f, 5.4f, 8.93f };
        var amps = new[] { 1f, 0.5f, 0.28f, 0.14f };
        // Partials at or above the highest the clip can carry would fold back as off-pitch whistles: dropped.
        var count = 0;
        while (count < partials.Length && hz * partials[count] < 0.45f * Rate) count++;
        for (var i = i0; i < s.Length; i++)
        {
            var t = (i - i0) / (float)Rate;
            var v = 0f;
            for (var k = 0; k < count; k++) v += amps[k] * Sin(hz * partials[k] * t) * MathF.Exp(-t * (1 + k) / decay);
            s[i] += gain * v * MathF.Min(1, t / 0.002f);
        }
    }

    /// <summary>The bow's string first, then a short narrow breath of air: heard every half second, it must not hiss.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[] Shoot()
    {
        var s = Buffer(0.16f);
        Twang(s, 0, 196, 0.03f, 1f);
        Breath(s, 0.012f, 0.13f, 2200, 1300, 0.25f, 11);
        return s;
    }

    /// <summary>Noise in a narrow band (two filters deep), swept down: the arrow leaving, not a hiss.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Breath(float[] s, float start, float length, float fromHz, float toHz, float gain, uint seed)
    {
        var n = new Noise(seed);
        BandPass a = default, b = default;
        LowPass c = default;
        var i0 = (int)(start * Rate);
        var i1 = Math.Min(s.Length, i0 + (int)(length * Rate));
        for (var i = i0; i < i1; i++)
        {
            var k = (i - i0) / (float)(i1 - i0);
            var f = fromHz * MathF.Pow(toHz / fromHz, k);
            var env = MathF.Sin(MathF.PI * MathF.Pow(k, 0.5f));
            var band = c.Run(b.Run(a.Run(n.Next(), f * 0.7f, f * 1.4f, Rate), f * 0.7f, f * 1.4f, Rate), f * 1.4f, Rate);
            s[i] += gain * env * band * 8;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[] ShootFire()
    {
        var s = Buffer(0.6f);
        Twang(s, 0, 175, 0.08f, 0.5f);
        Whoosh(s, 0.0f, 0.5f, 1400, 300, 0.9f, 21);
        Crackle(s, 0.02f, 0.55f, 180, 0.7f, 22);
        return s;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[] ShootIce()
    {
        var s = Buffer(0.75f);
        Twang(s, 0, 220, 0.07f, 0.4f);
        Whoosh(s, 0.0f, 0.35f, 5000, 1800, 0.35f, 31);
        var notes = new[] { 88f, 93f, 95f, 100f };
        for (var i = 0; i < notes.Length; i++) Chime(s, 0.02f + i * 0.045f, Midi(notes[i]), 0.25f, 0.28f);
        return s;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[] ShootStone()
    {
        var s = Buffer(0.55f);
        Thump(s, 0, 140, 48, 0.18f, 1f);
        Twang(s, 0, 110, 0.12f, 0.5f);
        Whoosh(s, 0.03f, 0.4f, 900, 250, 0.6f, 41);
        return s;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[] FireBoom()
    {
        var s = Buffer(1.5f);
        var n = new Noise(51);
        var lp = new LowPass();
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)Rate;
            var cutoff = 200 + 3800 * MathF.Exp(-t / 0.12f);
            s[i] += 1.6f * lp.Run(n.Next(), cutoff, Rate) * Perc(t, 0.004f, 0.38f);
        }
        Thump(s, 0, 110, 32, 0.35f, 0.9f);
        Crackle(s, 0.1f, 1.3f, 90, 0.5f, 52);
        return s;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[] FrostBoom()
    {
        var s = Buffer(1.6f);
        var n = new Noise(61);
        var hp = new HighPass();
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)Rate;
            s[i] += 0.8f * hp.Run(n.Next(), 2500, Rate) * Perc(t, 0.01f, 0.22f);
        }
        Thump(s, 0, 90, 40, 0.25f, 0.6f);
        var notes = new[] { 100f, 96f, 93f, 88f, 84f, 81f };
        for (var i = 0; i < notes.Length; i++) Chime(s, 0.03f + i * 0.07f, Midi(notes[i]), 0.45f, 0.22f);
        Whoosh(s, 0.0f, 1.2f, 6000, 1500, 0.3f, 62);
        return s;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[] StoneBoom()
    {
        var s = Buffer(1.8f);
        var n = new Noise(71);
        var lp = new LowPass();
        var lp2 = new LowPass();
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)Rate;
            var roll = 0.65f + 0.35f * MathF.Sin(t * 11 * MathF.Tau * (1 - t * 0.25f));
            var env = MathF.Min(1, t / 0.03f) * MathF.Exp(-t / 0.7f);
            s[i] += 4f * lp2.Run(lp.Run(n.Next(), 260, Rate), 180, Rate) * env * roll;
        }
        Thump(s, 0, 80, 30, 0.4f, 0.9f);
        Crackle(s, 0.05f, 0.6f, 40, 0.3f, 72);
        // Rock grinding on rock in the mids, where small speakers still carry it.
        Crunch(s, 0.0f, 0.7f, 0.9f, 73);
        return s;
    }

    /// <summary>Grit: short grains of mid-band noise, dense at first and thinning out.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Crunch(float[] s, float start, float length, float gain, uint seed)
    {
        var n = new Noise(seed);
        BandPass a = default, b = default;
        var i0 = (int)(start * Rate);
        var i1 = Math.Min(s.Length, i0 + (int)(length * Rate));
        var grain = 0f;
        for (var i = i0; i < i1; i++)
        {
            var k = (i - i0) / (float)(i1 - i0);
            // A new grain now and then, more often early on.
            if ((n.Next() + 1) / 2 < (400 * (1 - k) + 30) / Rate) grain = 0.5f + 0.5f * MathF.Abs(n.Next());
            grain *= 0.9985f;
            var env = MathF.Min(1, k * 40) * (1 - k) * (1 - k);
            s[i] += gain * env * grain * b.Run(a.Run(n.Next(), 500, 2600, Rate), 500, 2600, Rate) * 4;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[] EnemyDeath()
    {
        var s = Buffer(0.42f);
        // The pop: a very short bright burst.
        var n = new Noise(81);
        var hp = new HighPass();
        for (var i = (int)(0.005f * Rate); i < (int)(0.035f * Rate); i++)
        {
            var t = i / (float)Rate - 0.005f;
            s[i] += 1.2f * hp.Run(n.Next(), 900, Rate) * Perc(t, 0.0005f, 0.008f);
        }
        // The squeak: a bent whistle up then down.
        double ph = 0;
        var i0 = (int)(0.02f * Rate);
        for (var i = i0; i < s.Length; i++)
        {
            var t = (i - i0) / (float)Rate;
            var k = t / 0.36f;
            var f = 700 + 1000 * MathF.Sin(MathF.PI * MathF.Min(1, k * 1.4f)) * (1 - k * 0.3f) + 30 * MathF.Sin(t * 38 * MathF.Tau);
            ph += f / Rate;
            s[i] += 0.35f * (Sin(ph) + 0.25f * Sin(ph * 2)) * Gate(t, 0.36f, 0.01f, 0.2f);
        }
        return s;
    }

    /// <summary>An arrow biting into a balloon's skin without bursting it: a dull tap with a short tick.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[] ArrowHit()
    {
        var s = Buffer(0.12f);
        Thump(s, 0, 420, 180, 0.035f, 1f);
        Breath(s, 0, 0.025f, 2600, 1600, 0.5f, 101);
        return s;
    }

    /// <summary>A blow on the tower's gate: a deep thud, the wood splintering and the iron rattling after.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[] CastleStruck()
    {
        var s = Buffer(0.9f);
        Thump(s, 0, 120, 48, 0.22f, 1f);
        Thump(s, 0.005f, 260, 140, 0.06f, 0.5f);
        Crunch(s, 0.0f, 0.35f, 0.7f, 111);
        Crackle(s, 0.04f, 0.5f, 60, 0.35f, 112);
        return s;
    }

    /// <summary>
    /// The end of a battle in a few notes: won, a plucked run up the major chord to a ringing close;
    /// lost, a slow fall by half steps onto a low minor chord.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[] Stinger(bool won)
    {
        var s = Buffer(won ? 1.6f : 2.0f);
        int[] run = won ? [67, 72, 76, 79] : [70, 69, 68, 67];
        var step = won ? 0.11f : 0.26f;
        for (var i = 0; i < run.Length; i++)
        {
            var note = won ? Pluck(Midi(run[i]), 0.3f) : Flute(Midi(run[i] - 12), step * 0.95f);
            Mix(s, note, (int)(i * step * Rate), won ? 0.5f : 0.45f);
        }
        int[] chord = won ? [72, 76, 79, 84] : [48, 55, 58, 63];
        var at = (int)(run.Length * step * Rate);
        foreach (var c in chord) Mix(s, won ? Bell(Midi(c)) : Pluck(Midi(c), 1.2f), at, won ? 0.3f : 0.35f);
        return s;
    }

    /// <summary>A won battle that did not count: two soft notes falling a third, no chord to close them.</summary>
    private static float[] Refused()
    {
        var s = Buffer(0.8f);
        Mix(s, Pluck(Midi(64), 0.35f), 0, 0.45f);
        Mix(s, Pluck(Midi(60), 0.7f), (int)(0.2f * Rate), 0.45f);
        return s;
    }

    private static void Mix(float[] into, float[] note, int at, float gain)
    {
        for (var k = 0; k < note.Length && at + k < into.Length; k++) into[at + k] += gain * note[k];
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[] AxeThrow()
    {
        var s = Buffer(0.5f);
        Whoosh(s, 0, 0.48f, 1500, 500, 1f, 91, wobble: 12);
        return s;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[] Click(float level)
    {
        var s = Buffer(0.065f);
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)Rate - 0.005f;
            s[i] = level * (Sin(1400 * t) * Perc(t, 0.001f, 0.012f) + 0.5f * Sin(2800 * t) * Perc(t, 0.0005f, 0.005f));
        }
        return s;
    }
}
