namespace Quellmoor.Game;

/// <summary>What the home screen gets from the rewards: the reward button with its countdown, the watch button, the share control.</summary>
public sealed record HomeRewardControls(Button RewardButton, Button WatchButton, Button ShareButton, Popup Rewardedpopup, Notice Notice, RewaredAdsScript Rewards, Share Share);

public static class HomeRewards
{
    /// <summary>
    /// Places the controls on the home screen <paramref name="home"/> in the corner <paramref name="at"/>
    /// (330 × 140: the reward and watch buttons above, the invite button below, its notice line to the
    /// right of it), the reward popup on <paramref name="popups"/>, and the behaviours on the menu's game manager.
    /// </summary>
    public static HomeRewardControls Place(GameObject popups, GameObject home, GameObject gameManager, (float X, float Y, float W, float H) at)
    {
        var reward = Ui.TextButton(home, "RewardButton", RewaredAdsScript.WatchText, at.X + 125, at.Y + 40, 250, 64, color: Theme.Plain);
        var watch = Ui.IconButton(home, "WatchAdsButton", "play", at.X + 292, at.Y + 40, 64, 64, Theme.Away);
        var share = Ui.TextButton(home, "ShareButton", "INVITE", at.X + 100, at.Y + 108, 200, 56, color: Theme.Lift);
        // Dark on the meadow, as the home screen's subtitle is.
        var notice = Notice.Place(home, "RewardNotice", at.X + 545, at.Y + 108, 640, 22, TextAlign.Left, Theme.DarkInk);
        notice.label.Shadow = Color.Clear;

        var popup = Ui.Popup(popups, "Rewardedpopup", "REWARD!", 520, 320, Theme.Gold);
        Ui.Icon(popup.Card, "Coin", "coin", -70, -5, 70);
        Ui.Label(popup.Card, "Body", $"+{RewaredAdsScript.RewardCoins}", 30, -5, 160, 70, 56, color: Theme.Gold);
        var ok = Ui.TextButton(popup.Card, "OkButton", "OK", 0, 100, 200, 64, color: Theme.Go);
        ok.AddListener(popup.Hide);
        ok.IsCancel = true;
        popup.Hide();

        var rewards = gameManager.AddComponent<RewaredAdsScript>();
        rewards.RewardButton = reward.Transform;
        rewards.Rewardedpopup = popup.Root;
        rewards.notice = notice;
        reward.AddListener(rewards.ShowRewardedVideo);

        var ads = gameManager.AddComponent<AdsButton>();
        ads.WatchAdsButton = watch;
        ads.notice = notice;
        watch.AddListener(ads.WatchAdd);
        watch.AddListener(ads.OnShowAdd);

        var invite = gameManager.AddComponent<Share>();
        invite.notice = notice;
        share.AddListener(invite.ShareScreen);

        return new HomeRewardControls(reward, watch, share, popup, notice, rewards, invite);
    }
}
