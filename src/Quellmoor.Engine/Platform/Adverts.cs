namespace Quellmoor.Engine.Platform;

public enum AdvertKind { RewardedVideo, Interstitial }

/// <summary>What a rewarded placement reports back with its completion: whose reward, in what.</summary>
public sealed record AdvertReward(string UserId, string Currency);

/// <summary>
/// An adverts network: placements made from a placement id, each loaded, shown and disposed in turn.
/// Every event of a placement reaches its handlers on the main thread, and only while the object it
/// is registered with is alive.
/// </summary>
public interface IAdverts
{
    /// <summary>The network's name as analytics reports it.</summary>
    string NetworkName { get; }

    /// <summary>Starts the network and applies its own stored settings; may be called again. Throws when it cannot start.</summary>
    void Initialize();

    IAdvertPlacement CreateRewardedVideo(string placementId, AdvertReward reward);

    IAdvertPlacement CreateInterstitial(string placementId);

    /// <summary>An advert is on the screen now.</summary>
    bool IsShowing { get; }
}

public interface IAdvertPlacement : IDisposable
{
    string PlacementId { get; }
    AdvertKind Kind { get; }
    bool IsLoaded { get; }
    bool IsDisposed { get; }

    event Action? Loaded;
    event Action<string>? FailedToLoad;
    event Action? Impression;
    event Action? Clicked;
    event Action? Closed;
    /// <summary>Rewarded videos only: watched to the end.</summary>
    event Action? Completed;

    /// <summary>Events are delivered while this object lives; none after it is destroyed.</summary>
    void Register(GameObject receiver);

    void Load();

    /// <summary>Shows the loaded advert; false (and nothing shown) when none is loaded or another advert is up.</summary>
    bool Show();
}
