namespace Quellmoor.Game;

/// <summary>The achievements popup with its list, and the popup that hands out an achievement's coins.</summary>
public static class AchievementsScreen
{
    /// <summary>One achievement: ladder name, target, reward and status.</summary>
    public static readonly Template AchievementRowTemplate = new("AchievementRow", () =>
    {
        var go = Ui.ListRow("AchievementRow", 840, 58);
        Ui.Label(go, "Name", "", -250, -11, 300, 30, 24, TextAlign.Left, Theme.Ink);
        // Wide enough for the target and the progress toward it.
        Ui.Label(go, "Target", "", -200, 14, 400, 24, 18, TextAlign.Left, Theme.Muted);
        Ui.Icon(go, "CoinIcon", "coin", 40, 0, 30);
        Ui.Label(go, "Reward", "", 120, 0, 120, 36, 24, TextAlign.Left, Theme.Gold);
        Ui.Label(go, "Status", "", 300, 0, 200, 36, 24, TextAlign.Right, Theme.Ink);
        return go;
    });

    public static GameObject Build(GameObject top, Navigation nav, weapis account)
    {
        var (popup, card, _) = Ui.Popup(top, "Achevement", "Achievements", 940, 620, Theme.Gold, 40);
        var close = Ui.CloseButton(card, 940, 620);
        close.AddListener(nav.onAchivement);
        var content = Ui.ScrollList(card, "AchievementList", 0, 35, 880, 500, 6);
        account.achievementContent = content.Transform;
        account.achivementTemplate = AchievementRowTemplate;
        ServiceNeeded.Place(card, "The achievements list", () => account.achievementsList.Count == 0, 0, 35, 820);
        popup.SetActive(false);
        return popup;
    }

    /// <summary>"Achievement reached!": the achievement, its coins and the control that collects them.</summary>
    public static void RewardPopup(GameObject top, weapis account)
    {
        var (popup, card, _) = Ui.Popup(top, "AchievementReward", "Achievement reached!", 640, 360, Theme.Gold, 40);
        account.achievementTextData = Ui.Label(card, "Achievement", "", 0, -40, 580, 44, 28, color: Theme.Ink);
        Ui.Icon(card, "CoinIcon", "coin", -40, 30, 48);
        account.achievementCoins = Ui.Label(card, "Coins", "", 55, 30, 120, 48, 36, TextAlign.Left, Theme.Gold);
        var collect = Ui.TextButton(card, "CloseButton", "Collect", 0, 115, 240, 64, color: Theme.Go);
        collect.AddListener(account.CloseAchievementReward);
        collect.IsCancel = true;
        popup.SetActive(false);
        account.achievementReqardPopup = popup;
    }
}
