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
        var difficulty = Path.Combine(folder, "difficulty.png");
        Plots.Difficulty(rows, plans, difficulty);
        var coins = Path.Combine(folder, "coins.png");
        Plots.Coins(rows, plans, coins);
        return [csv, difficulty, coins];
    }
}
