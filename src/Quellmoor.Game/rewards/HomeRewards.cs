using Quellmoor.Engine;

namespace Quellmoor.Game;

/// <summary>What the home screen gets from the rewards: the reward button with its countdown, the watch button, the share control.</summary>
public sealed record HomeRewardControls(Button RewardButton, Button WatchButton, Button ShareButton, Popup Rewardedpopup, Notice Notice, RewaredAdsScript Rewards, Share Share);

public static class HomeRewards
{
    /// <summary>
    /// Places the controls on the home screen <paramref name="home"/>, centred on (x, y) in a row, the
    /// reward popup on <paramref name="canvas"/>, and the behaviours on the menu's game manager.
    /// </summary>
    public static HomeRewardControls Place(GameObject canvas, GameObject home, GameObject gameManager, float x, float y)
    {
        var reward = Ui.TextButton(home, "RewardButton", RewaredAdsScript.WatchText, x - 60, y, 250, 64, color: Theme.Plain);
        var watch = Ui.IconButton(home, "WatchAdsButton", "play", x + 105, y, 64, 64, Theme.Away);
        var share = Ui.TextButton(home, "ShareButton", "INVITE", x + 215, y, 140, 64, color: Theme.Lift);
        var notice = Notice.Place(home, "RewardNotice", x + 40, y + 52, 720);

        var popup = Ui.Popup(canvas, "Rewardedpopup", "REWARD!", 520, 320, Theme.Gold);
        Ui.Icon(popup.Card, "Coin", "coin", -70, -5, 70);
        Ui.Label(popup.Card, "Body", $"+{RewaredAdsScript.RewardCoins}", 30, -5, 160, 70, 56, color: Theme.Gold);
        var ok = Ui.TextButton(popup.Card, "OkButton", "OK", 0, 100, 200, 64, color: Theme.Go);
        ok.AddListener(popup.Hide);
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
