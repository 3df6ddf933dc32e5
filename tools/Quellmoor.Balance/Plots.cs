using Quellmoor.Game;
using ScottPlot;
using Color = ScottPlot.Color;

namespace Quellmoor.Balance;

/// <summary>The two pictures of the report.</summary>
public static class Plots
{
    public const int Width = 1600;
    public const int Height = 900;

    private static readonly Color[] s_lines = [Colors.SteelBlue, Colors.DarkOrange, Colors.SeaGreen, Colors.Crimson, Colors.Purple];
    private static readonly Color[] s_bands = [Colors.LightGreen, Colors.PaleGoldenRod, Colors.LightSalmon, Colors.LightCoral, Colors.Plum];

    /// <summary>Win rate (top) and mean stars (bottom, a loss counting none) per level, one colour per loadout, over the mode bands.</summary>
    public static void Difficulty(IReadOnlyList<LevelRow> rows, IReadOnlyList<string> plans, string path)
    {
        var wins = new Plot();
        wins.Title($"Win rate and stars by level (thin: each level; thick: mean of {Smoothing} levels)");
        wins.YLabel("win rate");
        ModeBands(wins, rows, 1.1);
        var stars = new Plot();
        stars.XLabel("level");
        stars.YLabel("mean stars");
        ModeBands(stars, rows, 3.3);
        for (var p = 0; p < plans.Count; p++)
        {
            var mine = rows.Where(r => r.Loadout == plans[p]).OrderBy(r => r.Level).ToList();
            if (mine.Count == 0) continue;
            double[] xs = [.. mine.Select(r => (double)r.Level)];
            var color = s_lines[p % s_lines.Length];
            Curve(wins, xs, [.. mine.Select(r => r.WinRate)], color, plans[p], p);
            Curve(stars, xs, [.. mine.Select(r => r.MeanStars)], color, plans[p], p);
        }
        wins.Axes.SetLimitsY(-0.03, 1.15);
        stars.Axes.SetLimitsY(-0.1, 3.45);
        LevelLimits(wins, rows);
        LevelLimits(stars, rows);
        wins.ShowLegend(Alignment.LowerLeft);
        stars.HideLegend();
        var both = new Multiplot();
        both.Reset(wins);
        both.AddPlot(stars);
        both.SharedAxes.ShareX([wins, stars]);
        both.SavePng(path, Width, Height);
    }

    /// <summary>
    /// Loadouts often share a line (every battle won): each later one is drawn narrower and dashed, so the
    /// one beneath still shows.
    /// </summary>
    private static void Style(ScottPlot.Plottables.Scatter line, int index)
    {
        line.LineWidth = Math.Max(2, 5 - 1.5f * index);
        if (index % 2 == 0 && index > 0) line.LinePattern = LinePattern.Dashed;
        if (index % 2 == 1 && index > 1) line.LinePattern = LinePattern.Dotted;
    }

    /// <summary>Levels in the running mean that shows the trend through the noise of a few runs.</summary>
    public const int Smoothing = 10;

    /// <summary>Each level's value as a thin line and its running mean as a thick one, which carries the legend.</summary>
    private static void Curve(Plot plot, double[] xs, double[] ys, Color color, string name, int index)
    {
        var raw = plot.Add.ScatterLine(xs, ys, color.WithAlpha(0.35));
        raw.LineWidth = 1;
        double[] mean = [.. ys.Select((_, i) =>
        {
            var from = Math.Max(0, i - Smoothing / 2);
            var to = Math.Min(ys.Length, from + Smoothing);
            return ys[from..to].Average();
        })];
        var trend = plot.Add.ScatterLine(xs, mean, color);
        Style(trend, index);
        trend.LegendText = name;
    }

    /// <summary>
    /// A player's coins after each level (what the service paid for wins, summed) beside the running total
    /// of the shop's prices, cheapest first: where a loadout's line passes an item's line, the item is affordable.
    /// </summary>
    public static void Coins(IReadOnlyList<LevelRow> rows, IReadOnlyList<string> plans, string path)
    {
        var plot = new Plot();
        plot.Title("Coins earned against the shop's prices");
        plot.XLabel("level");
        plot.YLabel("coins");
        var top = Math.Max(ShopItem.BuyingOrder[^1].CumulativeCost, rows.Count == 0 ? 0 : rows.Max(r => r.CoinsAfter)) * 1.06;
        ModeBands(plot, rows, top);
        var left = rows.Count == 0 ? 1 : rows.Min(r => r.Level);
        var span = rows.Count == 0 ? 1 : rows.Max(r => r.Level) - left + 1;
        var lastLabel = double.NegativeInfinity;
        var shifted = false;
        foreach (var (item, total) in ShopItem.BuyingOrder)
        {
            var line = plot.Add.HorizontalLine(total, 1, Colors.Gray.WithAlpha(0.45));
            line.LinePattern = LinePattern.Dashed;
            // Arrows and lifts are named; the thirty skill levels would bury the picture in text.
            if (item.Kind != ShopKind.Skill || item == ShopItem.BuyingOrder[^1].Item)
            {
                // A label too close above the last one moves along the line instead of covering it.
                shifted = total - lastLabel < top * 0.025 && !shifted;
                lastLabel = total;
                var label = plot.Add.Text($"{item.Label} ({total:N0})", left + (shifted ? span * 0.12 : 0), total);
                label.LabelAlignment = Alignment.LowerLeft;
                label.LabelFontSize = 11;
                label.LabelFontColor = Colors.DimGray;
            }
        }
        for (var p = 0; p < plans.Count; p++)
        {
            var mine = rows.Where(r => r.Loadout == plans[p]).OrderBy(r => r.Level).ToList();
            if (mine.Count == 0) continue;
            double[] xs = [.. mine.Select(r => (double)r.Level)];
            double[] ys = [.. mine.Select(r => r.CoinsAfter)];
            var coins = plot.Add.ScatterLine(xs, ys, s_lines[p % s_lines.Length]);
            Style(coins, p);
            coins.LegendText = plans[p];
        }
        plot.Axes.SetLimitsY(0, top);
        LevelLimits(plot, rows);
        plot.ShowLegend(Alignment.LowerRight);
        plot.SavePng(path, Width, Height);
    }

    private static void LevelLimits(Plot plot, IReadOnlyList<LevelRow> rows)
    {
        if (rows.Count == 0) return;
        plot.Axes.SetLimitsX(rows.Min(r => r.Level) - 0.5, rows.Max(r => r.Level) + 0.5);
    }

    /// <summary>A shaded band and a label for each mode, as far as the levels shown reach.</summary>
    private static void ModeBands(Plot plot, IReadOnlyList<LevelRow> rows, double labelY)
    {
        if (rows.Count == 0) return;
        var first = rows.Min(r => r.Level);
        var last = rows.Max(r => r.Level);
        for (var i = 0; i < LevelTable.Bands.Count; i++)
        {
            var mode = LevelTable.Bands[i];
            var from = Math.Max(mode.First, first);
            var to = Math.Min(mode.Last, last);
            if (from > to) continue;
            var band = plot.Add.HorizontalSpan(from - 0.5, to + 0.5);
            band.FillStyle.Color = s_bands[i % s_bands.Length].WithAlpha(0.25);
            band.LineStyle.Width = 0;
            var label = plot.Add.Text(mode.Mode, (from + to) / 2.0, labelY);
            label.LabelAlignment = Alignment.UpperCenter;
            label.LabelFontSize = 13;
            label.LabelBold = true;
        }
    }
}
