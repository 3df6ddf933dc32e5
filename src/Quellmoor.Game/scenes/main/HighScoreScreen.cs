/*
 * Builds the high score screen and hands its list, score label and status line to the account and
 * ranking components, whose getLeaderboard the refresh control calls.
 */
namespace Quellmoor.Game;

/// <summary>The best scores and the player's own.</summary>
public static class HighScoreScreen
{
    public static GameObject Build(GameObject root, Navigation nav, weapis account, LeaderboardAPI ranking)
    {
        var (screen, card) = Ui.Screen(root, "HighScore", "High scores", nav.onClose, 980, 600);
        LeaderboardScreen.Header(card, -200);
        var content = Ui.ScrollList(card, "HighScoreList", 0, 10, 900, 330, 6);
        content.Name = "HighScoreContent";
        ranking.HighScoreContent = content.Transform;

        var own = Ui.Box(card, "OwnScore", -100, 240, 460, 60, Theme.OwnRow).GameObject;
        Ui.Label(own, "Caption", "Your score", -90, 0, 240, 40, 26, color: Theme.Muted);
        var score = Ui.Label(own, "Score", "0", 120, 0, 160, 44, 30, TextAlign.Left, Theme.Gold);
        // Appended, not assigned, so the home screen's score label stays in the array.
        // HomeScreen.Build assigns the array outright and so has to run before this.
        account.scoreText = [.. account.scoreText, score];
        Ui.TextButton(card, "RefreshButton", "Refresh", 300, 240, 200, 60, 26, Theme.Away).AddListener(ranking.getLeaderboard);
        var status = Ui.Label(card, "Status", "", 0, -240, 900, 30, 22, color: Theme.Warning);
        ranking.statusText = [.. ranking.statusText, status];
        return screen;
    }
}
