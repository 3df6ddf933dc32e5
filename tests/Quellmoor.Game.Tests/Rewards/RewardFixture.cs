using System.Globalization;
using Microsoft.Extensions.Time.Testing;
using Quellmoor.Game;
using Quellmoor.Game.Tests.Support;

namespace Quellmoor.Game.Tests.Rewards;

/// <summary>
/// A home screen with the reward controls on the headless host: house adverts that load in half a
/// second and run two-second videos, a clock the test moves, and the game service behind a given handler.
/// </summary>
internal sealed class HomeRun
{
    public static readonly DateTimeOffset Start = new(2026, 12, 24, 12, 0, 0, TimeSpan.Zero);

    /// <summary>A zone an hour east of UTC, so local and UTC times cannot be mixed up unnoticed.</summary>
    private static readonly TimeZoneInfo Zone = TimeZoneInfo.CreateCustomTimeZone("Quellmoor test", TimeSpan.FromHours(1), "Quellmoor test", "Quellmoor test");

    public HomeRun(HttpMessageHandler service, Action<MemoryPreferenceStore>? prefs = null, bool failLoads = false, string deviceId = "device-0001", FakeTimeProvider? clock = null, RewardSettings? settings = null)
    {
        Prefs = new MemoryPreferenceStore();
        Prefs.SetString(StoreKeys.Token, "bearer test-token");
        prefs?.Invoke(Prefs);
        Clock = clock ?? NewClock();
        Adverts = new HouseAdverts(options: new HouseAdvertsOptions { LoadDelaySeconds = 0.5f, RewardedSeconds = 2, FailLoads = failLoads });
        Clipboard = new MemoryClipboard();
        Log = new GameLog();
        Host = new HeadlessHost(new WorldOptions
        {
            Prefs = Prefs,
            Clock = Clock,
            DeviceId = deviceId,
            Log = Log,
            Platform = new PlatformServices { Adverts = Adverts, Clipboard = Clipboard },
        });
        Seam.Use(Host.World, service);
        if (settings is not null) Host.World.Own(settings);
        Host.World.RegisterScene("Home", world =>
        {
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<UICanvas>();
            var home = Ui.Child(canvas, "HomeScreen", 0, 0);
            var gameManager = new GameObject("GameManager");
            Controls = HomeRewards.Place(canvas, home, gameManager, HomeScreen.FreeCorner);
            AdSlotObjects.Place();
        });
        Host.Load("Home");
        Host.Step();
    }

    public static FakeTimeProvider NewClock()
    {
        var clock = new FakeTimeProvider(Start);
        clock.SetLocalTimeZone(Zone);
        return clock;
    }

    public HeadlessHost Host { get; }
    public MemoryPreferenceStore Prefs { get; }
    public FakeTimeProvider Clock { get; }
    public HouseAdverts Adverts { get; }
    public MemoryClipboard Clipboard { get; }
    public GameLog Log { get; }
    public HomeRewardControls Controls { get; private set; } = null!;

    public string ButtonText => Controls.RewardButton.Transform.GetChild(0).GameObject.GetComponent<Label>()!.Text;
    public bool PopupShown => Controls.Rewardedpopup.Root.ActiveSelf;

    public static string TimerText(DateTimeOffset at) => at.UtcDateTime.ToString(RewaredAdsScript.TimerFormat, CultureInfo.InvariantCulture);

    /// <summary>The form an earlier version wrote: local time without a zone.</summary>
    public static string LocalTimerText(DateTimeOffset at) => TimeZoneInfo.ConvertTime(at, Zone).ToString(RewaredAdsScript.LocalTimerFormat, CultureInfo.InvariantCulture);

    /// <summary>The last home reward was paid this many seconds before the start.</summary>
    public static Action<MemoryPreferenceStore> PaidBefore(double seconds) =>
        p => p.SetString(StoreKeys.HomeRewardTimer, TimerText(Start.AddSeconds(-seconds)));

    public void Loaded() => Assert.True(Host.StepUntil(() => RewardedFBAdHomeScreen.Live!.isLoaded, 600), "no home video loaded");

    /// <summary>Presses the reward button with a loaded video, watches to the end and closes it.</summary>
    public void WatchHomeVideo()
    {
        Loaded();
        Host.Click(Controls.RewardButton);
        Assert.True(Adverts.IsShowing);
        Host.StepSeconds(2.1f);
        Host.Click(Adverts.CloseButton!);
    }

    /// <summary>Steps until the payout's answer has been handled: the popup or a notice is up.</summary>
    public void PayoutSettled() =>
        Assert.True(Host.StepUntilAnswered(() => PopupShown || Controls.Notice.IsShown), "the payout never finished");
}
