/*
 * Puts the report into a folder as a CSV and two pictures. Write turns battle results into rows
 * and saves the CSV before drawing, while Redraw starts from that saved CSV. Both end in Draw,
 * which overwrites the pictures under the same names.
 */
namespace Quellmoor.Balance;

public static class ReportFiles
{
    /// <summary>Writes balance.csv, difficulty.png and coins.png into the folder and returns their paths.</summary>
    public static IReadOnlyList<string> Write(IReadOnlyList<BattleResult> results, IReadOnlyList<string> plans, string folder)
    {
        Directory.CreateDirectory(folder);
        var rows = Report.Rows(results, plans);
        var csv = Path.Combine(folder, "balance.csv");
        File.WriteAllText(csv, Report.Csv(rows));
        return [csv, .. Draw(rows, plans, folder)];
    }

    /// <summary>Draws the plots again from the folder's balance.csv.</summary>
    public static IReadOnlyList<string> Redraw(string folder)
    {
        var rows = Report.ParseCsv(File.ReadAllText(Path.Combine(folder, "balance.csv")));
        // The CSV lists loadouts in plan order, and Distinct keeps it, so each line's colour
        // follows from that order again.
        return Draw(rows, [.. rows.Select(r => r.Loadout).Distinct()], folder);
    }

    private static IReadOnlyList<string> Draw(IReadOnlyList<LevelRow> rows, IReadOnlyList<string> plans, string folder)
    {
        var difficulty = Path.Combine(folder, "difficulty.png");
        Plots.Difficulty(rows, plans, difficulty);
        var coins = Path.Combine(folder, "coins.png");
        Plots.Coins(rows, plans, coins);
        return [difficulty, coins];
    }
}
