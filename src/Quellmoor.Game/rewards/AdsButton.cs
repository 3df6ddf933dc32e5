namespace Quellmoor.Game;

/// <summary>A second way to the home video, resting for <see cref="maxSec"/> seconds after each use.</summary>
public class AdsButton : Behaviour
{
    public int maxSec = 5;
    public Button? WatchAdsButton;
    public Notice? notice;

    private int UnixNow => (int)World.Clock.GetUtcNow().ToUnixTimeSeconds();

    public void WatchAdd()
    {
        // The same question as the reward button: no video counts down to a reward that would not be paid.
        if (!RewaredAdsScript.IsRewardDue)
        {
            var left = RewaredAdsScript.SecondsUntilDue();
            notice?.Show($"The next reward is due in{RewaredAdsScript.CountdownText(left).TrimEnd()}.");
            GetComponent<RewaredAdsScript>()?.ShowWait();
            return;
        }
        if (RewardedFBAdHomeScreen.Live?.ShowRewardedVideo() != true) notice?.Show("No video is ready yet. Try again in a moment.");
    }

    public void OnShowAdd()
    {
        Prefs.SetInt(StoreKeys.WatchAdTime, UnixNow + maxSec);
        if (WatchAdsButton != null) WatchAdsButton.Interactable = false;
    }

    protected override void Update()
    {
        if (WatchAdsButton == null) return;
        if (!Prefs.HasKey(StoreKeys.WatchAdTime) || Prefs.GetInt(StoreKeys.WatchAdTime) - UnixNow <= 0) WatchAdsButton.Interactable = true;
    }
}
