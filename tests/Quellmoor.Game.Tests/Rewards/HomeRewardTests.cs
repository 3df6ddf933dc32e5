/*
 * Checks the home screen's reward, 50 coins for a watched video and due again 1200 seconds after a
 * payout, along with the watch button, the play time and the share button. Each test builds a
 * HomeRun with a seeded preference store and a game service that is real, canned or unreachable. A
 * payout test calls WatchHomeVideo, then PayoutSettled, and only then looks at the popup, the
 * notice and the stored time, because the answer comes after the video is closed. Two times are in
 * play: Clock.Advance moves the clock that decides whether a reward is due, while StepSeconds runs
 * frames and leaves that clock alone.
 */
using Quellmoor.Game;
using Quellmoor.Game.Tests.Support;

namespace Quellmoor.Game.Tests.Rewards;

public class HomeRewardTests
{
    [Fact]
    public async Task The_home_reward_goes_from_a_press_to_50_coins_at_the_game_service_and_then_counts_down_its_1200_seconds()
    {
        // One clock for the game and its service, moved by the test.
        var clock = HomeRun.NewClock();
        // The service judges by itself whether a reward is due, so it has to share the clock or
        // the two would disagree.
        await using var service = await InProcessService.StartAsync(clock);
        const string device = "0123456789abcdef0123456789abcdef";
        var player = service.Register(device);
        var token = player.Authorization;
        // A first start: no reward was ever paid, so it is due at once.
        var run = new HomeRun(service.Handler, p => p.SetString(StoreKeys.Token, token), deviceId: device, clock: clock);
        // A store without a time is given one an hour back: 3600 s against the 1200 s needed.
        Assert.Equal(HomeRun.TimerText(HomeRun.Start.AddHours(-1)), run.Prefs.GetString(StoreKeys.HomeRewardTimer));

        run.Clock.Advance(TimeSpan.FromSeconds(30));
        run.WatchHomeVideo();
        run.PayoutSettled();
        Assert.True(run.PopupShown);
        Assert.Equal(50, service.Details(player).Coins);
        // The stored time is exactly 30 s after the start although the video ran for over two
        // seconds, because stepping frames does not move the clock.
        Assert.Equal(HomeRun.TimerText(HomeRun.Start.AddSeconds(30)), run.Prefs.GetString(StoreKeys.HomeRewardTimer));
        // The flag of an earned reward is down again after the payout, so it cannot pay twice.
        Assert.False(RewardedFBAdHomeScreen.Reward);

        // One completed video, one payout.
        run.Host.StepSeconds(1);
        Assert.Equal(50, service.Details(player).Coins);

        run.Host.Click(run.Controls.Rewardedpopup.Card.Transform.Find("OkButton")!.GameObject.GetComponent<Button>()!);
        // 1000.4 s after the payout 199.6 s are left. The button rounds up to 200 s, which reads
        // 3:20.
        run.Clock.Advance(TimeSpan.FromSeconds(1000.4));
        run.Host.Click(run.Controls.RewardButton);
        Assert.False(run.Adverts.IsShowing);
        Assert.Equal(" 3:20 ", run.ButtonText);

        // Due again 1200 seconds after the payout, for the game and for the service alike.
        clock.Advance(TimeSpan.FromSeconds(200));
        run.WatchHomeVideo();
        run.PayoutSettled();
        Assert.True(run.PopupShown);
        Assert.Equal(100, service.Details(player).Coins);
    }

    [Fact]
    public void The_countdown_reads_minutes_and_two_digit_seconds_framed_by_spaces_then_watch_video()
    {
        // Minutes are not padded and seconds are: 65 s is 1:05, and 908 s is 15 minutes and 8
        // seconds.
        Assert.Equal([" 3:20 ", " 1:05 ", " 0:01 ", " 20:00 ", " 15:08 "], new[] { 200, 65, 1, 1200, 908 }.Select(RewaredAdsScript.CountdownText));

        // The stored time keeps whole seconds; the clock has moved on 0.4 s past the 1000th.
        var run = new HomeRun(FakeService.Unreachable(), HomeRun.PaidBefore(1000));
        run.Clock.Advance(TimeSpan.FromSeconds(0.4));
        // A quarter second has an exact binary value, so the 540 and 260 frames below add up to
        // 135 s and 65 s without drift.
        run.Host.FrameTime = 0.25f;
        run.Host.Click(run.Controls.RewardButton);
        Assert.Equal(" 3:20 ", run.ButtonText);
        // The clock stands still here. The countdown runs on by frame time, from 200 s to 65 s.
        run.Host.StepSeconds(135);
        Assert.Equal(" 1:05 ", run.ButtonText);
        run.Host.StepSeconds(65);
        Assert.Equal(RewaredAdsScript.WatchText, run.ButtonText);
        Assert.Equal(" Watch video ", RewaredAdsScript.WatchText);
    }

    /// <summary>
    /// The limit itself counts as due. In the second case 1199.9 s have passed, and the 0.1 s left
    /// is rounded up to 0:01, so the button does not show zero while it still refuses.
    /// </summary>
    [Theory]
    [InlineData(1200, 0, true)]
    [InlineData(1199, 0.9, false)]
    public void The_reward_is_due_at_exactly_1200_seconds(int paidBefore, double clockOn, bool shows)
    {
        var run = new HomeRun(FakeService.Unreachable(), HomeRun.PaidBefore(paidBefore));
        run.Clock.Advance(TimeSpan.FromSeconds(clockOn));
        run.Loaded();
        run.Host.Click(run.Controls.RewardButton);
        Assert.Equal(shows, run.Adverts.IsShowing);
        if (!shows) Assert.Equal(" 0:01 ", run.ButtonText);
    }

    [Fact]
    public void The_payout_sends_one_save_coins_request_with_coin_50_and_score_0()
    {
        var server = new FakeService("{\"Status\":1,\"Body\":\"50 coins added\"}");
        var run = new HomeRun(server, HomeRun.PaidBefore(5000));
        run.WatchHomeVideo();
        run.PayoutSettled();
        // One more second gives a repeated request the time to show up before they are counted.
        run.Host.StepSeconds(1);
        var req = Assert.Single(server.Requests);
        Assert.Equal(("POST", "/Quellmoor/api/HomeApi/SaveCoin", "application/Json; charset=UTF-8"), (req.Method, req.Path, req.ContentType));
        Assert.Equal("{\"DeviceID\":\"device-0001\",\"Score\":0,\"Coin\":50}", req.Body);
        Assert.True(run.PopupShown);
        // The coins are kept in the local store too, not only at the service.
        Assert.Equal(50, run.Prefs.GetInt(StoreKeys.Coin));
    }

    /// <summary>
    /// A null answer stands for a service that cannot be reached, and its status is not used. A
    /// refusal, with status 200 or 401, quotes the service's own words and adds a full stop. For
    /// 503 and 429 the body is ignored, even where it is readable JSON like a refusal's.
    /// </summary>
    [Theory]
    [InlineData(null, 0, "No connection: no coins yet. The reward is still due.")]
    [InlineData("{\"Status\":0,\"Body\":\"The reward is not ready yet\"}", 200, "No coins: The reward is not ready yet.")]
    [InlineData("{\"Status\":0,\"Body\":\"Not authorised\"}", 401, "No coins: Not authorised.")]
    // A failing or busy service is no refusal: it is told as busy, the reward still due.
    [InlineData("<html>busy</html>", 503, "The game service is busy: no coins yet. The reward is still due.")]
    [InlineData("{\"Status\":0,\"Body\":\"Too many requests\"}", 429, "The game service is busy: no coins yet. The reward is still due.")]
    public void A_payout_that_fails_or_is_refused_shows_no_popup_says_why_and_leaves_the_reward_due(string? answer, int status, string notice)
    {
        var server = answer != null ? new FakeService(answer, status) : null;
        var run = new HomeRun(server ?? FakeService.Unreachable(), HomeRun.PaidBefore(5000));
        // The stored time alone decides whether the reward is due, so a failed payout must leave
        // it untouched.
        var before = run.Prefs.GetString(StoreKeys.HomeRewardTimer);
        run.WatchHomeVideo();
        run.PayoutSettled();
        Assert.False(run.PopupShown);
        Assert.Equal(notice, run.Controls.Notice.Text);
        Assert.Equal(before, run.Prefs.GetString(StoreKeys.HomeRewardTimer));
        Assert.Equal(0, run.Prefs.GetInt(StoreKeys.Coin));

        // Still due: the next press shows a video again.
        run.Host.StepSeconds(6);
        run.Loaded();
        run.Host.Click(run.Controls.RewardButton);
        Assert.True(run.Adverts.IsShowing);
    }

    [Fact]
    public void An_unreadable_reward_time_counts_as_due_and_the_payout_writes_a_fresh_one()
    {
        var server = new FakeService("{\"Status\":1,\"Body\":\"50 coins added\"}");
        // The text starts like a date but cannot be read as a time. It must not block the reward
        // for good.
        var run = new HomeRun(server, p => p.SetString(StoreKeys.HomeRewardTimer, "24/12/2026 noonish"));
        run.WatchHomeVideo();
        run.PayoutSettled();
        Assert.True(run.PopupShown);
        Assert.Equal(HomeRun.TimerText(HomeRun.Start), run.Prefs.GetString(StoreKeys.HomeRewardTimer));
    }

    [Fact]
    public void A_press_with_no_video_loaded_shows_nothing_pays_nothing_and_starts_another_load()
    {
        var server = new FakeService("{\"Status\":1,\"Body\":\"50 coins added\"}");
        var run = new HomeRun(server, failLoads: true);
        // The first load fails after half a second, so its error is in the log before the count is
        // taken.
        run.Host.StepSeconds(1);
        // Counts the exact error line. Comparing with the count before the press spares the test
        // from assuming how many loads failed earlier.
        int Failures() => run.Log.Recent.Count(l => l == "error: A rewarded video advert failed to load: " + HouseAdverts.FailureText);
        var before = Failures();
        run.Host.Click(run.Controls.RewardButton);
        Assert.False(run.Adverts.IsShowing);
        Assert.Equal("No video is ready yet. Try again in a moment.", run.Controls.Notice.Text);
        Assert.True(run.Log.Contains("Ad not loaded. Click load to request an ad."));
        run.Host.StepSeconds(1);
        // Exactly one more failure: the press started one load, and a failed load does not start
        // others by itself within the second.
        Assert.Equal(before + 1, Failures());
        Assert.False(RewardedFBAdHomeScreen.Reward);
        Assert.Empty(server.Requests);
    }

    [Fact]
    public void The_watch_button_shows_the_home_video_and_rests_until_its_stored_time_has_come()
    {
        // With no stored time the reward is due from the start, which the watch button needs
        // before it plays a video.
        var run = new HomeRun(FakeService.Unreachable());
        var watch = run.Controls.WatchButton;
        run.Loaded();
        run.Host.Click(watch);
        Assert.True(run.Adverts.IsShowing);
        Assert.False(watch.Interactable);
        var until = run.Prefs.GetInt(StoreKeys.WatchAdTime);
        // The end of the rest is stored as whole Unix seconds, five after the press.
        Assert.Equal(HomeRun.Start.ToUnixTimeSeconds() + 5, until);
        run.Host.Click(run.Adverts.CloseButton!);

        run.Clock.Advance(TimeSpan.FromSeconds(4.9));
        // The button looks at the clock when a frame runs, so each advance needs a step before the
        // check.
        run.Host.Step();
        Assert.False(watch.Interactable);
        // 4.9 s and 0.1 s make exactly 5 s: the button wakes at the stored second, not after it.
        run.Clock.Advance(TimeSpan.FromSeconds(0.1));
        run.Host.Step();
        Assert.True(watch.Interactable);
    }

    [Fact]
    public void The_reward_button_shows_its_wait_from_the_start_and_the_watch_button_plays_no_video_for_a_reward_not_due()
    {
        var run = new HomeRun(FakeService.Unreachable(), HomeRun.PaidBefore(1000));
        // No press: the wait is on the button as soon as the screen is up.
        Assert.Equal(" 3:20 ", run.ButtonText);

        // A video is ready before the press, so only the wait can be the reason that none is
        // shown.
        run.Loaded();
        run.Host.Click(run.Controls.WatchButton);
        Assert.False(run.Adverts.IsShowing);
        Assert.Equal("The next reward is due in 3:20.", run.Controls.Notice.Text);

        // Due again: the watch button plays the video as before.
        run.Clock.Advance(TimeSpan.FromSeconds(200));
        run.Host.StepSeconds(5.1f);
        run.Host.Click(run.Controls.WatchButton);
        Assert.True(run.Adverts.IsShowing);
    }

    [Fact]
    public async Task A_reward_the_service_says_is_not_due_yet_shows_the_services_wait_at_once()
    {
        // Paid to another install of this device 100 s ago; this one's store still says due.
        var clock = HomeRun.NewClock();
        await using var service = await InProcessService.StartAsync(clock);
        var elsewhere = service.Register("0123456789abcdef0123456789abcdef");
        // Pays the device at the service directly, past the game, so this game's store knows
        // nothing of it.
        Assert.Equal(1, service.Post("api/HomeApi/SaveCoin", new Engine.Net.JsonWriter().Add("DeviceID", elsewhere.Id).Add("Score", 0).Add("Coin", 50), elsewhere).GetInt("Status"));
        clock.Advance(TimeSpan.FromSeconds(100));
        // The store claims a payout 5000 s ago, so the game lets the video play and only the
        // service can refuse.
        var run = new HomeRun(service.Handler, p => { p.SetString(StoreKeys.Token, elsewhere.Authorization); HomeRun.PaidBefore(5000)(p); }, deviceId: elsewhere.Id, clock: clock);

        run.WatchHomeVideo();
        run.PayoutSettled();
        Assert.False(run.PopupShown);
        // 100 s of the 1200 s have passed at the service. The 1100 s left read 18:20, though the
        // game's own store had no wait at all.
        Assert.Equal(" 18:20 ", run.ButtonText);
        // The store agrees with the service, so a restart shows the same wait.
        Assert.InRange(RewaredAdsScript.SecondsUntilDue(), 1099, 1100);
    }

    [Fact]
    public void The_wait_is_timed_in_utc_so_a_change_of_the_local_clock_neither_shortens_nor_stretches_it()
    {
        var run = new HomeRun(FakeService.Unreachable(), HomeRun.PaidBefore(1000));
        // Summer time, or another zone: local time jumps two hours.
        run.Clock.SetLocalTimeZone(TimeZoneInfo.CreateCustomTimeZone("Quellmoor east", TimeSpan.FromHours(3), "Quellmoor east", "Quellmoor east"));
        run.Loaded();
        // Read in local time, the two-hour jump would look like 8200 s since the payout and the
        // reward would seem due. In UTC it is still 1000 s, which leaves 200 s.
        run.Host.Click(run.Controls.RewardButton);
        Assert.False(run.Adverts.IsShowing);
        Assert.Equal(" 3:20 ", run.ButtonText);
    }

    [Fact]
    public void A_time_an_earlier_version_stored_in_local_time_is_still_read_as_it_was_meant()
    {
        // The time is written as 12:43:20 in the test's zone, an hour east of UTC. Taken for UTC
        // it would lie in the future. Read as local time it is 1000 s ago, which leaves 3:20.
        var run = new HomeRun(FakeService.Unreachable(), p => p.SetString(StoreKeys.HomeRewardTimer, HomeRun.LocalTimerText(HomeRun.Start.AddSeconds(-1000))));
        Assert.Equal(" 3:20 ", run.ButtonText);
    }

    [Fact]
    public void Play_time_counts_minutes_then_hours_only_while_game_time_runs_and_a_restart_does_not_count_an_hour_twice()
    {
        var run = new HomeRun(FakeService.Unreachable(), p =>
        {
            // Two minutes short of a full hour, so the test passes both a plain minute and the
            // change of the hour.
            p.SetFloat(StoreKeys.MinsPlayed, 58f);
            p.SetInt(StoreKeys.HoursPlayed, 3);
        });
        run.Host.FrameTime = 0.5f;
        // The extra second makes sure that the full minute is reached.
        run.Host.StepSeconds(61);
        Assert.Equal(59f, run.Prefs.GetFloat(StoreKeys.MinsPlayed));

        run.Host.World.Time.TimeScale = 0;
        // Five minutes of frames at time scale 0 add nothing, so a paused game does not count as
        // played.
        run.Host.StepSeconds(300);
        Assert.Equal(59f, run.Prefs.GetFloat(StoreKeys.MinsPlayed));
        run.Host.World.Time.TimeScale = 1;

        run.Host.StepSeconds(61);
        // The 60th minute becomes an hour: 3 hours and 59 minutes turn into 4 hours and 0 minutes.
        // Both values are saved together, or a restart could find 60 minutes and count the hour
        // again.
        Assert.Equal((4, 0f), (run.Prefs.GetInt(StoreKeys.HoursPlayed), run.Prefs.GetFloat(StoreKeys.MinsPlayed)));
        Assert.Equal(0f, run.Controls.Rewards.mins);

        // A second run seeded with the saved values stands for the restart.
        var again = new HomeRun(FakeService.Unreachable(), p =>
        {
            p.SetFloat(StoreKeys.MinsPlayed, run.Prefs.GetFloat(StoreKeys.MinsPlayed));
            p.SetInt(StoreKeys.HoursPlayed, run.Prefs.GetInt(StoreKeys.HoursPlayed));
        });
        again.Host.Step(3);
        Assert.Equal(4, again.Prefs.GetInt(StoreKeys.HoursPlayed));
    }

    [Fact]
    public void Share_puts_the_invitation_with_the_store_link_on_the_clipboard_and_says_so()
    {
        // The link is set for this run, so the text can only come from its settings and not from
        // the defaults.
        var run = new HomeRun(FakeService.Unreachable(), settings: RewardSettings.Defaults with { StoreLink = "https://store.example/quellmoor" });
        run.Host.Click(run.Controls.ShareButton);
        Assert.Equal("Hey! I am playing this awesome game, and want to challenge you. Download now: https://store.example/quellmoor", run.Clipboard.GetText());
        Assert.Equal("Invitation copied", run.Controls.Notice.Text);
        Assert.True(run.Controls.Notice.IsShown);

        // The settings are the world's: the next world has the defaults again.
        Assert.Equal(RewardSettings.Defaults, RewardSettings.Of(new HomeRun(FakeService.Unreachable()).Host.World));
    }
}
