namespace Quellmoor.Game;

/// <summary>The settings the advert slots and the share read: four placement ids and the store page link.</summary>
public sealed record RewardSettings(string RewardedPlacement, string HomeRewardedPlacement, string InterstitialPlacement, string HomeInterstitialPlacement, string StoreLink)
{
    /// <summary>What the build supplies; the program's settings start from these.</summary>
    public static readonly RewardSettings Defaults = new("1234567890_1111111111", "1234567890_2222222222", "1234567890_3333333333", "1234567890_4444444444", "https://quellmoor.example/store");

    /// <summary>The world's: put in place by the program from its settings (<see cref="World.Own{T}"/>); the defaults until then.</summary>
    public static RewardSettings Of(World world) => world.Owned(() => Defaults);

    public static RewardSettings Current => Of(World.Current);
}
