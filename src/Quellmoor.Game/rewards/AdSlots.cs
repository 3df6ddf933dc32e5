namespace Quellmoor.Game;

/// <summary>
/// One advert placement held ready: a single live slot of each class, surviving scene loads, that
/// keeps an advert loaded, shows it when asked and loads the next one 5 seconds after it closed.
/// </summary>
public abstract class AdSlot<T> : Behaviour where T : AdSlot<T>
{
    /// <summary>The slot of this class for the run; it survives scene loads.</summary>
    public static T? instance
    {
        get => World.Current.Owned<Held>().Slot;
        set => World.Current.Owned<Held>().Slot = value;
    }

    // A nested class of a generic one: each slot class is held apart.
    private sealed class Held
    {
        public T? Slot;
    }

    public bool isLoaded;

    public static T? GetInstance() => instance;

    /// <summary>The live slot; null outside a world and once its object is gone.</summary>
    public static T? Live => World.HasCurrent && instance is { } i && GameObject.Exists(i.GameObject) ? i : null;

    protected abstract string PlacementId { get; }

    protected IAdverts Adverts => World.Platform.Adverts;

    protected override void Awake()
    {
        if (Live != null)
        {
            Destroy(GameObject);
        }
        else
        {
            instance = (T)this;
            GameObject.KeepAcrossLoads();
        }
        try
        {
            Adverts.Initialize();
        }
        catch (Exception e)
        {
            Debug.LogError("the adverts could not be set up: " + e.Message);
        }
    }

    protected override void Start()
    {
        if (instance == this) Load();
    }

    /// <summary>The slot's load step.</summary>
    protected abstract void Load();

    public IEnumerator LoadAd()
    {
        yield return new WaitForSeconds(5);
        Load();
    }

    /// <summary>A new placement object replaces the old, which is let go so its late events cannot reach the slot.</summary>
    protected static void Replace(ref IAdvertPlacement? field, IAdvertPlacement next)
    {
        field?.Dispose();
        field = next;
    }
}

/// <summary>A slot of rewarded videos.</summary>
public abstract class RewardedSlot<T> : AdSlot<T> where T : RewardedSlot<T>
{
    public IAdvertPlacement? rewardedVideoAd;

    protected abstract AdvertReward RewardData { get; }

    /// <summary>The completion step: what a video watched to the end grants.</summary>
    protected abstract void OnCompleted();

    protected override void Load() => LoadRewardedVideo();

    public void LoadRewardedVideo()
    {
        var ad = Adverts.CreateRewardedVideo(PlacementId, RewardData);
        Replace(ref rewardedVideoAd, ad);
        ad.Register(GameObject);
        ad.Loaded += () =>
        {
            Debug.Log("RewardedVideo ad loaded.");
            isLoaded = true;
        };
        ad.FailedToLoad += error => Debug.LogError("A rewarded video advert failed to load: " + error);
        ad.Impression += () => Debug.Log("RewardedVideo ad logged impression.");
        ad.Clicked += () => Debug.Log("RewardedVideo ad clicked.");
        ad.Closed += () =>
        {
            Debug.Log("Rewarded video ad did close.");
            if (rewardedVideoAd != null)
            {
                rewardedVideoAd.Dispose();
                StartCoroutine(LoadAd());
            }
        };
        ad.Completed += OnCompleted;
        ad.Load();
    }

    /// <summary>Shows the loaded video; false when none was shown, and then a load is under way.</summary>
    public bool ShowRewardedVideo()
    {
        if (!isLoaded)
        {
            Debug.Log("Ad not loaded. Click load to request an ad.");
            LoadRewardedVideo();
            return false;
        }
        var shown = rewardedVideoAd?.Show() == true;
        isLoaded = false;
        return shown;
    }
}

/// <summary>A slot of interstitials.</summary>
public abstract class InterstitialSlot<T> : AdSlot<T> where T : InterstitialSlot<T>
{
    public IAdvertPlacement? interstitialAd;

    // What the press that showed the advert goes on to do once it closes.
    private Action? _afterClose;

    protected override void Load() => LoadInterstitial();

    public void LoadInterstitial()
    {
        var ad = Adverts.CreateInterstitial(PlacementId);
        Replace(ref interstitialAd, ad);
        ad.Register(GameObject);
        ad.Loaded += () =>
        {
            Debug.Log("Interstitial ad loaded.");
            isLoaded = true;
        };
        ad.FailedToLoad += error => Debug.LogError("An interstitial advert failed to load: " + error);
        ad.Impression += () => Debug.Log("Interstitial ad logged impression.");
        ad.Clicked += () => Debug.Log("Interstitial ad clicked.");
        ad.Closed += () =>
        {
            Debug.Log("Interstitial ad did close.");
            var then = _afterClose;
            _afterClose = null;
            if (interstitialAd != null)
            {
                interstitialAd.Dispose();
                StartCoroutine(LoadAd());
            }
            then?.Invoke();
        };
        ad.Load();
    }

    /// <summary>
    /// Shows the loaded interstitial; false when none was shown, and then a load is under way. When one is
    /// shown, <paramref name="afterClose"/> runs once it closes, however it was closed.
    /// </summary>
    public bool ShowInterstitial(Action? afterClose = null)
    {
        if (!isLoaded)
        {
            Debug.Log("No interstitial advert was ready to show; loading one.");
            LoadInterstitial();
            return false;
        }
        var shown = interstitialAd?.Show() == true;
        isLoaded = false;
        if (shown) _afterClose = afterClose;
        return shown;
    }
}

/// <summary>The rewarded video that continues a lost battle.</summary>
public class RewardedFBAds : RewardedSlot<RewardedFBAds>
{
    protected override string PlacementId => RewardSettings.Current.RewardedPlacement;
    protected override AdvertReward RewardData => new("USER_ID", "REWARD_ID");
    protected override void OnCompleted() => ResumeGameplay();

    public void ResumeGameplay()
    {
        FindObjectOfType<RewaredAdsScript>()?.ResetGame();
        Time.timeScale = 1;
    }
}

/// <summary>The rewarded video of the home reward.</summary>
public class RewardedFBAdHomeScreen : RewardedSlot<RewardedFBAdHomeScreen>
{
    /// <summary>A home video was watched to the end; the home reward pays it out and clears it. The run's.</summary>
    public static bool Reward
    {
        get => World.Current.Owned<Due>().Reward;
        set => World.Current.Owned<Due>().Reward = value;
    }

    private sealed class Due
    {
        public bool Reward;
    }

    protected override string PlacementId => RewardSettings.Current.HomeRewardedPlacement;
    protected override AdvertReward RewardData => new("USER_ID", "50");
    protected override void OnCompleted() => GiveReward();

    public void GiveReward() => Reward = true;
}

/// <summary>The interstitial of the level list and of every second next-level press.</summary>
public class InterstialFBAds : InterstitialSlot<InterstialFBAds>
{
    protected override string PlacementId => RewardSettings.Current.InterstitialPlacement;
}

/// <summary>An interstitial that only a control bound to it shows.</summary>
public class InterstitialFBAdLevelChange : InterstitialSlot<InterstitialFBAdLevelChange>
{
    protected override string PlacementId => RewardSettings.Current.HomeInterstitialPlacement;
}
