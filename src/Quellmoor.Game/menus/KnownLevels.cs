using System.Globalization;

namespace Quellmoor.Game;

/// <summary>
/// The levels this device knows it has won, with their best scores, in level order: what the
/// service last said in an accepted list and every result it accepted since. The level list is
/// built from it whenever the service does not give one, so the game plays without it.
/// </summary>
public static class KnownLevels
{
    /// <summary>The best score of each known level, level 1 first.</summary>
    public static IReadOnlyList<int> Scores()
    {
        var scores = new List<int>();
        foreach (var item in Json.Parse(Prefs.GetString(StoreKeys.KnownLevels)).AsArray())
        {
            if (scores.Count >= LevelTable.MaxLevel) break;
            scores.Add(Math.Max(0, item.AsInt()));
        }
        return scores;
    }

    /// <summary>An accepted played-levels list replaces what the device knew: the service holds the truth.</summary>
    public static void Replace(JsonData played)
    {
        var scores = new List<int>();
        for (var k = 0; k < played.Count && k < LevelTable.MaxLevel; k++) scores.Add(played[k].GetInt(Members.Score));
        Write(scores);
    }

    /// <summary>A result the service accepted: the level's best score, or the next level won.</summary>
    public static void Won(int level, int score)
    {
        var scores = Scores().ToList();
        if (!Apply(scores, level, score)) return;
        Write(scores);
    }

    /// <summary>What the level list shows without the service: the known levels and the wins still waiting to be sent.</summary>
    public static IReadOnlyList<int> WithWaitingWins()
    {
        var scores = Scores().ToList();
        foreach (var entry in ResultOutbox.Pending()) Apply(scores, entry.Level, entry.Score);
        return scores;
    }

    // Levels open one after another: a win past the next level has nothing to stand on and is left out.
    private static bool Apply(List<int> scores, int level, int score)
    {
        if (level < 1 || level > LevelTable.MaxLevel) return false;
        if (level <= scores.Count)
        {
            if (score <= scores[level - 1]) return false;
            scores[level - 1] = score;
            return true;
        }
        if (level != scores.Count + 1) return false;
        scores.Add(Math.Max(0, score));
        return true;
    }

    private static void Write(List<int> scores) =>
        Prefs.SetString(StoreKeys.KnownLevels, "[" + string.Join(",", scores.Select(s => s.ToString(CultureInfo.InvariantCulture))) + "]");
}
