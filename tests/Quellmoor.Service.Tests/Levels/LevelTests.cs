/*
 * Tests how the service accepts, pays and scores level results, over HTTP and against a real
 * store. Each test starts its own service on a fresh database, so the SQL counts need no filter by
 * device. Three rules meet in most of them: a level must be open, its score must be within limits,
 * and the device must have banked enough battle time. That time starts at zero and grows with the
 * service's clock, so tests move the clock before they expect a result to pay. The generic base
 * holds the tests, and the two sealed classes at the end run them on SQLite and PostgreSQL.
 */
using Quellmoor.Contract;
using Quellmoor.Engine.Net;
using Microsoft.Extensions.Configuration;
using Quellmoor.Service.Levels;
using Quellmoor.Service.Tests.Support;

namespace Quellmoor.Service.Tests;

/// <summary>Level results and the list of played levels.</summary>
public abstract class LevelTests<TStore> : ServiceTests<TStore>
    where TStore : IStore
{
    [SkippableFact]
    public async Task Level_results_pay_every_time_but_score_only_the_best_per_level()
    {
        await using var service = await StartAsync();
        var player = await service.RegisterAsync();
        // Banks time for the four results below; at the moment of registration even the first
        // would be refused.
        service.Clock.Advance(TimeSpan.FromHours(1));

        var saved = await service.SaveLevelAsync(player, 1, 30);
        // Word for word the envelope every answer has, with every answer's headers.
        Assert.Equal(("""{"Status":1,"Body":"Result saved"}""", "application/json; charset=utf-8", "no-store", "nosniff", GameVersion.Current),
            (saved.Text, saved.Header("Content-Type"), saved.Header("Cache-Control"), saved.Header("X-Content-Type-Options"), saved.Header(GameVersion.Header)));
        Assert.Equal(1, (await service.SaveLevelAsync(player, 2, 20)).Status);
        Assert.Equal(1, (await service.SaveLevelAsync(player, 1, 10)).Status);
        Assert.Equal(1, (await service.SaveLevelAsync(player, 1, 40)).Status);

        var (coins, score, _) = await service.DetailsAsync(player);
        Assert.Equal(30 + 20 + 10 + 40, coins);
        // Level 1 goes 30, 10, 40: the 10 changes nothing and the 40 adds only the 10 above the
        // old best. With 20 for level 2 that makes 60, while the coins reach 100.
        Assert.Equal(40 + 20, score);

        var levels = await service.PostJsonAsync("/api/HomeApi/DisplayAllLevelDetail", Device(player), player);
        // Compared as raw text, so member names, their order and the order of levels are all held
        // fixed.
        Assert.Equal("""{"Status":1,"Body":[{"Lvl":1,"Score":40},{"Lvl":2,"Score":20}]}""", levels.Text);
    }

    [SkippableFact]
    public async Task Concurrent_results_of_one_level_count_its_best_score_once()
    {
        await using var service = await StartAsync();
        var player = await service.RegisterAsync();
        // Forty different scores, 5 to 44, all within level 1's maximum of 45. Their sum is 980
        // and their best 44.
        var scores = Enumerable.Range(0, 40).Select(i => 5 + i % 40).ToArray();
        service.Clock.Advance(TimeSpan.FromHours(1));

        // The requests overlap, so a store that read the old best and wrote the new one in
        // separate, unguarded steps could lose coins or add a rise in score twice.
        var replies = await Task.WhenAll(scores.Select(score => service.SaveLevelAsync(player, 1, score)));

        Assert.All(replies, r => Assert.Equal(1, r.Status));
        var (coins, total, _) = await service.DetailsAsync(player);
        Assert.Equal(scores.Sum(), coins);
        Assert.Equal(scores.Max(), total);
        // One player and one level make a single row, whose plays column must have counted all 40
        // results.
        Assert.Equal(scores.Length, await service.CountAsync("SELECT plays FROM level_results"));
    }

    [SkippableFact]
    public async Task A_result_sent_again_with_its_id_is_accepted_and_paid_once_and_a_refused_one_may_come_again()
    {
        await using var service = await StartAsync();
        var player = await service.RegisterAsync();
        var other = await service.RegisterAsync();
        service.Clock.Advance(TimeSpan.FromHours(1));
        // Sends the score as the coins too, since the two must be equal, and lets each call choose
        // its id, which is what makes a repeat recognisable.
        Task<Reply> Save(int level, int score, string id) => service.PostJsonAsync(Paths.SaveLevelResult,
            Device(player).Add(Members.Score, score).Add(Members.Coin, score).Add(Members.Level, level).Add(Members.ResultId, id), player);

        // The same result three times, two of them at once (its answer lost, sent again): paid once.
        Assert.Equal(1, (await Save(1, 30, "a1")).Status);
        var again = await Task.WhenAll(Save(1, 30, "a1"), Save(1, 30, "a1"));
        // A repeat gets the same success as the first sending, so a client that lost the answer
        // can stop resending.
        Assert.All(again, r => Assert.Equal((200, 1), (r.Http, r.Status)));
        Assert.Equal((30L, 30L), ((await service.DetailsAsync(player)).Coins, (await service.DetailsAsync(player)).Score));
        Assert.Equal(1, await service.CountAsync("SELECT plays FROM level_results"));

        // Another result of the same level, with its own id, pays as before; so does one without an id.
        Assert.Equal(1, (await Save(1, 20, "a2")).Status);
        Assert.Equal(1, (await service.SaveLevelAsync(player, 1, 10)).Status);
        // 30 for a1 once, 20 for a2 and 10 for the result without an id.
        Assert.Equal(60, (await service.DetailsAsync(player)).Coins);

        // A refusal keeps no id: once the level is open the same result counts.
        Assert.Equal(0, (await Save(3, 10, "b1")).Status);
        Assert.Equal(1, (await Save(2, 10, "b0")).Status);
        Assert.Equal(1, (await Save(3, 10, "b1")).Status);
        // The 60 from before plus 10 each for b0 and b1; the refused attempt added nothing.
        Assert.Equal(80, (await service.DetailsAsync(player)).Coins);

        // Another device may use the same id.
        Assert.Equal(1, (await service.PostJsonAsync(Paths.SaveLevelResult,
            Device(other).Add(Members.Score, 30).Add(Members.Coin, 30).Add(Members.Level, 1).Add(Members.ResultId, "a1"), other)).Status);
        Assert.Equal(30, (await service.DetailsAsync(other)).Coins);

        // Level 2 is open and a score of 10 was accepted for it above, so the id alone causes
        // these refusals: one is empty, the other 65 characters long.
        Assert.Equal(0, (await Save(2, 10, "")).Status);
        Assert.Equal(0, (await Save(2, 10, new string('x', 65))).Status);

        // A result that pays nothing counts its play once too.
        var plays = await service.CountAsync("SELECT SUM(plays) FROM level_results");
        // With a score of 0 the coins cannot show a double count, so the number of plays is
        // compared instead. It is taken as a difference because earlier results, the other
        // device's included, are in the sum.
        Assert.Equal(1, (await Save(2, 0, "z0")).Status);
        Assert.Equal(1, (await Save(2, 0, "z0")).Status);
        Assert.Equal(plays + 1, await service.CountAsync("SELECT SUM(plays) FROM level_results"));
    }

    [SkippableFact]
    public async Task Many_copies_of_one_result_at_once_are_credited_once()
    {
        await using var service = await StartAsync();
        var player = await service.RegisterAsync();
        service.Clock.Advance(TimeSpan.FromHours(1));

        var copies = await Task.WhenAll(Enumerable.Range(0, 64).Select(_ => service.PostJsonAsync(Paths.SaveLevelResult,
            Device(player).Add(Members.Score, 30).Add(Members.Coin, 30).Add(Members.Level, 1).Add(Members.ResultId, "once"), player)));

        // The 63 copies that lose the race must also report success, not a conflict or a server
        // error.
        Assert.All(copies, r => Assert.Equal((200, 1), (r.Http, r.Status)));
        Assert.Equal(30, (await service.DetailsAsync(player)).Coins);
        Assert.Equal(1, await service.CountAsync("SELECT plays FROM level_results"));
        // The ledger is checked beside the balance: one credit means one row, and registration
        // adds none.
        Assert.Equal(1, await service.CountAsync("SELECT COUNT(*) FROM coin_ledger"));
    }

    [SkippableFact]
    public async Task Many_refused_results_with_ids_from_one_device_on_a_small_pool_are_all_answered_and_stall_no_other_device()
    {
        var log = new LogCapture();
        await using var service = await StartAsync(o =>
        {
            log.AttachTo(o);
            // Only PostgreSQL gets the smaller pool. Ten connections for 40 requests at once means
            // that refusals which held on to a connection would starve the others.
            if (o.Provider == "postgres")
            {
                o.Connection += ";Maximum Pool Size=10";
            }
        });
        var farm = await service.RegisterAsync();
        var other = await service.RegisterAsync();

        // A new device's budget is empty: every one of these is refused, each with a fresh id.
        var burst = Enumerable.Range(0, 40).Select(i => service.PostJsonAsync(Paths.SaveLevelResult,
            Device(farm).Add(Members.Score, 30).Add(Members.Coin, 30).Add(Members.Level, 1).Add(Members.ResultId, $"r{i}"), farm)).ToArray();
        // ToArray has already started all 40 requests, so this one competes with them for
        // connections. Left lazy, the burst would not begin until WhenAll.
        var details = await service.PostFormAsync(Paths.UserDetails, [new(Members.DeviceId, other.DeviceId)], other);
        var replies = await Task.WhenAll(burst);

        Assert.Equal((200, 1), (details.Http, details.Status));
        // A refusal by the rules is still HTTP 200; Status 0 and the message carry it.
        Assert.All(replies, r => Assert.Equal((200, 0, BattleTime.Refusal), (r.Http, r.Status, r.Body.GetString())));
        Assert.DoesNotContain(log.Lines, l => l.Level >= Microsoft.Extensions.Logging.LogLevel.Error);
        // Refused results must leave no id rows, or the same result could not be sent again later.
        Assert.Equal(0, await service.CountAsync("SELECT COUNT(*) FROM level_result_ids"));
    }

    [SkippableFact]
    public async Task Level_results_outside_the_rules_are_refused_and_change_nothing()
    {
        await using var service = await StartAsync();
        var player = await service.RegisterAsync();
        // Leaves levels 1 and 2 played, so level 3 is the highest open one and the cases below can
        // probe both sides of that limit.
        await service.EarnAsync(player, 2);
        var before = await service.DetailsAsync(player);

        var max3 = LevelRules.MaxScore(3);
        var cases = new (int Level, int Score, int Coin)[]
        {
            (0, 10, 10),
            (351, 10, 10),
            (4, 10, 10),       // two above the highest played
            (3, max3 + 1, max3 + 1),
            (3, -1, -1),
            (3, 10, 11),       // coins must equal the score
        };
        foreach (var (level, score, coin) in cases)
        {
            var reply = await service.SaveLevelAsync(player, level, score, coin);
            Assert.True(reply.Status == 0, $"level {level} score {score} coin {coin}: {reply.Text}");
        }
        // Coins and score are compared as a whole with the state before the refusals, and the row
        // count shows that no level was added either.
        Assert.Equal(before, await service.DetailsAsync(player));
        Assert.Equal(2, await service.CountAsync("SELECT COUNT(*) FROM level_results"));

        // Adds exactly one level 3 battle, so the result below has the time it needs whatever was
        // left over.
        service.Clock.Advance(TimeSpan.FromSeconds(LevelRules.ShortestBattleSeconds(3)));
        // The maximum itself is allowed; one more was refused above.
        Assert.Equal(1, (await service.SaveLevelAsync(player, 3, max3)).Status);
        Assert.Equal(45, LevelRules.MaxScore(1));
        // At 3 points a raider these limits stand for 15 raiders on level 1 and 190 on level 350.
        Assert.Equal(3 * 190, LevelRules.MaxScore(350));
    }

    [SkippableFact]
    public async Task A_farm_is_held_to_a_perfect_players_pace()
    {
        await using var service = await StartAsync();
        var farm = await service.RegisterAsync();

        // Every level in order, at once: not even the first battle can be over yet.
        var burst = new List<Reply>();
        // The clock stands still throughout. Level 1 fails for lack of time, and since it is never
        // accepted, no later level opens.
        for (var level = LevelRules.FirstLevel; level <= LevelRules.LastLevel; level++)
        {
            burst.Add(await service.SaveLevelAsync(farm, level, LevelRules.MaxScore(level)));
        }
        Assert.All(burst, r => Assert.Equal(0, r.Status));
        Assert.Equal(BattleTime.Refusal, burst[0].Body.GetString());
        // Level 2 lacks time as well, yet the answer names the closed level: that reason takes
        // precedence.
        Assert.Equal("Level not open yet", burst[1].Body.GetString());

        // A minute of replays and next levels, a handful every second.
        var highest = 0;
        for (var second = 1; second <= 60; second++)
        {
            service.Clock.Advance(TimeSpan.FromSeconds(1));
            // Tries the next level, then the highest one twice. The array is built before the
            // first attempt, so a level won in this round is not replayed until the next second.
            // Before any win all three are level 1.
            foreach (var level in new[] { highest + 1, Math.Max(highest, 1), Math.Max(highest, 1) })
            {
                if ((await service.SaveLevelAsync(farm, level, LevelRules.MaxScore(level))).Status == 1)
                {
                    highest = Math.Max(highest, level);
                }
            }
        }

        // A perfect player earns under 3 coins a second (3 per raider, one raider a second after the first five).
        var (coins, _, _) = await service.DetailsAsync(farm);
        // The lower bound of 45 shows that at least one full battle was paid, so the limit slows a
        // farm without shutting it out. The upper one is 180 coins for the 60 seconds.
        Assert.InRange(coins, LevelRules.MaxScore(1), 3 * 60);
    }

    [SkippableFact]
    public async Task Wins_queued_offline_all_go_through_and_a_long_absence_banks_twelve_hours_at_most()
    {
        await using var service = await StartAsync();
        var player = await service.RegisterAsync();
        service.Clock.Advance(TimeSpan.FromMinutes(1));
        Assert.Equal(1, (await service.SaveLevelAsync(player, 1, 30)).Status);

        // An hour offline, then three wins sent within one second.
        service.Clock.Advance(TimeSpan.FromHours(1));
        // The clock does not move between these saves, so the banked hour pays for all three. They
        // go in order because each win opens the next level.
        for (var level = 2; level <= 4; level++)
        {
            Assert.Equal(1, (await service.SaveLevelAsync(player, level, 30)).Status);
        }

        // Two days away: twelve hours of level 350 are paid, no more.
        await service.Database.ExecAtomicAsync("UPDATE devices SET highest_level = 350 WHERE device_id = @d", ("@d", player.DeviceId));
        service.Clock.Advance(TimeSpan.FromDays(2));
        const int twelveHours = 12 * 60 * 60;
        // Whole battles only: the division drops a remainder shorter than one battle, which is why
        // the next save must be refused. Time left from the earlier hour does not raise the cap.
        var paid = twelveHours / LevelRules.ShortestBattleSeconds(350);
        for (var i = 0; i < paid; i++)
        {
            // A score of 1 uses up as much time as a full one, because the cost depends on the
            // level.
            Assert.Equal(1, (await service.SaveLevelAsync(player, 350, 1)).Status);
        }
        Assert.Equal(BattleTime.Refusal, (await service.SaveLevelAsync(player, 350, 1)).Body.GetString());
    }

    [SkippableFact]
    public async Task A_clock_moved_forward_and_back_again_and_again_pays_the_budget_once()
    {
        var start = new DateTimeOffset(2026, 12, 1, 12, 0, 0, TimeSpan.Zero);
        var clock = new MovableClock(start);
        // The service now reads this clock, so time moves only when the test sets its Now.
        await using var service = await StartAsync(o => o.Clock = clock);
        var player = await service.RegisterAsync();
        await service.Database.ExecAtomicAsync("UPDATE devices SET highest_level = 350 WHERE device_id = @d", ("@d", player.DeviceId));
        var battle = LevelRules.ShortestBattleSeconds(350);
        // Spends whatever is banked: saves until the first refusal and returns how many were paid.
        // It ends only because the budget is finite, so it must not be used with the pace limit
        // off.
        async Task<int> SpendAsync()
        {
            var accepted = 0;
            while ((await service.SaveLevelAsync(player, 350, 3)).Status == 1)
            {
                accepted++;
            }
            return accepted;
        }

        // The first jump looks like twelve hours away: it pays them. Every later one goes back to
        // readings that paid already and pays nothing, back or forward.
        var accepted = new List<int>();
        // The hours are offsets from the start, not steps, so the clock swings between the same
        // two readings.
        foreach (var hours in new[] { 12, 0, 12, 0, 12 })
        {
            clock.Now = start + TimeSpan.FromHours(hours);
            accepted.Add(await SpendAsync());
        }
        Assert.Equal([12 * 60 * 60 / battle, 0, 0, 0, 0], accepted);

        // Time that really passes after the latest reading pays as before.
        clock.Now = start + TimeSpan.FromHours(12) + TimeSpan.FromSeconds(battle);
        // One battle's time is added to a remainder shorter than a battle, which is enough for one
        // result and never for two.
        Assert.Equal(1, await SpendAsync());
        // Each accepted result carried 3 coins, so the balance confirms the count of answers.
        Assert.Equal(3 * (accepted[0] + 1), (await service.DetailsAsync(player)).Coins);
    }

    [SkippableFact]
    public async Task A_clock_put_back_keeps_the_time_banked_and_adds_none_until_it_passes_the_latest_reading()
    {
        var clock = new MovableClock(new DateTimeOffset(2026, 12, 1, 12, 0, 0, TimeSpan.Zero));
        await using var service = await StartAsync(o => o.Clock = clock);
        var player = await service.RegisterAsync();
        var level1 = LevelRules.ShortestBattleSeconds(1);
        // Banks exactly three level 1 battles since registration. The save below spends one and
        // leaves two.
        clock.Now += TimeSpan.FromSeconds(3 * level1);
        Assert.Equal(1, (await service.SaveLevelAsync(player, 1, 30)).Status);
        // The latest reading the service has seen, from which new time is counted.
        var latest = clock.Now;

        // A day back: the two battles banked still pay (the one that met the change among them), then nothing.
        clock.Now -= TimeSpan.FromDays(1);
        Assert.Equal(1, (await service.SaveLevelAsync(player, 1, 30)).Status);
        Assert.Equal(1, (await service.SaveLevelAsync(player, 1, 30)).Status);
        // Both banked battles are gone, and the day backwards neither added time nor took any
        // away.
        Assert.Equal(BattleTime.Refusal, (await service.SaveLevelAsync(player, 1, 30)).Body.GetString());

        // A day of the clock catching up pays nothing; a battle's time past the latest reading pays one.
        clock.Now = latest;
        // Back at the latest reading, the clock has run a full day forward from where it stood,
        // and none of it counts.
        Assert.Equal(BattleTime.Refusal, (await service.SaveLevelAsync(player, 1, 30)).Body.GetString());
        clock.Now = latest + TimeSpan.FromSeconds(level1);
        Assert.Equal(1, (await service.SaveLevelAsync(player, 1, 30)).Status);
    }

    [SkippableFact]
    public async Task With_the_pace_limit_off_results_count_however_fast_they_come()
    {
        Assert.False(ServiceOptions.FromConfiguration(new ConfigurationBuilder().AddInMemoryCollection([new("Results:PaceLimit", "false")]).Build()).Results.PaceLimit);
        // The limit is on unless the configuration turns it off, as the line above does with
        // "false".
        Assert.True(new ServiceOptions().Results.PaceLimit);

        await using var service = await StartAsync(o => o.Results.PaceLimit = false);
        var tool = await service.RegisterAsync();
        for (var level = LevelRules.FirstLevel; level <= 20; level++)
        {
            // No clock is moved here: a device just registered has no time banked, yet full scores
            // pass. Going up one level at a time keeps each level open.
            Assert.Equal(1, (await service.SaveLevelAsync(tool, level, LevelRules.MaxScore(level))).Status);
        }
    }
}

/// <summary>
/// The abstract base is not run by itself; a closed subclass like this makes xUnit run the
/// inherited tests on its store.
/// </summary>
public sealed class SqliteLevelTests : LevelTests<OnSqlite>;

/// <summary>
/// Skipped when no PostgreSQL test server is configured, but failed on CI, as
/// PostgresBackend.CreateAsync decides.
/// </summary>
public sealed class PostgresLevelTests : LevelTests<OnPostgres>;
