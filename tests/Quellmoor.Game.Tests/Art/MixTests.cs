/*
 * Measures loudness, peaks, endings and loop seams of the game's sounds, then the mix of a running
 * battle. The first tests work on single clips and on the Loudness meter, which is itself checked
 * against tones of known level. The last two start a BattleRun with a mixer, note the world's
 * unscaled time before and after playing, and render that stretch of sound to compare it with what
 * the clips and volumes should give.
 */
using System.Globalization;
using System.Text;
using Quellmoor.Game;
using Quellmoor.Game.Tests.Battle;
using Quellmoor.Game.Tests.Support;
using Xunit.Abstractions;

namespace Quellmoor.Game.Tests.Art;

/// <summary>The mix as a listener meets it: every effect and track rendered by the game and measured.</summary>
public class MixTests(ITestOutputHelper output)
{
    // Loudness targets in LUFS: music integrated, effects at their loudest 400 ms (the README's table).
    private static readonly Dictionary<string, double> Targets = new()
    {
        ["FireBoom"] = -10, ["FrostBoom"] = -10, ["StoneBoom"] = -10,
        ["EnemyDeath"] = -12,
        ["Shoot"] = -15, ["ShootFire"] = -15, ["ShootIce"] = -15, ["ShootStone"] = -15,
        ["Axe"] = -15,
        ["ArrowHit"] = -17, ["CastleStruck"] = -12, ["Win"] = -14, ["Lose"] = -14, ["Refused"] = -20,
        ["Click"] = -20,
        ["music menu"] = -24, ["music Meadow"] = -24, ["music Forest"] = -24, ["music Snow"] = -24, ["music SnowNight"] = -24,
    };

    /// <summary>
    /// The flag decides which loudness measure applies and whether a clip is checked for its tail
    /// or for its loop seam.
    /// </summary>
    private static IEnumerable<(AudioClip Clip, bool Music)> Everything() =>
        Sounds.EffectNames.Select(n => (Sounds.Effect(n), false))
            .Append((Sounds.MenuMusic(), true))
            .Concat(Enum.GetValues<Look>().Select(l => (Sounds.Music(l), true)));

    [Fact]
    public void Every_effect_and_track_peaks_below_full_scale_sits_within_2_LU_of_its_target_and_loops_without_a_jump()
    {
        var table = new StringBuilder("sound               peak dBFS  LUFS   target  tail dB  fall  seam\n");
        // Faults are collected and asserted once at the end, so one run shows every sound that
        // needs work, with the table beside it.
        var faults = new List<string>();
        foreach (var (clip, music) in Everything())
        {
            var s = clip.Samples;
            var peak = s.Max(MathF.Abs);
            var lufs = music ? Loudness.Integrated(s, clip.SampleRate) : Loudness.MomentaryMax(s, clip.SampleRate);
            // NaN marks a clip whose name is not in Targets. It is reported as a fault below, so a
            // new sound cannot go in without a target.
            var target = Targets.TryGetValue(clip.Name, out var t) ? t : double.NaN;
            // A loop's wrap from its last sample to its first is no bigger than an ordinary step inside it.
            var seam = music ? MathF.Abs(s[0] - s[^1]) : 0;
            var typical = music ? Enumerable.Range(1, s.Length - 1).Select(i => MathF.Abs(s[i] - s[i - 1])).OrderBy(x => x).ElementAt(s.Length * 99 / 100) : 0;
            // A one-shot rings out to −60 dB below its peak before it ends, or is being faded out there
            // (its last 25 ms at least 6 dB under the 25 ms before); a ring that is simply cut off is neither.
            var window = clip.SampleRate / 40;
            // The window is a fortieth of a second, 25 ms. An ending at a thousandth of the peak
            // gives −60 dB.
            var tail = music ? double.NaN : Db(Rms(s[^window..]) / peak);
            // Earlier window over later one, so a falling sound is positive: half the level in the
            // last 25 ms reads about 6 dB.
            var falling = music ? 0 : Db(Rms(s[^(2 * window)..^window]) / Rms(s[^window..]));
            table.Append(CultureInfo.InvariantCulture, $"{clip.Name,-18} {20 * Math.Log10(peak),9:F1} {lufs,6:F1} {target,7:F0} {tail,8:F0} {falling,5:F0}  {(music ? seam.ToString("F4", CultureInfo.InvariantCulture) : "-")}\n");
            // Written as a negation so that a NaN peak is a fault too.
            if (!(peak < 1f)) faults.Add($"{clip.Name} peaks at full scale");
            if (double.IsNaN(target)) faults.Add($"{clip.Name} has no loudness target");
            else if (Math.Abs(lufs - target) > 2) faults.Add($"{clip.Name} at {lufs:F1} LUFS, target {target}");
            // Both must hold: a tail at −40 dB that falls 8 dB is a fade and passes, one that
            // falls 3 dB is a cut. For music the tail is NaN, the comparison is false and the
            // check drops out.
            if (tail > -60 && falling < 6) faults.Add($"{clip.Name} is cut off {-tail:F0} dB below its peak, falling only {falling:F1} dB over its last 25 ms");
            if (seam > typical) faults.Add($"{clip.Name} jumps {seam:F4} at its loop seam (a usual step is {typical:F4})");
        }
        output.WriteLine(table.ToString());
        Assert.True(faults.Count == 0, string.Join("\n", faults) + "\n" + table);

        // The tiny addend keeps a silent window from giving a division by zero or the logarithm of
        // zero; against a peak of 1 it reads about −240 dB.
        static double Rms(float[] x) => Math.Sqrt(x.Average(v => (double)v * v)) + 1e-12;
        static double Db(double ratio) => 20 * Math.Log10(ratio);
    }

    [Fact]
    public void The_shot_is_short_and_led_by_its_string_rather_than_a_hiss()
    {
        var shot = Sounds.Effect("Shoot");
        var s = shot.Samples;
        var rate = shot.SampleRate;
        // Energy by band, from a plain DFT of the whole clip.
        double low = 0, high = 0, total = 0;
        // Bin 0 is only the constant offset, and for real samples the upper half mirrors the
        // lower, so neither is needed. The work grows with the square of the clip's length, which
        // suits only a short clip.
        for (var bin = 1; bin < s.Length / 2; bin++)
        {
            double re = 0, im = 0;
            var w = 2 * Math.PI * bin / s.Length;
            for (var i = 0; i < s.Length; i++)
            {
                re += s[i] * Math.Cos(w * i);
                im -= s[i] * Math.Sin(w * i);
            }
            var e = re * re + im * im;
            // Bins are one over the clip's length apart: 2 Hz for a clip of half a second.
            var hz = bin * (double)rate / s.Length;
            total += e;
            // Energy between 1 and 4 kHz goes into the total only, so the two shares need not add
            // up to one.
            if (hz < 1000) low += e;
            if (hz > 4000) high += e;
        }
        var audible = s.Count(v => MathF.Abs(v) > 0.03f);
        var last = Array.FindLastIndex(s, v => MathF.Abs(v) > 0.03f) / (double)rate;
        Assert.True(last <= 0.18, $"the shot is heard for {last:F2} s");
        Assert.True(high / total < 0.03, $"{high / total:P1} of the shot lies above 4 kHz");
        Assert.True(low / total > 0.5, $"only {low / total:P1} of the shot is the string (below 1 kHz)");
        // FindLastIndex gives −1 when no sample passes 0.03, and a silent clip would then pass the
        // length check above.
        Assert.True(audible > 0);
    }

    /// <summary>
    /// A full-scale sine has a mean square of 0.5, which is −3.01 dB; a tenth of the amplitude is
    /// 20 dB less. Near 1 kHz the standard's filter gain and its constant offset cancel, so the
    /// meter should read just that.
    /// </summary>
    [Theory]
    [InlineData(1.0, -3.01)]
    [InlineData(0.1, -23.01)]
    public void The_meter_reads_a_full_scale_1_kHz_tone_as_BS_1770_does(double amplitude, double lufs)
    {
        const int rate = 22050;
        // Three seconds hold many 400 ms blocks of a steady tone, so the integrated and the
        // momentary reading must agree.
        var tone = Enumerable.Range(0, rate * 3).Select(i => (float)(amplitude * Math.Sin(2 * Math.PI * 997 * i / rate))).ToArray();
        Assert.Equal(lufs, Loudness.Integrated(tone, rate), 1);
        Assert.Equal(lufs, Loudness.MomentaryMax(tone, rate), 1);
    }

    [Fact]
    public void Two_shots_in_quick_succession_both_ring_out_in_what_the_player_hears()
    {
        var run = new BattleRun(1, p => p.SetFloat(StoreKeys.SoundVolume, 0.8f), mixed: true).Started();
        var mixer = run.Mixer!;
        var from = run.World.Time.UnscaledTime;
        AudioManager.instance!.Play("Shoot");
        run.Host.Step(3);
        // The gap is read from the world's clock rather than assumed from the three steps, because
        // the sums below need it exactly.
        var gap = run.World.Time.UnscaledTime - from;
        AudioManager.instance!.Play("Shoot");
        run.Host.StepSeconds(0.5f);
        Assert.DoesNotContain("stop Shoot", mixer.Calls);

        // Heard: the first shot whole, and the second on top of its tail.
        var shot = Sounds.Effect("Shoot").Samples;
        // The filter leaves out the music and any other effect, which the expected signal does not
        // contain.
        var heard = mixer.Render(from, from + 0.4, n => n == "Shoot");
        var worst = 0f;
        for (var i = 0; i < heard.Length; i++)
        {
            // The same moment as an index into the second shot: i less the gap in samples, so at
            // 1000 samples a second and a gap of 0.05 s, i = 120 gives 70. It is negative until
            // that shot starts.
            var second = (int)Math.Round(((double)i / MixingAudio.Rate - gap) * MixingAudio.Rate);
            // 0.8 is the sound volume set at the start. Indexing the clip by i relies on clip and
            // mix having the same sample rate.
            var expected = 0.8f * ((i < shot.Length ? shot[i] : 0) + (second >= 0 && second < shot.Length ? shot[second] : 0));
            worst = MathF.Max(worst, MathF.Abs(heard[i] - expected));
        }
        Assert.True(worst < 1e-3f, $"the mix strays {worst} from both shots sounding");
    }

    [Fact]
    public void A_busy_battle_heard_at_the_settings_volumes_never_reaches_full_scale_and_keeps_the_music_at_its_slider()
    {
        var run = new BattleRun(350, p =>
        {
            BattleAutoplay.GiveFullLoadout(p, 5);
            p.SetFloat(StoreKeys.MusicVolume, 0.7f);
            p.SetFloat(StoreKeys.SoundVolume, 0.9f);
        }, mixed: true).Started();
        // Fire held, every skill as soon as it is ready: shots, bursts and deaths over the music.
        BattleAutoplay.Attach(run.World);
        var from = run.World.Time.UnscaledTime;
        run.Host.StepSeconds(40);
        var to = run.World.Time.UnscaledTime;
        var mixer = run.Mixer!;
        // Shows that the autoplay really fired; a quiet battle would make the peak check below
        // easy to pass.
        Assert.True(mixer.Calls.Count(c => c == "play Shoot") > 100);

        // The voices together pass full scale; what the player hears does not.
        var sum = mixer.Render(from, to).Max(MathF.Abs);
        var heard = mixer.Heard(from, to);
        var peak = heard.Max(MathF.Abs);
        output.WriteLine($"sum of voices peaks at {20 * Math.Log10(sum):F1} dBFS, heard at {20 * Math.Log10(peak):F1} dBFS");
        // A precondition, not a result: unless the plain sum passes full scale, staying under the
        // ceiling proves nothing.
        Assert.True(sum > 1f, $"the voices peak at {sum}: not the busy battle this test needs");
        Assert.True(peak <= Limiter.Ceiling, $"heard peaking at {peak}");

        // The music plays at its slider's volume under it all.
        var music = mixer.Render(from, to, n => n.StartsWith("music", StringComparison.Ordinal));
        // Has to be the track this battle plays; if the run's look changes, change it here too.
        var track = Sounds.Music(Look.SnowNight);
        // A slider at 0.7 lowers the level by 20 · log10(0.7), about 3.1 dB. The half unit allowed
        // leaves room for 40 s being less than a whole loop, but not for music that dips clearly
        // under the shots.
        var expected = Loudness.Integrated(track.Samples, track.SampleRate) + 20 * Math.Log10(0.7);
        Assert.Equal(expected, Loudness.Integrated(music, MixingAudio.Rate), 0.5);
    }
}
