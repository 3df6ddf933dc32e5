using System.Globalization;

namespace Quellmoor.Game;

/// <summary>
/// The home reward (a video every 1200 seconds pays 50 coins), its countdown on the reward button,
/// the play-time counters, and the continue of a lost battle after its video.
/// </summary>
public class RewaredAdsScript : Behaviour
{
    public const int RewardSeconds = 1200;
    public const int RewardCoins = 50;
    public const string WatchText = " Watch video ";

    /// <summary>The one text form of "homerewardtimer": UTC, to the second, marked with a "Z".</summary>
    public const string TimerFormat = "yyyy-MM-dd HH:mm:ss'Z'";

    /// <summary>The form an earlier version wrote: local time, to the second.</summary>
    public const string LocalTimerFormat = "yyyy-MM-dd HH:mm:ss";

    public GameObject? Rewardedpopup;
    public Transform? RewardButton;
    /// <summary>Says why a reward was not paid.</summary>
    public Notice? notice;
    public string myPlacementId = "rewarded";
    public float timer;
    public float mins;
    public int hours_played;

    private Coroutine? _countdown;

    // Timed in UTC, so a change of the clocks (summer time, another zone) neither shortens nor stretches the wait.
    private static DateTime Now => World.Current.Clock.GetUtcNow().UtcDateTime;

    protected override void Start()
    {
        if (!Prefs.HasKey(StoreKeys.HomeRewardTimer)) WriteTimer(Now.AddHours(-1));
        if (Prefs.HasKey(StoreKeys.MinsPlayed)) mins = Prefs.GetFloat(StoreKeys.MinsPlayed);
        else Prefs.SetFloat(StoreKeys.MinsPlayed, 0f);
        hours_played = Prefs.GetInt(StoreKeys.HoursPlayed);
        // The button says how long the wait is as soon as there is one, not only once pressed.
        ShowWait();
    }

    protected override void Update()
    {
        if (RewardedFBAdHomeScreen.Reward)
        {
            // The timer restarts only once the service has taken the coins.
            RewardedFBAdHomeScreen.Reward = false;
            StartCoroutine(nameof(Addrewardedcoins));
        }

        timer += Time.deltaTime;
        if (timer > 60)
        {
            mins += 1;
            Prefs.SetFloat(StoreKeys.MinsPlayed, mins);
            timer = 0;
        }
        if (mins > 59)
        {
            hours_played += 1;
            Prefs.SetInt(StoreKeys.HoursPlayed, hours_played);
            timer = 0;
            mins = 0;
            // Else a restart reads the 60 minutes back and counts the same hour again.
            Prefs.SetFloat(StoreKeys.MinsPlayed, 0f);
        }
    }

    /// <summary>Seconds since the last paid home reward; an unreadable time counts as long ago, so the reward is due.</summary>
    public static double SecondsSinceReward()
    {
        var text = Prefs.GetString(StoreKeys.HomeRewardTimer);
        if (DateTime.TryParseExact(text, TimerFormat, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var last))
        {
            return (Now - last).TotalSeconds;
        }
        if (DateTime.TryParseExact(text, LocalTimerFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var local))
        {
            return (World.Current.Clock.GetLocalNow().DateTime - local).TotalSeconds;
        }
        return double.MaxValue;
    }

    /// <summary>The one question both video buttons ask: is the home reward due?</summary>
    public static bool IsRewardDue => SecondsSinceReward() >= RewardSeconds;

    /// <summary>Whole seconds until the reward is due; 0 when it is.</summary>
    public static int SecondsUntilDue()
    {
        var elapsed = SecondsSinceReward();
        return elapsed >= RewardSeconds ? 0 : RewardSeconds - (int)elapsed;
    }

    public void ShowRewardedVideo()
    {
        var elapsed = SecondsSinceReward();
        if (elapsed >= RewardSeconds)
        {
            var shown = RewardedFBAdHomeScreen.Live?.ShowRewardedVideo() == true;
            Debug.Log("The home reward is due: showing its video.");
            if (!shown) notice?.Show("No video is ready yet. Try again in a moment.");
            return;
        }
        ShowWait();
    }

    /// <summary>Counts the wait down on the button while the reward is not due; a new count replaces the one running.</summary>
    public void ShowWait()
    {
        var left = SecondsUntilDue();
        if (left <= 0) return;
        if (_countdown != null) StopCoroutine(_countdown);
        _countdown = StartCoroutine(displayalert(left));
    }

    public IEnumerator displayalert(int min)
    {
        var count = min;
        if (count <= 0) yield break;
        var label = RewardButton != null && RewardButton.ChildCount > 0 ? RewardButton.GetChild(0).GameObject.GetComponent<Label>() : null;
        while (true)
        {
            if (label != null) label.Text = CountdownText(count);
            yield return new WaitForSeconds(1);
            count -= 1;
            if (count <= 0) break;
        }
        if (label != null) label.Text = WatchText;
    }

    /// <summary>" M:SS ": whole minutes, a colon, the seconds in two digits as on a clock, framed by spaces.</summary>
    public static string CountdownText(int seconds) => $" {seconds / 60}:{seconds % 60:00} ";

    public IEnumerator Addrewardedcoins()
    {
        // The store takes the answer even when this screen is gone by then.
        var call = World.Service.SaveCoin(RewardCoins).Then(SettleReward);
        yield return call;
        var answer = call.Answer;
        if (answer.IsUnreachable)
        {
            notice?.Show((answer.IsBusy ? "The game service is busy" : "No connection") + ": no coins yet. The reward is still due.");
            yield break;
        }
        Debug.Log($"The home reward of {RewardCoins} coins: {answer.Why(answer.IsAccepted ? "saved" : "not saved")}");
        if (!answer.IsAccepted)
        {
            var reason = answer.Said;
            notice?.Show(reason.Length > 0 ? $"No coins: {reason}." : $"No coins: the game service refused ({answer.Code}).");
            ShowWait();
            yield break;
        }
        ShowWait();
        Rewardedpopup?.SetActive(true);
        // The balance shown is the service's.
        if (GetComponent<weapis>() is { } details) details.User_Details();
    }

    /// <summary>
    /// What a reward answer changes in the store: a payout restarts the timer and adds the coins; a
    /// refusal that says how long the reward still waits sets the timer to match the service.
    /// </summary>
    private static void SettleReward(Answer answer)
    {
        if (answer.IsAccepted)
        {
            WriteTimer(Now);
            Prefs.SetInt(StoreKeys.Coin, Prefs.GetInt(StoreKeys.Coin) + RewardCoins);
            return;
        }
        if (answer.IsRefused && answer.Json.GetInt(Members.SecondsLeft) is var left and > 0 and <= RewardSeconds)
        {
            WriteTimer(Now.AddSeconds(left - RewardSeconds));
        }
    }

    private static void WriteTimer(DateTime utc) =>
        Prefs.SetString(StoreKeys.HomeRewardTimer, utc.ToString(TimerFormat, CultureInfo.InvariantCulture));

    /// <summary>After the continue video: clears the field and lets the lost battle go on.</summary>
    public void ResetGame()
    {
        if (InstantiateEnemies.ienm is { } spawner)
        {
            var onField = 0;
            foreach (var enemy in spawner.EnemiesList)
            {
                if (!GameObject.Exists(enemy) || enemy.IsDestroyPending) continue;
                onField++;
                Destroy(enemy);
            }
            spawner.EnemiesOnLadderList.Clear();
            // With every enemy already made, an empty field would be a win for nothing: the cleared ones come again.
            if (!spawner.spawnEnemy && onField > 0) spawner.GiveBack(onField);
        }
        // Axes still in the air, and a death already on its way, would take the paid continue back at once.
        foreach (var axe in World.FindAllWithTag("Axe")) Destroy(axe);
        FindObjectOfType<Player>()?.CancelDeath();
        GetComponent<ScoreCal>()?.CloseGameOverPopup();
        move.playermove?.Shoot();
        var analytics = World.Platform.Analytics;
        var network = World.Platform.Adverts.NetworkName;
        analytics.Record(new AdvertEvent("reward_received", "rewarded_video", network, myPlacementId));
        analytics.Record(new AdvertEvent("show", "rewarded_video", network, myPlacementId));
    }
}
