/*
 * Checks which achievement tier the game reports, when it shows the reward and how it words
 * progress. FirstQualifying compares the player's counters with the listed tiers and yields at
 * most one. The service then decides: the reward panel opens only after it has granted the tier,
 * and a refusal leaves the tier locked so that it qualifies again. The first tests need only a
 * weapis object with counters and a list; the others use a full menu run, where both the device's
 * counter and the service's record of wins matter.
 */
using Quellmoor.Game;
using Quellmoor.Game.Tests.Menus;

namespace Quellmoor.Game.Tests.Online;

public class AchievementTests
{
    /// <summary>
    /// Only id, name and status vary between the rules tested here; the target text and the 50
    /// coins are filler that the list entry needs.
    /// </summary>
    private static Achivements Tier(int id, string name, string status = "Locked") =>
        new() { Id = id, AchievementName = name, AchievementTarget = "target " + id, Coin = "50", Status = status };

    /// <summary>
    /// Five ladders of five tiers with ids 1 to 5, 6 to 10, 11 to 15, 17 to 21 and 22 to 26. Id 16
    /// is left out, so an id cannot be worked out from a tier's position after the third ladder.
    /// Names are matched as written, including "Hoobyist", so correcting the spelling here would
    /// break the match.
    /// </summary>
    private static readonly Achivements[] Ladders =
    [
        .. Enumerable.Range(1, 5).Select(i => Tier(i, "Dedicated Member")),
        .. Enumerable.Range(6, 5).Select(i => Tier(i, "Rigorous Shooter")),
        .. Enumerable.Range(11, 5).Select(i => Tier(i, "Hungry for success")),
        .. Enumerable.Range(17, 5).Select(i => Tier(i, "Big Spender")),
        .. Enumerable.Range(22, 5).Select(i => Tier(i, "Hoobyist shooter")),
    ];

    /// <summary>
    /// The rows sit on the edges of the bands. In the first, 99 enemies and 19 levels are each one
    /// short of a first target (100 and 20), so nothing is granted. 219 levels still belong to tier
    /// 14 and 220 reach tier 15; likewise 4999 arrows give 25 and 5000 give 26.
    /// </summary>
    public static TheoryData<int, int, int, int, int, int?> Counters => new()
    {
        // hours, enemies, levels, coins spent, arrows -> the tier one check grants
        { 0, 99, 19, 999, 499, null },
        { 0, 0, 219, 0, 0, 14 },
        { 0, 0, 220, 0, 0, 15 },
        { 4, 0, 0, 0, 0, 2 },
        { 10, 0, 0, 0, 0, 5 },
        { 0, 1000, 0, 0, 0, 10 },
        { 0, 0, 0, 12000, 0, 21 },
        { 0, 0, 0, 1000, 0, 17 },
        { 0, 0, 0, 0, 4999, 25 },
        { 0, 0, 0, 0, 5000, 26 },
        // Two ladders qualify: the one listed first.
        { 0, 150, 0, 0, 600, 6 },
    };

    [Theory]
    [MemberData(nameof(Counters))]
    public void One_check_grants_the_tier_whose_band_holds_its_counter(int hours, int enemies, int levels, int spent, int arrows, int? granted)
    {
        var w = new weapis { hours_played = hours, enemy_shoot = enemies, levels_Played = levels, coins_spent = spent, arrows_shot = arrows };
        w.achievementsList.AddRange(Ladders);
        // A null id stands for no qualifying tier, which is how the first row passes.
        Assert.Equal(granted, w.FirstQualifying()?.Id);
    }

    [Fact]
    public void A_tier_already_unlocked_a_left_band_a_misspelt_name_or_the_missing_16_never_qualify()
    {
        // Each counter meets an obstacle: 4 hours fit tier 2, but it is unlocked; 60 levels are
        // beyond tier 11, whose band ends where the 50 level tier begins; 1500 coins find only id
        // 16 and a name in the wrong case.
        var w = new weapis { hours_played = 4, levels_Played = 60, coins_spent = 1500 };
        w.achievementsList.AddRange([Tier(2, "Dedicated Member", "Unlocked"), Tier(11, "Hungry for success"), Tier(16, "Big Spender"), Tier(17, "big spender")]);
        Assert.Null(w.FirstQualifying());
    }

    [Fact]
    public async Task The_reward_shows_only_once_the_service_granted_the_tier()
    {
        await using var run = await MenuRun.StartAsync();
        run.Registered();
        var token = run.Prefs.GetString(StoreKeys.Token);
        // The array holds twenty zeros, that is twenty won levels that score nothing. The levels
        // count toward the tier while the coins stay at 0, so the 50 seen later can only be the
        // reward.
        Seed.Won(run, MenuRun.DeviceId, token, new int[20]);
        // The check on the device reads this counter, and the service judges by its own record.
        // Both have to say 20 for the reward to appear.
        run.Prefs.SetInt(StoreKeys.LevelsPlayed, 20);
        run.Open();

        Assert.True(run.Shown("AchievementReward"));
        Assert.Equal("Hungry for success    Play 20 levels", run.Account.achievementTextData!.Text);
        Assert.Equal("50", run.Account.achievementCoins!.Text);
        // The panel is already open, but the card still shows the balance from before the reward.
        Assert.Equal("0", run.Text("HomeScreen/PlayerCard/Coins"));
        // Closing it brings fresh details: the balance the service paid into.
        run.Click("AchievementReward/Card/CloseButton");
        Assert.False(run.Shown("AchievementReward"));
        run.Settle();
        Assert.Equal("50", run.Text("HomeScreen/PlayerCard/Coins"));

        // Those details brought the list again, which says the tier is reached; each arrival rebuilds the rows from empty.
        run.Account.User_Details();
        run.Settle();
        // Five ladders of five make 25 rows. Adding to the old rows instead of rebuilding would
        // give 50 or more.
        Assert.Equal(25, run.Account.achievementContent!.ChildCount);
        Assert.Equal("Unlocked", run.Account.achievementsList.Single(a => a.Id == 11).Status);
        Assert.False(run.Shown("AchievementReward"));
    }

    [Fact]
    public async Task A_refused_or_unsent_report_shows_no_reward_and_the_tier_qualifies_again()
    {
        await using var run = await MenuRun.StartAsync();
        run.Registered();
        // The device claims 20 levels; the service knows of none.
        run.Prefs.SetInt(StoreKeys.LevelsPlayed, 20);
        run.Open();
        Assert.Contains(run.Log.Recent, l => l.Contains("Target not reached", StringComparison.Ordinal));
        Assert.False(run.Shown("AchievementReward"));
        // The refused tier is still locked in the list and the counter is still 20, so the next
        // check finds tier 11 again.
        Assert.Equal(11, run.Account.FirstQualifying()?.Id);

        await run.StopServiceAsync();
        run.Account.checkAchievement();
        run.Settle();
        // On failure the message prints the last five log lines, which show what happened instead.
        Assert.True(run.Log.Recent.Contains("Failed to save achievement"), string.Join("\n", run.Log.Recent.TakeLast(5)));
        Assert.False(run.Shown("AchievementReward"));
        Assert.Equal(11, run.Account.FirstQualifying()?.Id);
    }

    [Fact]
    public async Task Each_tier_not_reached_yet_shows_how_far_the_counter_is_toward_it()
    {
        await using var run = await MenuRun.StartAsync();
        run.Registered();
        var token = run.Prefs.GetString(StoreKeys.Token);
        // Twelve wins on the service and a counter of 12 on the device: too few for tier 11,
        // enough for a visible part of the way.
        Seed.Won(run, MenuRun.DeviceId, token, new int[12]);
        run.Prefs.SetInt(StoreKeys.LevelsPlayed, 12);
        run.Open();
        var rows = run.Account.achievementContent!.Children.ToList();
        // Rows follow list order from index 0. Two ladders of five come first, so index 10 is tier
        // 11 and index 11 is tier 12.
        string Target(int i) => rows[i].Find("Target")!.GameObject.GetComponent<Label>()!.Text;
        // The third ladder's tiers, in list order: 20, 50, 100 ... levels.
        Assert.Equal("Play 20 levels  ·  12 / 20 levels", Target(10));
        Assert.Equal("Play 50 levels  ·  12 / 50 levels", Target(11));
        // At 20 of 20 the tier is reached and the progress text is empty; a counter at zero, as in
        // the next check, still shows "0 / 100 enemies".
        Assert.Equal("", AchievementLadders.Progress("Hungry for success", 11, new weapis { levels_Played = 20 }));
        Assert.Equal("0 / 100 enemies", AchievementLadders.Progress("Rigorous Shooter", 6, new weapis()));
    }
}
