using Quellmoor.Contract;
using Quellmoor.Game.Tests.Menus;
using Quellmoor.Game.Tests.Support;

namespace Quellmoor.Game.Tests.Online;

/// <summary>
/// What the menu makes of the service's answers when it is busy, failing or refusing: the real
/// service in this process, with one endpoint at a time answering as a rate limit or an outage would.
/// </summary>
public class ServiceAnswerTests
{
    public static TheoryData<int, string> Outages => new()
    {
        { 429, "Too many requests" },
        { 500, "Database unavailable" },
        { 503, "Service unavailable" },
    };

    /// <summary>What the menu says of each outage: busy where the service answered so, for how long where it said.</summary>
    private static string Told(int status) => status switch
    {
        429 => "The game service is busy. Try again in about 20 seconds.",
        503 => "The game service is busy. Try again in a moment.",
        _ => "The game service is having trouble. Try again in a moment.",
    };

    private static TimeSpan? RetryAfter(int status) => status == 429 ? TimeSpan.FromSeconds(20) : null;

    [Theory]
    [MemberData(nameof(Outages))]
    public async Task A_busy_or_failing_played_levels_answer_shows_the_levels_the_device_knows_says_it_is_busy_and_the_services_list_follows(int status, string said)
    {
        await using var run = await MenuRun.StartAsync();
        run.Service!.RecordLevels(run.Registered(), 5);
        // The device last heard of three.
        run.Prefs.SetString(StoreKeys.KnownLevels, "[30,30,30]");
        run.Open(settle: false);
        var detour = run.Detour().Answer(Paths.PlayedLevels, status, Detour.Envelope(said), RetryAfter(status));
        run.Settle();

        // Not "a new player" and not a dead end: the known levels and the next one are open, and the line says why.
        Assert.Equal(4, run.Get<levelSelect>().Buttons.Count(b => b.Interactable));
        Assert.False(run.Shown("LoadingScreen"));
        Assert.False(run.Shown("alert"));
        Assert.StartsWith(Told(status), run.Text("ServiceNotice/Text"));
        Assert.Equal("Robin", run.Text("HomeScreen/PlayerCard/PlayerName"));
        var link = ServiceLink.Of(run.World);
        // A Retry-After is respected: nothing is asked sooner.
        if (status == 429) Assert.InRange(link.NextTryIn, 15, 20);

        detour.Clear(Paths.PlayedLevels);
        Assert.True(run.Until(() => run.Get<levelSelect>().IsBuilt, seconds: 30));
        run.Settle();
        Assert.Equal(6, run.Get<levelSelect>().Buttons.Count(b => b.Interactable));
        Assert.Equal(5, run.Prefs.GetInt(StoreKeys.LevelsPlayed));
        Assert.StartsWith(weapis.BackOnline, run.Text("ServiceNotice/Text"));
        run.Host.StepSeconds(weapis.BackLineSeconds);
        Assert.False(run.Shown("ServiceNotice"));
    }

    [Theory]
    [MemberData(nameof(Outages))]
    public async Task A_known_player_is_never_asked_to_register_because_the_details_were_busy_or_failing(int status, string said)
    {
        await using var run = await MenuRun.StartAsync();
        var device = run.Registered("Robin");
        run.Prefs.SetString(StoreKeys.Username, "Robin");
        run.Open(settle: false);
        var detour = run.Detour().Answer(Paths.UserDetails, status, Detour.Envelope(said), RetryAfter(status));
        run.Settle();

        Assert.False(run.Shown("RegisterPanel"));
        Assert.StartsWith(Told(status), run.Text("ServiceNotice/Text"));
        Assert.Equal("Robin", run.Text("HomeScreen/PlayerCard/PlayerName"));
        Assert.Equal(device.Authorization, run.Prefs.GetString(StoreKeys.Token));
        Assert.Equal(0, detour.Count(Paths.Register));

        run.Service!.Rename(device, "Robin Hood");
        detour.Clear(Paths.UserDetails);
        Assert.True(run.Until(() => !ServiceLink.Of(run.World).IsOffline, seconds: 30));
        run.Settle();
        Assert.Equal("Robin Hood", run.Text("HomeScreen/PlayerCard/PlayerName"));
        Assert.StartsWith(weapis.BackOnline, run.Text("ServiceNotice/Text"));
        Assert.Equal(0, detour.Count(Paths.Register));
    }

    [Fact]
    public async Task A_refused_name_keeps_the_register_panel_with_the_services_words_and_the_next_try_sends_only_the_name()
    {
        await using var run = await MenuRun.StartAsync();
        run.Open(settle: false);
        var detour = run.Detour().Answer(Paths.UpdateUserName, 400, Detour.Envelope("That name is not allowed"));
        run.Settle();
        Assert.True(run.Shown("RegisterPanel"));

        run.Type("RegisterPanel/Card/user_name_field", "Robin");
        run.Click("RegisterPanel/Card/RegisterButton");
        run.Settle();
        Assert.True(run.Shown("RegisterPanel"));
        Assert.Equal("That name is not allowed", run.Text("alert/Card/Body"));
        Assert.False(run.Prefs.HasKey(StoreKeys.Username));
        var token = run.Prefs.GetString(StoreKeys.Token);
        Assert.StartsWith("bearer ", token);
        run.Click("alert/Card/OkButton");

        detour.Clear(Paths.UpdateUserName);
        run.Click("RegisterPanel/Card/RegisterButton");
        run.Settle();
        Assert.False(run.Shown("RegisterPanel"));
        Assert.Equal("Robin", run.Prefs.GetString(StoreKeys.Username));
        Assert.Equal("Robin", run.Text("HomeScreen/PlayerCard/PlayerName"));
        // One registration: the token of the first try is the one in use.
        Assert.Equal(1, detour.Count("/" + Paths.Register));
        Assert.Equal(token, run.Prefs.GetString(StoreKeys.Token));
        Assert.Equal("Robin", run.Service!.Details(run.KnownDevice()).Name);
    }

    [Fact]
    public async Task Details_that_fail_once_the_menu_is_up_say_so_on_the_notice_line_and_cover_nothing()
    {
        await using var run = await MenuRun.StartAsync();
        run.Registered();
        run.Open();
        Assert.NotEmpty(run.Get<levelSelect>().Buttons);

        await run.StopServiceAsync();
        run.Account.User_Details();
        run.Settle();
        Assert.False(run.Shown("ServiceUnreachable"));
        Assert.False(run.Shown("LoadingScreen"));
        Assert.True(run.Shown("RewardNotice"));
        Assert.Equal(weapis.DetailsOld, run.Text("RewardNotice"));
        run.Click("HomeScreen/PlayButton");
    }

    [Fact]
    public async Task Two_lists_arriving_together_claim_a_tier_once_and_granted_rewards_show_one_after_another()
    {
        await using var run = await MenuRun.StartAsync();
        var device = run.Registered();
        // Level 20 reached: tier 11 (20 levels) can be granted, and the kills allow tier 6 (100 enemies).
        run.Service!.RecordLevels(device, 20);
        run.Prefs.SetInt(StoreKeys.LevelsPlayed, 20);
        run.Prefs.SetInt(StoreKeys.EnemyShoot, 100);
        run.Open(settle: false);
        var detour = run.Detour();
        var claims = detour.Hold(Paths.SaveAchievement);
        // A second details request at once: two lists and two checks while the first claim waits.
        run.Account.User_Details();
        // Stepped without waiting on the held claim.
        for (var i = 0; i < 6000 && !(detour.Count(Paths.Achievements) == 2 && !run.World.Service.IsBusy(GameClient.Purposes.Achievements)); i++)
        {
            Thread.Sleep(5);
            run.Host.Step();
        }
        // Both lists answered before the claim is let go (a busy machine can take seconds for it).
        Assert.Equal(2, detour.Count(Paths.Achievements));
        Assert.False(run.World.Service.IsBusy(GameClient.Purposes.Achievements));
        run.Host.Step(3);
        claims.SetResult();
        run.Settle();
        Assert.Single(detour.Bodies(Paths.SaveAchievement), b => b.Contains("\"AchievementID\":6", StringComparison.Ordinal));

        var account = run.Account;
        Assert.True(run.Shown("AchievementReward"));
        Assert.StartsWith("Rigorous Shooter", account.achievementTextData!.Text);

        // A second grant answered before the player closed the first waits for it instead of replacing it.
        account.StartCoroutine(account.SaveAchievementsToServer(11));
        run.Settle();
        Assert.StartsWith("Rigorous Shooter", account.achievementTextData.Text);
        account.CloseAchievementReward();
        Assert.True(account.achievementReqardPopup!.ActiveSelf);
        Assert.Equal("Hungry for success    Play 20 levels", account.achievementTextData.Text);
        account.CloseAchievementReward();
        run.Settle();
        Assert.False(account.achievementReqardPopup.ActiveSelf);
        Assert.Equal(50 + 50, run.Service.Details(device).Coins - LevelCoins(20));
    }

    [Fact]
    public async Task A_list_read_before_a_grant_and_answered_after_it_does_not_claim_the_granted_tier_again()
    {
        await using var run = await MenuRun.StartAsync();
        var device = run.Registered();
        // The kills of 20 levels reach tier 6 (100 enemies), the first tier in the list to qualify.
        run.Service!.RecordLevels(device, 20);
        run.Prefs.SetInt(StoreKeys.EnemyShoot, 100);
        run.Open(settle: false);
        var detour = run.Detour();
        var claim = detour.Hold(Paths.SaveAchievement);
        // The first list arrives and its check claims tier 6; the claim waits before the service.
        Assert.True(run.Host.StepUntilQuick(() => run.World.Service.IsBusy(GameClient.Purposes.Claim(6)), 6000));

        // A second list is read by the service while tier 6 is still locked there, and its answer is held.
        var (late, read) = detour.HoldNextAnswer(Paths.Achievements);
        run.Account.StartCoroutine(run.Account.getAchievementsList());
        await read.WaitAsync(TimeSpan.FromSeconds(20));

        // The grant goes through and is shown; only then does the old list arrive.
        claim.SetResult();
        Assert.True(run.Host.StepUntilQuick(() => run.Shown("AchievementReward"), 6000));
        late.SetResult();
        run.Settle();

        Assert.Single(detour.Bodies(Paths.SaveAchievement), b => b.Contains("\"AchievementID\":6", StringComparison.Ordinal));
        Assert.Equal(2, detour.Count(Paths.Achievements));
    }

    [Fact]
    public async Task A_claim_answered_in_the_same_frame_as_an_older_list_is_not_sent_again()
    {
        await using var run = await MenuRun.StartAsync();
        run.Service!.RecordLevels(run.Registered(), 20);
        run.Open();
        var account = run.Account;
        // Tier 6 (100 enemies, as the service's results allow) is reached now, with the menu up.
        account.enemy_shoot = 100;
        var detour = run.Detour();
        var olderList = detour.HoldFirst(Paths.Achievements);
        var claims = detour.Hold(Paths.SaveAchievement);
        account.StartCoroutine(account.getAchievementsList());
        account.StartCoroutine(account.getAchievementsList());
        Assert.True(run.Host.StepUntilQuick(() => detour.Count(Paths.SaveAchievement) == 1));

        // The older list and the claim's answer come back together, in one frame.
        olderList.SetResult();
        claims.SetResult();
        Assert.True(run.World.Service.WaitForRequests(TimeSpan.FromSeconds(30)));
        run.Settle();

        Assert.Single(detour.Bodies(Paths.SaveAchievement));
        Assert.StartsWith("Rigorous Shooter", account.achievementTextData!.Text);
    }

    public static TheoryData<int, double?, string> Waits => new()
    {
        { 0, null, "The game service could not be reached." },
        { 429, 0.4, "The game service is busy. Try again in about a second." },
        { 429, 89.5, "The game service is busy. Try again in about 90 seconds." },
        { 503, 90, "The game service is busy. Try again in about 2 minutes." },
        { 503, 0, "The game service is busy. Try again in a moment." },
        { 502, 600, "The game service is having trouble. Try again in about 10 minutes." },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void A_busy_service_is_told_apart_from_no_answer_with_about_how_long_it_asked_to_wait(int code, double? retryAfter, string told)
    {
        var answer = new Engine.Net.Answer(Engine.Net.Outcome.Unreachable, code, "", Engine.Net.JsonData.Invalid, "", "", retryAfter is { } s ? TimeSpan.FromSeconds(s) : null);
        Assert.Equal(told, GameClient.Unavailable(answer));
    }

    private static long LevelCoins(int levels) => Enumerable.Range(1, levels).Sum(LevelRules.MaxScore);
}
