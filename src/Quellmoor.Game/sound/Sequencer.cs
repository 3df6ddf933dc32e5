using System.Runtime.CompilerServices;
using static Quellmoor.Game.Synth;

namespace Quellmoor.Game;

/// <summary>The sequencer: a tune's melody, bass, chords and drums laid out bar by bar into one seamless loop.</summary>
public static partial class Sounds
{
    // Rhythms of one bar in eighth notes; the last one closes a phrase.
    private static readonly int[][] Rhythms = [[2, 1, 1, 2, 2], [1, 1, 1, 1, 2, 2], [3, 1, 2, 2], [2, 2, 1, 1, 2], [1, 1, 2, 1, 1, 2]];
    private static readonly int[] Closing = [2, 2, 4];

    private const int PhraseBars = 8;
    private static readonly float[] StrumsA = [1f, 3f];
    private static readonly float[] StrumsB = [1f, 2.5f, 3f];

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static AudioClip Compose(string name, Song song)
    {
        // A A' B B': each section's round of chords twice.
        int[] chords = [.. song.ChordsA, .. song.ChordsA, .. song.ChordsB, .. song.ChordsB];
        var bars = chords.Length;
        var beat = 60f / song.Bpm;
        var bar = beat * 4;
        var n = (int)MathF.Round(bars * bar * Rate);
        var s = new float[n];
        var rng = new Noise(song.Seed);
        // Tunes repeat their notes and drums: each distinct one is rendered once (side by side on the
        // thread pool) and then mixed in wherever it falls.
        var makers = new Dictionary<(int Kind, float F, float Len), Func<float[]>>();
        var placed = new List<(float T, (int, float, float) Key, float Gain)>();
        void Put(float t, int kind, float f, float len, Func<float[]> make, float gain)
        {
            makers.TryAdd((kind, f, len), make);
            placed.Add((t, (kind, f, len), gain));
        }

        int Pick(int count) => (int)((rng.Next() + 1) / 2 * count) % count;
        float Note(int degree)
        {
            var oct = (int)Math.Floor(degree / 7.0);
            var d = degree - oct * 7;
            return song.Root + 12 * oct + song.Scale[d];
        }

        // Melody, two bars a motif. Each 8-bar phrase: its opening motif, an answer, the opening again and
        // a close on the key note. The second phrase of a section keeps the first one's opening (the theme
        // comes back) with new answers; the B section has a theme of its own.
        var phrases = bars / PhraseBars;
        var motifs = new List<(int Slot, int Len, int Degree)>[bars / 2];
        var degree = 9;
        for (var m = 0; m < motifs.Length; m++)
        {
            var inPhrase = m % 4;
            var phrase = m / 4;
            if (inPhrase == 2 || (inPhrase == 0 && phrase % 2 == 1))
            {
                motifs[m] = motifs[inPhrase == 2 ? m - 2 : m - 4];
                continue;
            }
            motifs[m] = new();
            for (var b = 0; b < 2; b++)
            {
                var chord = chords[m * 2 + b];
                var closing = inPhrase == 3 && b == 1;
                var rhythm = closing ? Closing : Rhythms[Pick(Rhythms.Length)];
                var slot = b * 8;
                for (var k = 0; k < rhythm.Length; k++)
                {
                    var strong = slot % 4 == 0;
                    if (closing && k == rhythm.Length - 1) degree = chord + 7 is >= 5 and <= 14 ? chord + 7 : chord;
                    else if (strong)
                    {
                        // Land on the chord tone nearest the line.
                        var best = degree;
                        var bestDist = int.MaxValue;
                        foreach (var ct in new[] { chord, chord + 2, chord + 4, chord + 7, chord + 9, chord + 11 })
                        {
                            var dist = Math.Abs(ct - degree) + (ct == degree ? 1 : 0);
                            if (ct is >= 5 and <= 14 && dist < bestDist) { best = ct; bestDist = dist; }
                        }
                        degree = best;
                    }
                    else
                    {
                        degree += Pick(4) switch { 0 => -1, 1 => 1, 2 => -2, _ => 2 };
                        degree = Math.Clamp(degree, 5, 14);
                    }
                    motifs[m].Add((slot, rhythm[k], degree));
                    slot += rhythm[k];
                }
            }
        }
        var eighth = beat / 2;
        for (var m = 0; m < motifs.Length; m++)
        {
            // The B section's lead rises an octave for its second phrase: the tune's high point.
            var lift = m / 4 == phrases - 1 ? 7 : 0;
            foreach (var (slot, len, deg) in motifs[m])
            {
                var t0 = m * 2 * bar + slot * eighth;
                var f = Midi(Note(deg + lift));
                switch (song.Lead)
                {
                    case Lead.Pluck: Put(t0, 0, f, len, () => Pluck(f, len * eighth), song.LeadGain); break;
                    case Lead.Flute: Put(t0, 1, f, len, () => Flute(f, len * eighth), song.LeadGain); break;
                    default: Put(t0, 2, f, 0, () => Bell(f), song.LeadGain); break;
                }
            }
        }

        void BassNote(float t, float midi, float beats, float gain) =>
            Put(t, 3, midi, beats, () => Bass(Midi(midi), beat * beats), gain);

        for (var b = 0; b < bars; b++)
        {
            var t0 = b * bar;
            var c = chords[b];
            var sectionB = b >= bars / 2;
            // The last bar of each phrase turns over into the next with a fill.
            var fill = b % PhraseBars == PhraseBars - 1;
            var root = Note(c) - 12;
            var fifth = Note(c + 4) - 12;
            // Bass: root and fifth, with a step on the last eighth.
            var calm = song.Drums == Drums.Soft;
            BassNote(t0, root, calm ? 2 : 1.5f, 0.5f);
            if (!calm) BassNote(t0 + beat * 1.5f, root, 0.5f, 0.35f);
            BassNote(t0 + beat * 2, fifth, calm ? 2 : 1.5f, 0.42f);
            if (!calm) BassNote(t0 + beat * 3.5f, Note(c + (b % 2 == 0 ? 1 : -1)) - 12, 0.5f, 0.3f);

            var triad = new[] { Note(c) + 12, Note(c + 2) + 12, Note(c + 4) + 12 };
            // The B section is the fuller one: a pad joins every tune there.
            if (song.Pad || sectionB)
            {
                foreach (var note in triad) Put(t0, 4, note, 0, () => Pad(Midi(note - 12), bar), 0.11f);
            }
            if (song.Lead == Lead.Bell || song.Drums == Drums.Soft)
            {
                // Soft arpeggio under bells and at night.
                for (var k = 0; k < 8; k++)
                {
                    // Up and up in A; up then down in B.
                    var note = (sectionB && k >= 4 ? triad[2 - k % 3] : triad[k % 3]) + (k >= 4 ? 12 : 0);
                    Put(t0 + k * eighth, 2, Midi(note), 0, () => Bell(Midi(note)), calm ? 0.09f : 0.11f);
                }
            }
            else
            {
                // Strummed chords on the off beats, pushed on in B.
                foreach (var off in sectionB ? StrumsB : StrumsA)
                {
                    for (var k = 0; k < 3; k++)
                    {
                        var note = triad[k] - 12;
                        Put(t0 + off * beat + k * 0.012f, 5, note, 0, () => Pluck(Midi(note), beat * 0.8f), 0.16f);
                    }
                }
            }
            for (var q = 0; q < 8; q++)
            {
                var t = t0 + q * eighth;
                var variant = (uint)(q % 2) + 7;
                switch (song.Drums)
                {
                    case Drums.Folk:
                        if (q is 0 or 4 || (q == 7 && b % 2 == 1)) Put(t, 10, 0, 0, Kick, 0.7f);
                        if (q is 2 or 6 || (fill && q is 5 or 7)) Put(t, 12, 0, 0, () => Snare(1), q is 5 or 7 ? 0.2f : 0.28f);
                        Put(t, 13, q % 2, 0.04f, () => Hat(variant, 0.04f), q % 2 == 0 ? 0.12f : 0.08f);
                        break;
                    case Drums.Toms:
                        if (q is 0 or 3 or 4) Put(t, 10, 0, 0, Kick, q == 3 ? 0.45f : 0.65f);
                        if (q is 2 or 6 || (fill && q >= 5)) Put(t, 11, 0, 0, Tom, q is 2 or 6 ? 0.4f : 0.3f);
                        if (q % 2 == 1) Put(t, 13, q % 2, 0.04f, () => Hat(variant, 0.04f), 0.07f);
                        break;
                    case Drums.Shaker:
                        if (q is 0 or 4) Put(t, 10, 0, 0, Kick, 0.5f);
                        Put(t, 13, q % 2, 0.06f, () => Hat(variant, 0.06f), q % 2 == 0 ? 0.1f : 0.06f);
                        if (q == 6 || (fill && q is 3 or 7)) Put(t, 12, 0, 0, () => Snare(1), 0.18f);
                        break;
                    default:
                        if (q == 0 || (fill && q == 5)) Put(t, 10, 0, 0, Kick, 0.3f);
                        if (q % 2 == 1) Put(t, 13, q % 2, 0.08f, () => Hat(variant, 0.08f), 0.04f);
                        break;
                }
            }
        }

        var keys = makers.Keys.ToArray();
        var rendered = new float[keys.Length][];
        Parallel.For(0, keys.Length, i => rendered[i] = makers[keys[i]]());
        var byKey = new Dictionary<(int, float, float), float[]>();
        for (var i = 0; i < keys.Length; i++) byKey[keys[i]] = rendered[i];
        foreach (var (t, key, gain) in placed) Place(s, t, byKey[key], gain);

        // Tunes match in loudness rather than in peaks (about −24 LUFS, well under the effects); peaks stay under 0.7.
        Level(s, song.Drums == Drums.Soft ? 0.069f : 0.067f, 0.7f);
        return new AudioClip(name, StartAtZeroCrossing(s), Rate);
    }

    private static void Level(float[] s, float rms, float peak)
    {
        double sum = 0;
        var max = 0f;
        foreach (var v in s)
        {
            sum += v * v;
            max = MathF.Max(max, MathF.Abs(v));
        }
        if (max <= 0) return;
        var k = MathF.Min(rms / (float)Math.Sqrt(sum / s.Length), peak / max);
        for (var i = 0; i < s.Length; i++) s[i] *= k;
    }

    /// <summary>
    /// Every voice wraps past the end into the start, so the loop is continuous; turning it to begin at a
    /// quiet upward zero crossing makes both ends meet near zero as well.
    /// </summary>
    private static float[] StartAtZeroCrossing(float[] s)
    {
        var best = 0;
        var bestScore = float.MaxValue;
        var span = Math.Min(s.Length, Rate / 4);
        for (var i = 1; i < span; i++)
        {
            if (s[i - 1] <= 0 && s[i] > 0)
            {
                var score = MathF.Abs(s[i]) + MathF.Abs(s[i - 1]);
                if (score < bestScore) { bestScore = score; best = i; }
            }
        }
        if (best == 0) return s;
        var r = new float[s.Length];
        Array.Copy(s, best, r, 0, s.Length - best);
        Array.Copy(s, 0, r, s.Length - best, best);
        return r;
    }

    /// <summary>Mixes a rendered note in at a time; what runs past the end wraps to the start.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Place(float[] s, float t0, float[] note, float gain)
    {
        var i0 = (int)(t0 * Rate) % s.Length;
        var first = Math.Min(note.Length, s.Length - i0);
        for (var k = 0; k < first; k++) s[i0 + k] += gain * note[k];
        for (var k = first; k < note.Length; k++) s[(i0 + k) % s.Length] += gain * note[k];
    }
}
