/*
 * Builds the menu's first screen and, separately, the service notice band over it. Build places
 * the title, the player's card and the controls, and wires each control to a Navigation method;
 * the leaderboard and high score controls also call getLeaderboard after switching screens. Labels
 * that change later are handed to the account, which must already have its balance.
 */
namespace Quellmoor.Game;

/// <summary>The menu's first screen: the title, the player's card, PLAY and the way to every other screen.</summary>
public static class HomeScreen
{
    /// <summary>The lower left corner stays free for the reward and share controls.</summary>
    public static readonly (float X, float Y, float W, float H) FreeCorner = (30, 560, 330, 140);

    public static GameObject Build(GameObject root, Navigation nav, weapis account, LeaderboardAPI ranking)
    {
        var home = Ui.Child(root, "HomeScreen", 0, 0);

        // A dark copy set 5 units right and down of the title acts as its shadow, so the label's
        // own shadow is cleared.
        Ui.Label(home, "TitleShadow", "Quellmoor", 645, 165, 900, 140, 110, color: Color.Black.WithAlpha(0.35f)).Shadow = Color.Clear;
        Ui.Label(home, "Title", "Quellmoor", 640, 160, 900, 140, 110, color: Color.Hex(0xFFF3D6));
        Ui.Label(home, "Subtitle", "Hold the tower. Pop the balloons.", 640, 245, 900, 44, 30, color: Theme.DarkInk).Shadow = Color.Clear;

        // The player: name, coins and score.
        var card = Ui.Box(home, "PlayerCard", 190, 70, 330, 110).GameObject;
        var name = Ui.Label(card, "PlayerName", "", 0, -28, 300, 40, 30, color: Theme.Ink);
        Ui.Icon(card, "CoinIcon", "coin", -130, 24, 34);
        account.balance!.Bind(Ui.Label(card, "Coins", "0", -50, 24, 110, 36, 28, TextAlign.Left, Theme.Gold));
        Ui.Icon(card, "ScoreIcon", "star", 20, 24, 34);
        var score = Ui.Label(card, "Score", "0", 100, 24, 110, 36, 28, TextAlign.Left, Theme.Ink);
        // These assignments replace whole arrays, so this screen is built before those that append
        // to them, as HighScoreScreen does with scoreText.
        account.playerNameText = [name];
        account.scoreText = [score];

        var play = Ui.TextButton(home, "PlayButton", "PLAY", 640, 355, 340, 104, 50, Theme.Go);
        play.AddListener(nav.onHomePlay);
        play.IsDefault = true;

        (string Name, string Icon, string Caption, Action Do)[] row =
        [
            ("UpgradeButton", "speed", "Upgrade", nav.onUpgrade),
            ("ShopButton", "coin", "Shop", nav.onShop),
            ("LeaderboardButton", "trophy", "Leaderboard", () => { nav.onLeaderBoard(); ranking.getLeaderboard(); }),
            ("HighScoreButton", "bow", "High score", () => { nav.onHighScore(); ranking.getLeaderboard(); }),
            ("AchievementsButton", "star_empty", "Achievements", nav.onAchivement),
        ];
        // Centres are 170 apart around 640: the first is at 640 - 2 * 170 = 300 and the fifth at
        // 980. The 2 is the middle index of five entries, so another count needs another offset to
        // stay centred.
        for (var i = 0; i < row.Length; i++)
        {
            var b = Ui.IconButton(home, row[i].Name, row[i].Icon, 640 + (i - 2) * 170, 505, 150, 120, Theme.Plain, row[i].Caption);
            b.AddListener(row[i].Do);
        }

        Ui.IconButton(home, "SettingsButton", "gear", 1010, 70, 96, 96, Theme.Quiet, "Settings").AddListener(nav.onSettings);
        Ui.IconButton(home, "ProfileButton", "person", 1114, 70, 96, 96, Theme.Quiet, "Profile").AddListener(nav.onProfile);
        Ui.IconButton(home, "ExitButton", "close", 1218, 70, 96, 96, Theme.Danger, "Exit").AddListener(nav.OpenExitPanel);
        // Above the notice band along the bottom edge.
        var escape = Ui.Label(home, "EscapeHint", "Esc: leave the game", 1100, 676, 340, 30, 20, color: Theme.DarkInk);
        escape.Shadow = Color.Clear;
        InputHint.On(escape, "B: leave the game");
        return home;
    }

    /// <summary>The home screen's line about the service (a damaged database set aside), along the bottom edge above the popups.</summary>
    public static void ServiceNotice(GameObject top, GameObject home, weapis account)
    {
        // Centred at 708 and 24 high, the band covers 696 to 720, just below the escape hint,
        // which ends at 691.
        var band = Ui.Box(top, "ServiceNotice", 640, 708, 1280, 24, Theme.Shade);
        var line = Ui.Label(band.GameObject, "Text", "", 0, 0, 1260, 24, 17, color: Theme.Warning);
        line.ShrinkToFit = true;
        line.Shadow = Color.Clear;
        // The line is a child of the band, so its text stays unseen until the band is made active.
        band.GameObject.SetActive(false);
        account.serviceNoticeText = line;
        account.serviceNoticeScreen = home;
    }
}
