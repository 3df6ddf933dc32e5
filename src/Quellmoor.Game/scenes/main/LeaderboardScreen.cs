/*
 * Builds the ranking screen, the template for its rows and the column heads that the high score
 * screen shares. Build hands the list, the row template and the player's own labels to
 * LeaderboardAPI, and the refresh control calls its getLeaderboard.
 */
namespace Quellmoor.Game;

/// <summary>The ranking: a row a player, the player's own line below, and a refresh.</summary>
public static class LeaderboardScreen
{
    /// <summary>One ranking row: place, name and score.</summary>
    public static readonly Template RankRowTemplate = new("RankRow", () =>
    {
        // Texts start empty, to be filled for each player. The positions match those in Header, so
        // change them together.
        var go = Ui.ListRow("RankRow", 860, 52);
        Ui.Label(go, "Number", "", -370, 0, 90, 44, 28, color: Theme.Gold);
        Ui.Label(go, "Name", "", -70, 0, 480, 44, 28, TextAlign.Left, Theme.Ink);
        Ui.Label(go, "Score", "", 300, 0, 200, 44, 28, TextAlign.Right, Theme.Ink);
        return go;
    });

    public static GameObject Build(GameObject root, Navigation nav, LeaderboardAPI ranking)
    {
        var (screen, card) = Ui.Screen(root, "Leaderboard", "Leaderboard", nav.onClose);
        Header(card, -230);
        var content = Ui.ScrollList(card, "Ranking", 0, 10, 900, 420, 6);
        ranking.Data = content.Transform;
        ranking.rowtemplate = RankRowTemplate;

        var own = Ui.Box(card, "OwnLine", -70, 265, 760, 60, Theme.OwnRow).GameObject;
        Ui.Label(own, "Caption", "You", -300, 0, 140, 40, 24, TextAlign.Left, Theme.Muted);
        ranking.positionText = Ui.Label(own, "Position", "-", -200, 0, 90, 44, 28, color: Theme.Gold);
        ranking.Nametext = Ui.Label(own, "Name", "", 20, 0, 320, 44, 28, TextAlign.Left, Theme.Ink);
        ranking.ScoreText = Ui.Label(own, "Score", "", 230, 0, 200, 44, 28, TextAlign.Right, Theme.Ink);
        Ui.TextButton(card, "RefreshButton", "Refresh", 455, 265, 200, 60, 26, Theme.Away).AddListener(ranking.getLeaderboard);
        var status = Ui.Label(card, "Status", "", 0, -190, 900, 30, 22, color: Theme.Warning);
        // Appended so that status lines already in the array are kept; HighScoreScreen adds its
        // own the same way.
        ranking.statusText = [.. ranking.statusText, status];
        return screen;
    }

    /// <summary>The column heads over a ranking's rows.</summary>
    internal static void Header(GameObject card, float y)
    {
        Ui.Label(card, "PlaceHeader", "#", -370, y, 90, 30, 22, color: Theme.Muted);
        // Centre and width differ from the row's name, but the left edges agree: -160 - 150 and
        // -70 - 240 both give -310.
        Ui.Label(card, "NameHeader", "Name", -160, y, 300, 30, 22, TextAlign.Left, Theme.Muted);
        Ui.Label(card, "ScoreHeader", "Score", 300, y, 200, 30, 22, TextAlign.Right, Theme.Muted);
    }
}
