/*
 * Condenses battle results into one row per loadout and level, and carries those rows to CSV text
 * and back. Rows groups and averages the battles, Csv prints what it returns, and ParseCsv
 * rebuilds the rows from that text so that plots need no new battles. The header constant, Csv and
 * ParseCsv share one column order and must change together. Numbers are rounded on the way out, so
 * rows read back can differ slightly from the ones written.
 */
using System.Globalization;
using System.Text;

namespace Quellmoor.Balance;

/// <summary>One level with one loadout, over its runs.</summary>
public sealed record LevelRow(
    int Level,
    string Mode,
    string Scene,
    string Loadout,
    int Enemies,
    int Runs,
    int Wins,
    int LossesAxe,
    int LossesGate,
    int Unfinished,
    int Refused,
    double MeanSeconds,
    double P95Seconds,
    double MeanScore,
    double MeanStars,
    double MeanCoins,
    double CoinsAfter)
{
    /// <summary>
    /// The cast keeps the fraction: 3 wins in 4 runs give 0.75, where integer division would give
    /// 0.
    /// </summary>
    public double WinRate => Runs == 0 ? 0 : (double)Wins / Runs;
}

public static class Report
{
    public const string CsvHeader =
        "level,mode,scene,loadout,enemies,runs,wins,losses_axe,losses_gate,unfinished,refused,win_rate,mean_seconds,p95_seconds,mean_score,mean_stars,mean_coins,coins_after";

    /// <summary>
    /// One row per level and loadout. Coins are what the service paid for a won battle (a loss pays
    /// nothing); "refused" counts wins whose result the service did not accept; "coins after" is a
    /// player's running total over the levels so far, averaged over the runs.
    /// </summary>
    public static List<LevelRow> Rows(IEnumerable<BattleResult> results, IReadOnlyList<string> planOrder)
    {
        var rows = new List<LevelRow>();
        // OrderBy is stable, so loadouts missing from planOrder come last, in the order they first
        // appear in the results.
        foreach (var plan in results.GroupBy(r => r.Plan).OrderBy(g => Index(planOrder, g.Key)))
        {
            // Total per run number, started afresh for each loadout. Levels must be visited in
            // ascending order, because CoinsAfter reads the totals as they stand once the current
            // level is added.
            var runningByRun = new Dictionary<int, long>();
            foreach (var level in plan.GroupBy(r => r.Level).OrderBy(g => g.Key))
            {
                var battles = level.OrderBy(r => r.Run).ToList();
                foreach (var b in battles)
                {
                    // A loss adds 0 but still creates the entry that CoinsAfter looks up. A run
                    // paid 30 for level 1 that then loses level 2 stays at 30.
                    runningByRun[b.Run] = runningByRun.GetValueOrDefault(b.Run) + (b.Won ? b.CoinsPaid : 0);
                }
                // Percentile picks by position, so the list has to be sorted. With 10 battles,
                // rank 0.95 is Ceiling(9.5) - 1 = index 9, the longest battle.
                var lengths = battles.Select(b => b.Seconds).Order().ToList();
                var first = battles[0];
                rows.Add(new LevelRow(
                    first.Level, first.Mode, first.Scene, plan.Key, first.Enemies, battles.Count,
                    battles.Count(b => b.Won),
                    battles.Count(b => b.Outcome == Outcome.Axe),
                    battles.Count(b => b.Outcome == Outcome.Gate),
                    battles.Count(b => b.Outcome == Outcome.Unfinished),
                    battles.Count(b => b.Won && !b.Accepted),
                    lengths.Average(),
                    Percentile(lengths, 0.95),
                    battles.Average(b => b.Score),
                    battles.Average(b => b.Stars),
                    battles.Average(b => b.Won ? b.CoinsPaid : 0),
                    battles.Average(b => runningByRun[b.Run])));
            }
        }
        return rows;
    }

    /// <summary>The nearest-rank percentile of sorted values.</summary>
    public static double Percentile(IReadOnlyList<double> sorted, double p) =>
        sorted.Count == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Count) - 1, 0, sorted.Count - 1)];

    public static string Csv(IEnumerable<LevelRow> rows)
    {
        // A culture with a decimal comma would split a number into two fields, so both writing and
        // parsing use the invariant culture.
        var inv = CultureInfo.InvariantCulture;
        var text = new StringBuilder(CsvHeader).Append('\n');
        foreach (var r in rows)
        {
            text.Append(inv, $"{r.Level},{r.Mode},{r.Scene},{r.Loadout},{r.Enemies},{r.Runs},{r.Wins},{r.LossesAxe},{r.LossesGate},{r.Unfinished},{r.Refused},")
                .Append(inv, $"{r.WinRate:0.###},{r.MeanSeconds:0.##},{r.P95Seconds:0.##},{r.MeanScore:0.##},{r.MeanStars:0.###},{r.MeanCoins:0.##},{r.CoinsAfter:0.##}\n");
        }
        return text.ToString();
    }

    /// <summary>Reads rows back from a report's CSV, so its plots can be drawn again without playing.</summary>
    public static List<LevelRow> ParseCsv(string text)
    {
        var inv = CultureInfo.InvariantCulture;
        // Trimming also drops a carriage return, so a CSV saved with Windows line endings still
        // matches the header.
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (lines.Length == 0 || lines[0] != CsvHeader) throw new FormatException("not a balance report: the header differs");
        return [.. lines.Skip(1).Select(line =>
        {
            var f = line.Split(',');
            if (f.Length != 18) throw new FormatException($"a row of {f.Length} fields: {line}");
            int I(int i) => int.Parse(f[i], inv);
            double D(int i) => double.Parse(f[i], inv);
            // Field 11, the win rate, is skipped because LevelRow computes it from wins and runs.
            return new LevelRow(I(0), f[1], f[2], f[3], I(4), I(5), I(6), I(7), I(8), I(9), I(10), D(12), D(13), D(14), D(15), D(16), D(17));
        })];
    }

    private static int Index(IReadOnlyList<string> order, string name)
    {
        // Turns "not found" into the largest key; a plain -1 would sort unknown loadouts first.
        var i = order.IndexOf(name);
        return i < 0 ? int.MaxValue : i;
    }

    private static int IndexOf(this IReadOnlyList<string> list, string name)
    {
        for (var i = 0; i < list.Count; i++) if (list[i] == name) return i;
        return -1;
    }
}
