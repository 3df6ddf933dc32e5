namespace Quellmoor.Game;

/// <summary>The settings the advert slots and the share read: four placement ids and the store page link.</summary>
public sealed record RewardSettings(string RewardedPlacement, string HomeRewardedPlacement, string InterstitialPlacement, string HomeInterstitialPlacement, string StoreLink)
{
    /// <summary>The values used when nothing else is configured.</summary>
    public static readonly RewardSettings Default = new(
        "1234567890_1111111111", "1234567890_2222222222", "1234567890_3333333333", "1234567890_4444444444",
        "https://quellmoor.example/store");

    /// <summary>Set by the program from its settings.</summary>
    public static RewardSettings Current { get; set; } = Default;
}
