/*
 * Runs the same checks over four advert slots, two rewarded and two interstitial, against house
 * adverts with short fixed delays. SlotsScene builds a host with the slot objects placed, and Of
 * turns a slot's name into a Probe that hides the different method names and log texts. The slots
 * are reached through their static Live, so a scene must have been loaded and stepped before a
 * probe is used. Time passes only as the host is stepped.
 */
using Quellmoor.Game;

namespace Quellmoor.Game.Tests.Rewards;

public class AdSlotTests
{
    /// <summary>
    /// The two functions read Live when called, not when the probe is made. The strings are the log
    /// lines expected from that kind of slot.
    /// </summary>
    private sealed record Probe(Func<bool> IsLoaded, Func<bool> Show, string Loaded, string Closed, string Failed, string NotLoaded);

    /// <summary>
    /// The last arm takes every name not listed above it, so a slot added to Slots needs its own
    /// arm or it will silently test InterstitialFBAdLevelChange.
    /// </summary>
    private static Probe Of(string slot) => slot switch
    {
        nameof(RewardedFBAds) => Rewarded(() => RewardedFBAds.Live!.isLoaded, () => RewardedFBAds.Live!.ShowRewardedVideo()),
        nameof(RewardedFBAdHomeScreen) => Rewarded(() => RewardedFBAdHomeScreen.Live!.isLoaded, () => RewardedFBAdHomeScreen.Live!.ShowRewardedVideo()),
        nameof(InterstialFBAds) => Interstitial(() => InterstialFBAds.Live!.isLoaded, () => InterstialFBAds.Live!.ShowInterstitial()),
        _ => Interstitial(() => InterstitialFBAdLevelChange.Live!.isLoaded, () => InterstitialFBAdLevelChange.Live!.ShowInterstitial()),
    };

    private static Probe Rewarded(Func<bool> loaded, Func<bool> show) =>
        new(loaded, show, "RewardedVideo ad loaded.", "Rewarded video ad did close.", "error: A rewarded video advert failed to load: ", "Ad not loaded. Click load to request an ad.");

    private static Probe Interstitial(Func<bool> loaded, Func<bool> show) =>
        new(loaded, show, "Interstitial ad loaded.", "Interstitial ad did close.", "error: An interstitial advert failed to load: ", "No interstitial advert was ready to show; loading one.");

    public static TheoryData<string> Slots => [nameof(RewardedFBAds), nameof(RewardedFBAdHomeScreen), nameof(InterstialFBAds), nameof(InterstitialFBAdLevelChange)];

    /// <summary>
    /// Loads finish, or fail, after 0.5 seconds, which is why the tests step 0.6 to get past one.
    /// The single step at the end leaves the first load still pending, so a test can see the slot
    /// unloaded.
    /// </summary>
    private static (HeadlessHost Host, HouseAdverts Adverts, GameLog Log) SlotsScene(bool failLoads = false)
    {
        var adverts = new HouseAdverts(options: new HouseAdvertsOptions { LoadDelaySeconds = 0.5f, RewardedSeconds = 2, FailLoads = failLoads });
        var log = new GameLog();
        var host = new HeadlessHost(new WorldOptions { Log = log, Platform = new PlatformServices { Adverts = adverts } });
        host.World.RegisterScene("Slots", _ => AdSlotObjects.Place());
        host.Load("Slots");
        host.Step();
        return (host, adverts, log);
    }

    private static int Count(GameLog log, string line) => log.Recent.Count(l => l == line);

    [Theory]
    [MemberData(nameof(Slots))]
    public void A_slot_loads_at_its_start_shows_on_request_and_loads_the_next_advert_five_game_seconds_after_the_close(string slot)
    {
        var (host, adverts, log) = SlotsScene();
        var probe = Of(slot);
        Assert.False(probe.IsLoaded());
        host.StepSeconds(0.6f);
        Assert.True(probe.IsLoaded());

        Assert.True(probe.Show());
        // Showing spends the flag at once, before the advert is closed.
        Assert.False(probe.IsLoaded());
        Assert.True(adverts.IsShowing);
        host.Step();
        host.Click(adverts.CloseButton!);
        Assert.Equal(1, Count(log, probe.Closed));

        // 4.8 seconds is just short of the five-second pause. The next 0.8 brings the total to
        // 5.6, past the pause and the 0.5-second load, at 5.5.
        host.StepSeconds(4.8f);
        Assert.False(probe.IsLoaded());
        host.StepSeconds(0.8f);
        Assert.True(probe.IsLoaded());
        // Adverts that load write no error.
        Assert.DoesNotContain(log.Recent, l => l.StartsWith("error", StringComparison.Ordinal));
    }

    [Theory]
    [MemberData(nameof(Slots))]
    public void With_loads_failing_a_slot_logs_the_failure_and_a_show_shows_nothing_and_loads_again(string slot)
    {
        var (host, adverts, log) = SlotsScene(failLoads: true);
        var probe = Of(slot);
        host.StepSeconds(0.6f);
        // Slots of one kind share the same failure text, so this count can include another slot's
        // failure. It serves as a baseline, and the check after the show looks for exactly one
        // more.
        var failures = log.Recent.Count(l => l.StartsWith(probe.Failed + HouseAdverts.FailureText, StringComparison.Ordinal));
        Assert.True(failures >= 1);
        Assert.False(probe.IsLoaded());

        Assert.False(probe.Show());
        Assert.False(adverts.IsShowing);
        Assert.Equal(1, Count(log, probe.NotLoaded));
        host.StepSeconds(0.6f);
        Assert.Equal(failures + 1, log.Recent.Count(l => l.StartsWith(probe.Failed, StringComparison.Ordinal)));
    }

    [Fact]
    public void A_scene_loaded_again_brings_its_own_slot_objects_but_the_live_slots_go_on_serving()
    {
        var (host, _, _) = SlotsScene();
        host.StepSeconds(0.6f);
        var live = RewardedFBAds.Live;
        host.World.LoadScene("Slots");
        host.Step(2);
        Assert.Same(live, RewardedFBAds.Live);
        Assert.True(RewardedFBAds.Live!.isLoaded);
        // One object per type is left after the second load, so the copy brought by the scene does
        // not stay beside the live slot.
        Assert.Single(host.World.FindObjectsOfType<RewardedFBAds>());
        Assert.Single(host.World.FindObjectsOfType<InterstitialFBAdLevelChange>());
    }

    [Fact]
    public void A_load_asked_for_while_an_advert_is_loaded_keeps_the_flag_so_the_next_show_asks_the_new_placement()
    {
        var (host, adverts, _) = SlotsScene();
        host.StepSeconds(0.6f);
        var slot = RewardedFBAds.Live!;
        var first = slot.rewardedVideoAd;
        // Loading again replaces the placement object but leaves the flag from the first advert
        // set, so for up to 0.5 seconds the flag is ahead of the placement.
        slot.LoadRewardedVideo();
        Assert.True(slot.isLoaded);
        Assert.NotSame(first, slot.rewardedVideoAd);
        // The new placement has not finished loading: nothing comes up, and the flag is spent.
        Assert.False(slot.ShowRewardedVideo());
        Assert.False(slot.isLoaded);
        Assert.False(adverts.IsShowing);
        host.StepSeconds(0.6f);
        // The second load finishes on its own after its 0.5 seconds and sets the flag again, in
        // spite of the failed show in between.
        Assert.True(slot.isLoaded);
    }
}
