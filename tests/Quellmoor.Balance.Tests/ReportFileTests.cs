/*
 * Checks the report made from four fixed battles, both the figures in its CSV and the headers of
 * its PNG plots, and the shop's buying order behind the bought loadouts. Tests that need files
 * call ReportFiles.Write with a folder of their own, read back what it left there, and Dispose
 * removes the folder afterwards.
 */
using System.Buffers.Binary;
using Quellmoor.Service.Shop;

namespace Quellmoor.Balance.Tests;

public sealed class ReportFileTests : IDisposable
{
    /// <summary>
    /// Only the path is made here. xUnit builds a new instance for each test, so the GUID keeps
    /// their folders apart, and a test that writes nothing leaves none to delete.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "balance-test-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// A battle that is not won gets 0 coins whatever paid says, and false for the flag that
    /// follows.
    /// </summary>
    private static BattleResult Battle(int level, int run, Outcome outcome, double seconds, int score, int stars, long paid) =>
        new(level, "starter", run, 1, "super_easy", "Level", 15, outcome, seconds, score, stars, outcome == Outcome.Won ? paid : 0, outcome == Outcome.Won, 0.1);

    private static readonly BattleResult[] s_battles =
    [
        Battle(1, 1, Outcome.Won, 60, 40, 3, 40),
        Battle(1, 2, Outcome.Axe, 30, 10, 0, 0),
        Battle(2, 1, Outcome.Gate, 50, 20, 0, 0),
        Battle(2, 2, Outcome.Won, 70, 44, 3, 44),
    ];

    [Fact]
    public void The_csv_has_its_header_and_one_row_per_level_and_loadout_with_running_coins()
    {
        var lines = ReportFiles.Write(s_battles, ["starter"], _folder)[0] is var csv ? File.ReadAllLines(csv) : [];

        Assert.Equal(Report.CsvHeader, lines[0]);
        // Spelled out besides the constant, so that renaming or moving a column fails here even
        // when the constant changes with it.
        Assert.Equal("level,mode,scene,loadout,enemies,runs,wins,losses_axe,losses_gate,unfinished,refused,win_rate,mean_seconds,p95_seconds,mean_score,mean_stars,mean_coins,coins_after", lines[0]);
        // Level 1: one win, one axe; 60 and 30 s; coins 40 and 0; each run's running total 40 and 0.
        Assert.Equal("1,super_easy,Level,starter,15,2,1,1,0,0,0,0.5,45,60,25,1.5,20,20", lines[1]);
        // Level 2: run 1 has 40 from level 1 and nothing here, run 2 has 0 and then 44.
        Assert.Equal("2,super_easy,Level,starter,15,2,1,0,1,0,0,0.5,60,70,32,1.5,22,42", lines[2]);
        Assert.Equal(3, lines.Length);
        // The plots can be drawn again from the file alone.
        Assert.Equal(Report.Rows(s_battles, ["starter"]), Report.ParseCsv(File.ReadAllText(Path.Combine(_folder, "balance.csv"))));
    }

    [Fact]
    public void Both_plots_are_png_files_of_the_report_size()
    {
        var files = ReportFiles.Write(s_battles, ["starter"], _folder);

        foreach (var png in files.Where(f => f.EndsWith(".png")))
        {
            var bytes = File.ReadAllBytes(png);
            // The eight-byte PNG signature comes first, then a four-byte chunk length. That puts
            // the chunk type at 12, and the big-endian width and height at 16 and 20.
            Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A], bytes[..8]);
            Assert.Equal("IHDR", System.Text.Encoding.ASCII.GetString(bytes, 12, 4));
            Assert.Equal((Plots.Width, Plots.Height), (BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20))));
            // A correct header says nothing about the drawing; the size floor catches a plot left
            // almost blank.
            Assert.True(bytes.Length > 20_000, $"{png} is {bytes.Length} bytes: nearly empty");
        }
    }

    [Fact]
    public void Bought_as_you_go_buys_the_cheapest_first_and_a_skill_level_only_after_the_one_below()
    {
        Assert.Equal(Loadout.Starter, Loadout.Bought(0));
        Assert.Equal(Loadout.Starter with { Fire = 1 }, Loadout.Bought(150));
        // The last entry's running cost is the price of the whole shop, so comparing it with the
        // catalogue's sum exposes an item left out or charged twice.
        var everything = ShopItem.BuyingOrder[^1].CumulativeCost;
        Assert.Equal(Catalogue.Arrows.Sum(a => a.Cost) + Catalogue.Lifts.Sum(l => l.Cost) + Catalogue.Skills.Sum(s => s.Sum(l => l.Cost)), everything);
        Assert.Equal(Loadout.AllMax, Loadout.Bought(everything));
        foreach (var skill in ShopItem.BuyingOrder.Select(b => b.Item).Where(i => i.Kind == ShopKind.Skill).GroupBy(i => i.Name))
        {
            // GroupBy keeps the order of its source, so this sequence is the order in which the
            // levels are bought.
            Assert.Equal([1, 2, 3, 4, 5], skill.Select(i => i.Level));
        }
    }

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }
}
