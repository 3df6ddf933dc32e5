namespace Quellmoor.Game;

/// <summary>
/// The advert slots and the analytics start, one object each, for a scene's recipe. Every scene
/// that can come first carries them; a slot whose class is already live removes itself.
/// </summary>
public static class AdSlotObjects
{
    public static void Place()
    {
        new GameObject("AnalyticsStartup").AddComponent<AnalyticsStartup>();
        new GameObject("RewardedFBAds").AddComponent<RewardedFBAds>();
        new GameObject("RewardedFBAdHomeScreen").AddComponent<RewardedFBAdHomeScreen>();
        new GameObject("InterstialFBAds").AddComponent<InterstialFBAds>();
        new GameObject("InterstitialFBAdLevelChange").AddComponent<InterstitialFBAdLevelChange>();
    }
}
