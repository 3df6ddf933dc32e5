namespace Quellmoor.Game;

/// <summary>In a battle: keeps the continue video loaded, and its control shows it.</summary>
public class LoadRewardAds : Behaviour
{
    /// <summary>Says so when no video could be shown.</summary>
    public Notice? notice;

    protected override void Start() => RewardedFBAds.Live?.LoadRewardedVideo();

    public void LoadRewardsAds()
    {
        if (RewardedFBAds.Live?.ShowRewardedVideo() == true) return;
        notice?.Show("No video is ready yet. Try again in a moment.");
    }
}
