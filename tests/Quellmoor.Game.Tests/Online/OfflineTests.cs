/*
 * Drives the game while its service is stopped, busy, refusing or back again, and checks what the
 * player sees, what the device stores and what the service has recorded in the end. Wins wait in
 * ResultOutbox, KnownLevels holds the scores that open levels without the service, and ServiceLink
 * times the next attempts. WinLevel and BackToMenu carry a test through a real battle and back. A
 * last class tests the KnownLevels rules alone, with only a world and a preference store.
 */
using System.Globalization;
using Quellmoor.Contract;
using Quellmoor.Game.Tests.Menus;
using Quellmoor.Game.Tests.Support;

namespace Quellmoor.Game.Tests.Online;

/// <summary>
/// The game without its service: the menu stays usable with what the device knows, battles play,
/// wins wait in the outbox, and when the service answers again the game catches up by itself.
/// </summary>
public class OfflineTests
{
    /// <summary>
    /// Counts the level buttons that can be pressed. The won levels and the next one are open, so
    /// three known levels give 4.
    /// </summary>
    private static int Open(MenuRun run) => run.Get<levelSelect>().Buttons.Count(b => b.Interactable);

    /// <summary>Plays the level whose button is shown with the autoplayer until its battle ends; the panel shown.</summary>
    private static ScoreCal WinLevel(MenuRun run, int level)
    {
        BattleAutoplay.GiveFullLoadout(run.Prefs);
        BattleAutoplay.Attach(run.World);
        // Levels count from 1 and the button list from 0. The click goes through the menu, so the
        // level has to be open.
        run.Host.Click(run.Get<levelSelect>().Buttons[level - 1]);
        // Either panel ends the wait, because a win that cannot be sent shows the same panel as a
        // defeat. The isWon check afterwards tells the two apart.
        Assert.True(run.Until(() => ScoreCal.scr is { } s && (s.resultFailedPanel!.ActiveSelf || s.levelCompletedPanel!.ActiveSelf), seconds: 400));
        var score = ScoreCal.scr!;
        Assert.True(score.isWon);
        return score;
    }

    /// <summary>From a battle's "no connection" panel back to the menu, through its own button.</summary>
    private static void BackToMenu(MenuRun run, ScoreCal score)
    {
        // ToList copies the matches first, so destroying them does not disturb the list being
        // walked. The autoplayer has to go before the test presses buttons itself.
        foreach (var o in run.World.Objects.Where(o => o.Name == "BattleAutoplay").ToList()) run.World.Destroy(o);
        run.Host.StepSeconds(1.1f);
        run.Host.Click(score.resultFailedPanel!.Transform.Find("Card/MainButton")!.GameObject.GetComponent<Button>()!);
        // Waits for the scene name and for its GameManager, since the calls that follow look up
        // objects of the menu.
        Assert.True(run.Until(() => run.World.ActiveSceneName == Scenes.Main && run.World.Find("GameManager") != null));
        run.Settle();
    }

    [Fact]
    public async Task Started_without_the_service_the_menu_plays_what_the_device_knows_and_catches_up_when_the_service_answers()
    {
        await using var run = await MenuRun.StartAsync();
        var device = run.Registered("Robin");
        run.Prefs.SetString(StoreKeys.Username, "Robin");
        run.Service!.RecordLevels(device, 3);
        // An earlier visit: the device hears of its levels, coins and score.
        run.Open();
        // Noted while the service is still up; the offline menu must later show these same numbers
        // from the device.
        var (coins, score) = (run.Prefs.GetInt(StoreKeys.Coin), run.Prefs.GetInt(StoreKeys.Score));
        await run.StopServiceAsync();

        run.Open();
        // Nothing covers the home screen: the stored name, coins and score, and a line that says they may be old.
        Assert.False(run.Shown("LoadingScreen"));
        Assert.False(run.Shown("alert"));
        Assert.StartsWith("No connection. Playing offline", run.Text("ServiceNotice/Text"));
        Assert.Contains("may be out of date", run.Text("ServiceNotice/Text"));
        Assert.Equal(("Robin", coins.ToString(CultureInfo.InvariantCulture), score.ToString(CultureInfo.InvariantCulture)),
            (run.Text("HomeScreen/PlayerCard/PlayerName"), run.Text("HomeScreen/PlayerCard/Coins"), run.Text("HomeScreen/PlayerCard/Score")));
        // Escape and Exit both reach the exit popup; Stay keeps the game.
        run.Host.Tap(Key.Escape);
        run.Host.Step();
        Assert.True(run.Shown("ExitPopup"));
        run.Click("ExitPopup/Card/StayButton");
        run.Click("HomeScreen/ExitButton");
        Assert.True(run.Shown("ExitPopup"));
        run.Click("ExitPopup/Card/StayButton");

        // Play: the levels the device knows and the next one.
        run.Click("HomeScreen/PlayButton");
        Assert.Equal(4, Open(run));
        // Level 4 is the one just past the three known levels, so this win is new both to the
        // device and to the service.
        var won = WinLevel(run, 4);
        Assert.Equal("NO CONNECTION", won.resultFailedPanel!.Transform.Find("Card/Title")!.GameObject.GetComponent<Label>()!.Text);
        // The battle was won, yet the panel says there is no connection, because the result could
        // not be delivered; it waits as the one pending entry.
        Assert.Single(ResultOutbox.Pending());
        BackToMenu(run, won);
        // The waiting win opens the next level on this device already.
        Assert.Equal(5, Open(run));
        // The list from the service has not been built, so the five open levels come from the
        // device's own knowledge and the waiting win.
        Assert.False(run.Get<levelSelect>().IsBuilt);

        // The service is back: without a press the win goes, the details and the list follow, and it is said once.
        await run.StartServiceAsync();
        // Both conditions are needed: an empty outbox shows the win was sent, a built list that
        // the menu refreshed too. The 70 seconds leave room for the longest pause of a minute.
        Assert.True(run.Until(() => run.Get<levelSelect>().IsBuilt && !ResultOutbox.HasPending, seconds: 70));
        run.Settle();
        // Three levels recorded at the start and the one won offline make four on the service.
        Assert.Equal(4, run.Service!.Played(device).Count);
        Assert.Equal(5, Open(run));
        Assert.StartsWith(weapis.BackOnline + ": 1 win sent", run.Text("ServiceNotice/Text"));
        // The line about being back goes away by itself after its set time, without a press.
        run.Host.StepSeconds(weapis.BackLineSeconds);
        Assert.False(run.Shown("ServiceNotice"));
        Assert.Equal(run.Service.Details(device).Coins.ToString(CultureInfo.InvariantCulture), run.Text("HomeScreen/PlayerCard/Coins"));
        // Said once: later details say nothing of it again.
        run.Account.User_Details();
        run.Settle();
        Assert.False(run.Shown("ServiceNotice"));
        // The device now remembers four scores, the offline win among them.
        Assert.Equal(4, KnownLevels.Scores().Count);
    }

    [Fact]
    public async Task Without_the_service_the_game_asks_again_by_itself_with_growing_pauses_of_at_most_a_minute()
    {
        await using var run = await MenuRun.StartAsync(offline: true);
        // With a token stored, the device counts as registered and only the connection is missing.
        run.Prefs.SetString(StoreKeys.Token, "bearer known");
        run.Open();
        var link = ServiceLink.Of(run.World);
        Assert.True(link.IsOffline);
        // The first pause is read before any retry, so six tries give seven values in all.
        var pauses = new List<int> { (int)Math.Round(link.NextTryIn) };
        for (var tries = 1; tries <= 6; tries++)
        {
            // Waits for each try by its count. The limit of 70 seconds is above the longest pause,
            // so a correct wait does not run out.
            Assert.True(run.Until(() => link.Tries == tries, seconds: 70));
            // Rounded, because part of a frame may already have passed when the value is read.
            pauses.Add((int)Math.Round(link.NextTryIn));
        }
        // Each pause doubles until 32; the next would be 64 and is held at 60, and it stays there.
        Assert.Equal([2, 4, 8, 16, 32, 60, 60], pauses);
    }

    [Fact]
    public async Task A_device_that_never_registered_plays_level_one_offline_and_its_win_follows_the_registration_when_the_service_first_answers()
    {
        await using var run = await MenuRun.StartAsync(offline: true);
        run.Open();
        // Registering needs the service, so offline the player gets the notice and a usable home
        // screen instead of a panel that could not finish.
        Assert.False(run.Shown("RegisterPanel"));
        Assert.True(run.Shown("ServiceNotice"));
        Assert.Equal(weapis.NotRegistered, run.Text("HomeScreen/PlayerCard/PlayerName"));
        run.Click("HomeScreen/PlayButton");
        // With nothing known, only level 1 is open; the unsent win then opens level 2.
        Assert.Equal(1, Open(run));
        var won = WinLevel(run, 1);
        Assert.StartsWith("This device is not registered yet.", won.resultFailedText!.Text);
        BackToMenu(run, won);
        Assert.Equal(2, Open(run));

        await run.StartServiceAsync();
        // Nothing is pressed here: the panel has to appear by itself once a retry reaches the
        // service.
        Assert.True(run.Until(() => run.Shown("RegisterPanel"), seconds: 70));
        run.Type("RegisterPanel/Card/user_name_field", "Robin");
        run.Click("RegisterPanel/Card/RegisterButton");
        Assert.True(run.Until(() => !ResultOutbox.HasPending && run.Get<levelSelect>().IsBuilt, seconds: 20));
        run.Settle();
        // Looked up only now, because the device had no account until the panel was filled in.
        var device = run.KnownDevice();
        // The win was played before the account existed, yet it is recorded under it with its
        // score unchanged. As the only win, it also accounts for the whole coin balance.
        Assert.Equal([(1, won.scoreValue)], run.Service!.Played(device));
        Assert.Equal(won.scoreValue, run.Service.Details(device).Coins);
        Assert.Equal("Robin", run.Text("HomeScreen/PlayerCard/PlayerName"));
        Assert.Equal(2, Open(run));
    }

    /// <summary>
    /// The same refusal in three forms: a success code with status 0, a 202 with another status and
    /// a 403. The player must get the same message for each, so the HTTP code alone cannot decide.
    /// </summary>
    public static TheoryData<int, string> Refusals => new()
    {
        { 200, "{\"Status\":0,\"Body\":\"Not for you\"}" },
        { 202, "{\"Status\":3,\"Body\":\"Not for you\"}" },
        { 403, "{\"Status\":0,\"Body\":\"Not for you\"}" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_refused_level_list_shows_the_levels_the_device_knows_hides_the_loading_screen_and_says_so_once(int status, string answer)
    {
        await using var run = await MenuRun.StartAsync();
        run.Service!.RecordLevels(run.Registered(), 5);
        // The device knows two levels and the service five. Three open buttons therefore mean the
        // device's list is in use, and six the service's.
        run.Prefs.SetString(StoreKeys.KnownLevels, "[30,30]");
        // Opened without waiting, so the detour is in place before the level list is asked for;
        // the count of 2 further down includes that first request.
        run.Open(settle: false);
        var detour = run.Detour().Answer(Paths.PlayedLevels, status, answer);
        run.Settle();

        Assert.False(run.Shown("LoadingScreen"));
        Assert.Equal(levelSelect.Refused + ": Not for you\nThe levels shown are the ones this device knows.", run.Text("alert/Card/Body"));
        run.Click("alert/Card/OkButton");
        run.Click("HomeScreen/PlayButton");
        Assert.True(run.Shown("Levels"));
        Assert.Equal(3, Open(run));

        // Refused again: said once is enough.
        run.Get<levelSelect>().SendPlayedLevels();
        run.Settle();
        Assert.False(run.Shown("alert"));
        // One request from opening the menu and one from the call above: the second refusal did
        // arrive and was kept quiet.
        Assert.Equal(2, detour.Count(Paths.PlayedLevels));

        // A list the service gives replaces the device's.
        detour.Clear(Paths.PlayedLevels);
        run.Get<levelSelect>().SendPlayedLevels();
        run.Settle();
        Assert.Equal(6, Open(run));
        // The device's two scores have given way to the service's five, so the next offline visit
        // starts from the newer list.
        Assert.Equal(5, KnownLevels.Scores().Count);
    }

    [Fact]
    public async Task A_known_device_whose_token_went_stale_registers_again_with_its_secret_and_keeps_its_name_and_waiting_win()
    {
        await using var run = await MenuRun.StartAsync();
        run.Open();
        // Registered through the panel, as a player would, so the game itself stores what it later
        // needs to register again.
        run.Type("RegisterPanel/Card/user_name_field", "Robin");
        run.Click("RegisterPanel/Card/RegisterButton");
        run.Settle();
        var device = run.KnownDevice();
        run.Prefs.SetString(StoreKeys.Username, "Robin");
        // The service no longer takes the stored token (its store was restored, say), and a win waits.
        run.Prefs.SetString(StoreKeys.Token, "bearer stale-token-stale-token");
        // A win on level 1 that the service should end up recording with a score of 20.
        ResultOutbox.Add(1, 20, 20, 10, 40);

        run.Open(settle: false);
        var detour = run.Detour();
        run.Settle();

        Assert.False(run.Shown("RegisterPanel"));
        Assert.Equal("Robin", run.Text("HomeScreen/PlayerCard/PlayerName"));
        // Exactly one new registration, and no rename: the name stays on the account without being
        // sent as a change.
        Assert.Equal(1, detour.Count("/" + Paths.Register));
        Assert.Equal(0, detour.Count(Paths.UpdateUserName));
        var renewed = run.KnownDevice();
        // A new token but the same account: the old name is there, and the waiting win is recorded
        // under the new token.
        Assert.NotEqual(device.Authorization, renewed.Authorization);
        Assert.Equal("Robin", run.Service!.Details(renewed).Name);
        Assert.Equal([(1, 20)], run.Service.Played(renewed));
        Assert.Empty(ResultOutbox.Pending());
        // The details and the list are the service's again, with the win in them.
        Assert.True(run.Get<levelSelect>().IsBuilt);
        // The one delivered win opens level 2, now from the service's list.
        Assert.Equal(2, Open(run));
        Assert.Equal(run.Service.Details(renewed).Coins.ToString(CultureInfo.InvariantCulture), run.Text("HomeScreen/PlayerCard/Coins"));
    }

    [Fact]
    public async Task Screens_that_need_the_service_say_so_while_it_cannot_be_reached()
    {
        await using var run = await MenuRun.StartAsync();
        run.Registered("Robin");
        run.Prefs.SetString(StoreKeys.Username, "Robin");
        // With the service there and its list on the way, an empty screen says nothing of the kind.
        run.Open(settle: false);
        var list = run.Detour().Hold(Paths.Achievements);
        // Catches the moment when the list is still on its way but the loading screen is gone.
        // Only then does an empty status line show that waiting is not mistaken for a lost
        // connection.
        Assert.True(run.Host.StepUntilQuick(() => run.World.Service.IsBusy(GameClient.Purposes.Achievements) && !run.Shown("LoadingScreen"), 3000));
        run.Click("HomeScreen/AchievementsButton");
        Assert.Equal("", run.Text("Achevement/Card/Status"));
        // The held answer is released before the service is stopped, so no request is left waiting
        // at the gate.
        list.SetResult();
        await run.StopServiceAsync();
        run.Open();

        run.Click("HomeScreen/AchievementsButton");
        Assert.Equal("The achievements list needs the game service. " + weapis.Unreachable, run.Text("Achevement/Card/Status"));
        // Escape leaves the open screen, and the frame after it lets that happen before the next
        // home button is pressed.
        run.Host.Tap(Key.Escape);
        run.Host.Step();

        run.Click("HomeScreen/UpgradeButton");
        Assert.Equal("Buying needs the game service. " + weapis.Unreachable, run.Text("Upgrade/Card/Status"));
        run.Host.Tap(Key.Escape);
        run.Host.Step();

        run.Click("HomeScreen/LeaderboardButton");
        run.Settle();
        Assert.Equal("The leaderboard needs the game service. " + weapis.Unreachable, run.Text("Leaderboard/Card/Status"));
        run.Host.Tap(Key.Escape);
        run.Host.Step();

        run.Click("HomeScreen/ProfileButton");
        run.Click("Profile/Card/EditButton");
        run.Type("Profile/Card/PlayerNamefield", "Marian");
        run.Click("Profile/Card/PlayerNamefield/SaveButton");
        run.Settle();
        Assert.Equal("Changing your name needs the game service. " + weapis.Unreachable, run.Text("alert/Card/Body"));
        // The change could not be sent, so the stored name is still the old one.
        Assert.Equal("Robin", run.Prefs.GetString(StoreKeys.Username));

        // Once the service answers, the lists come and the lines go.
        await run.StartServiceAsync();
        // Being online again is not enough: the achievements also have to have arrived, or their
        // screen would still be empty.
        Assert.True(run.Until(() => !ServiceLink.Of(run.World).IsOffline && run.Account.achievementsList.Count > 0, seconds: 30));
        run.Settle();
        // The alert about the name is closed first, then Escape leaves the profile screen beneath
        // it.
        run.Click("alert/Card/OkButton");
        run.Host.Tap(Key.Escape);
        run.Host.Step();
        run.Click("HomeScreen/AchievementsButton");
        Assert.Equal("", run.Text("Achevement/Card/Status"));
        run.Host.Tap(Key.Escape);
        run.Host.Step();
        run.Click("HomeScreen/UpgradeButton");
        Assert.Equal("", run.Text("Upgrade/Card/Status"));
    }

    [Fact]
    public async Task Wins_kept_before_a_battle_go_out_during_it_when_the_service_answers()
    {
        await using var run = await MenuRun.StartAsync();
        var device = run.Registered("Robin");
        await run.StopServiceAsync();
        run.Open();
        // Added after the menu opened without a service, so it is still waiting when the battle
        // starts.
        ResultOutbox.Add(1, 20, 20, 10, 40);
        // In battle: no menu to send them.
        levelSelect.PlayLevel(1);
        // Waits until the battle has its score object and the menu scene is no longer active, so
        // what follows cannot be the menu's work.
        Assert.True(run.Until(() => ScoreCal.scr != null && run.World.ActiveSceneName != Scenes.Main));

        await run.StartServiceAsync();
        Assert.True(run.Until(() => !ResultOutbox.HasPending, seconds: 30));
        Assert.Equal([(1, 20)], run.Service!.Played(device));
        // Still not in the menu: the outbox was emptied during the battle and not by returning
        // from it.
        Assert.NotEqual(Scenes.Main, run.World.ActiveSceneName);
    }

    [Fact]
    public async Task One_endpoint_that_stays_busy_while_the_details_answer_is_asked_again_with_growing_pauses_not_at_every_frame()
    {
        await using var run = await MenuRun.StartAsync();
        run.Registered("Robin");
        run.Open(settle: false);
        // Only the level list is answered with 503; the details still succeed. A success there
        // must not reset the pauses of the list that fails.
        var detour = run.Detour().Answer(Paths.PlayedLevels, 503, Detour.Envelope("Service unavailable"));
        // The condition is never true, so this simply lets 180 seconds pass. Pauses of 2, 4, 8,
        // 16, 32 and 60 add up to 122 and another 60 would make 182, so about seven requests fit;
        // the range leaves some slack.
        run.Until(() => false, seconds: 180);
        // Three minutes: 2 s, then 4, 8, 16, 32, 60, 60 s apart, not every 2 seconds.
        Assert.InRange(detour.Count(Paths.PlayedLevels), 6, 10);
        // One failing list is enough to keep the notice up, even though other requests are
        // answered.
        Assert.True(run.Shown("ServiceNotice"));
    }
}

/// <summary>What the device remembers of its won levels, from the results the service accepted.</summary>
public class KnownLevelsTests
{
    /// <summary>
    /// Each row gives the wins in the order they arrive and the scores expected afterwards, where
    /// position 0 is level 1. With 10, 20, then 25 on level 2 and 12 on level 1, the result is [12,
    /// 25]. A win on level 3 with only level 1 known is dropped, so the list has no gaps.
    /// </summary>
    public static TheoryData<string, (int Level, int Score)[], int[]> Wins => new()
    {
        { "in order", [(1, 10), (2, 20)], [10, 20] },
        { "a better score on a level played again, the last one too", [(1, 10), (2, 20), (2, 25), (1, 12)], [12, 25] },
        { "a lower score keeps the best", [(1, 30), (1, 5)], [30] },
        { "a win past the next level has nothing to stand on", [(1, 10), (3, 30)], [10] },
        { "no level 0 or past the last", [(0, 10), (LevelTable.MaxLevel + 1, 10)], [] },
    };

    [Theory]
    [MemberData(nameof(Wins))]
    public void Accepted_wins_keep_each_levels_best_score_in_level_order(string what, (int Level, int Score)[] wins, int[] known)
    {
        // The label only names the case in the test results; the discard marks it as unused on
        // purpose.
        _ = what;
        var host = new HeadlessHost(new WorldOptions { Prefs = new MemoryPreferenceStore() });
        // KnownLevels is called statically and is given no world, so the world with the empty
        // store has to be made current first.
        host.World.MakeCurrent();
        foreach (var (level, score) in wins) KnownLevels.Won(level, score);
        Assert.Equal(known, KnownLevels.Scores());
    }
}
