using Quellmoor.Engine;

namespace Quellmoor.Game;

/// <summary>The settings the advert slots and the share read: four placement ids and the store page link.</summary>
public sealed record RewardSettings(string RewardedPlacement, string HomeRewardedPlacement, string InterstitialPlacement, string HomeInterstitialPlacement, string StoreLink)
{
    /// <summary>Set by the program from its settings; the settings' defaults until then.</summary>
    public static RewardSettings Current { get; set; } = From(new Settings());

    public static RewardSettings From(Settings s) =>
        new(s.RewardedPlacement, s.HomeRewardedPlacement, s.InterstitialPlacement, s.HomeInterstitialPlacement, s.StoreLink);
}
