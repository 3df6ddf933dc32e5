/*
 * Checks over HTTP which achievement tiers the service lists, when a claim is paid and how claims
 * are held to what the elapsed time allows. Each test starts its own service, registers a device,
 * moves the service's clock by hand and then claims tiers by number. The tests live in a generic
 * base class, and the two sealed classes at the end run them once for each kind of store.
 */
using Quellmoor.Contract;
using Quellmoor.Engine.Net;
using Quellmoor.Service.Tests.Support;

namespace Quellmoor.Service.Tests;

/// <summary>The achievement list and claims.</summary>
public abstract class AchievementTests<TStore> : ServiceTests<TStore>
    where TStore : IStore
{
    [SkippableFact]
    public async Task Achievements_list_every_tier_and_pay_a_reached_one_once()
    {
        await using var service = await StartAsync();
        var player = await service.RegisterAsync();
        var list = await service.GetAsync("/api/HomeApi/DisplayAchievement?DeviceID=" + player.DeviceId, player);
        Assert.Equal(["Status", "Body"], list.Members);
        var tiers = list.Body.EnumerateArray().ToList();
        Assert.Equal(25, tiers.Count);
        Assert.Equal(["Id", "AchievementName", "AchievementTarget", "Coin", "Status"], tiers[0].EnumerateObject().Select(p => p.Name));
        // Ids run 1 to 15 and 17 to 26, which makes 15 + 10 = 25 tiers. Number 16 is left out of
        // the sequence, and the claim for it further down is refused.
        Assert.Equal(Enumerable.Range(1, 15).Concat(Enumerable.Range(17, 10)), tiers.Select(t => t.GetProperty("Id").GetInt32()));
        Assert.Equal(
            ["Dedicated Member", "Rigorous Shooter", "Hungry for success", "Big Spender", "Hoobyist shooter"],
            tiers.Select(t => t.GetProperty("AchievementName").GetString()).Distinct());
        Assert.All(tiers, t => Assert.Equal("Locked", t.GetProperty("Status").GetString()));
        // Coin travels as a JSON string, not a number, so it is read as text and then parsed.
        Assert.All(tiers, t => Assert.True(int.Parse(t.GetProperty("Coin").GetString()!) > 0));

        var save = (int id) => service.PostJsonAsync("/api/HomeApi/SaveAchievement", Device(player).Add("AchievementID", id), player, "application/Json; charset=UTF-8");
        Assert.Equal(0, (await save(11)).Status);   // 20 levels not played yet
        Assert.Equal(0, (await save(1)).Status);    // registered only now
        Assert.Equal(0, (await save(16)).Status);
        await service.EarnAsync(player, 20);
        // Taken after the levels are earned and before the first paid claim, so the later
        // difference comes from achievements alone.
        var (before, _, _) = await service.DetailsAsync(player);

        Assert.Equal(1, (await save(11)).Status);
        // The second claim of the same tier is refused, and the coin total below confirms that it
        // paid nothing.
        Assert.Equal(0, (await save(11)).Status);
        Assert.Equal(0, (await save(12)).Status);
        service.Clock.Advance(TimeSpan.FromHours(1));
        Assert.Equal(1, (await save(1)).Status);

        // Tiers 11 and 1 pay 50 each. A repeated payment for tier 11 would make the difference
        // 150.
        Assert.Equal(before + 50 + 50, (await service.DetailsAsync(player)).Coins);
        var after = await service.GetAsync("/api/HomeApi/DisplayAchievement?DeviceID=" + player.DeviceId, player);
        Assert.Equal([1, 11], after.Body.EnumerateArray().Where(t => t.GetProperty("Status").GetString() != "Locked").Select(t => t.GetProperty("Id").GetInt32()));
    }

    [SkippableFact]
    public async Task A_device_that_never_plays_earns_nothing_from_the_ladders_in_its_first_thousand_seconds()
    {
        await using var service = await StartAsync();
        var client = await service.RegisterAsync();
        var tiers = Enumerable.Range(1, 26).ToArray();
        // Eleven rounds, at 0, 100 and so on up to 1000 seconds, each claim 26 numbers, including
        // 16, which is not listed. The clock moves after the claims, so the last round is judged
        // at exactly 1000 seconds.
        for (var second = 0; second <= 1000; second += 100)
        {
            foreach (var tier in tiers)
            {
                var reply = await service.PostJsonAsync(Paths.SaveAchievement, Device(client).Add(Members.AchievementId, tier), client);
                Assert.True(reply.Status == 0, $"tier {tier} at {second} s: {reply.Text}");
            }
            service.Clock.Advance(TimeSpan.FromSeconds(100));
        }
        Assert.Equal(0, (await service.DetailsAsync(client)).Coins);
    }

    [SkippableFact]
    public async Task Arrows_claimed_are_bounded_by_the_fastest_the_archer_can_shoot()
    {
        // Up to level 50 a shot takes 0.7 s, divided by the best attack speed, 2.5: about 3.57 shots a
        // second, so 500 arrows take 140 s of play.
        Assert.Equal(2.5 / 0.7, ShotRules.MostShotsPerSecond(1), 5);
        await using var service = await StartAsync();
        var player = await service.RegisterAsync();
        Task<Reply> Claim500Arrows() => service.PostJsonAsync(Paths.SaveAchievement, Device(player).Add(Members.AchievementId, 22), player);

        await service.EarnAsync(player, 1);
        // The shortest battle for level 1 counts as time already played, so play stands at 139 s:
        // 139 × 3.57 is about 496 arrows, just short of 500. Two seconds more give 141 × 3.57,
        // about 503.
        service.Clock.Advance(TimeSpan.FromSeconds(139 - LevelRules.ShortestBattleSeconds(1)));
        Assert.Equal("Target not reached", (await Claim500Arrows()).Body.GetString());
        service.Clock.Advance(TimeSpan.FromSeconds(2));
        Assert.Equal(1, (await Claim500Arrows()).Status);

        // With level 50 won, level 51 is open: 0.5 s a shot, 5 shots a second at the best speed.
        var ahead = await service.RegisterAsync();
        // Sets the progress directly in the database instead of playing fifty levels, since only
        // the faster shot rate matters here.
        await service.Database.ExecAtomicAsync("UPDATE devices SET highest_level = 50 WHERE device_id = @d", ("@d", ahead.DeviceId));
        // 101 s × 5 shots is 505 arrows, enough for the claim. At the slower rate it would be
        // about 360, so this passes only if the rate follows the level reached.
        service.Clock.Advance(TimeSpan.FromSeconds(101));
        Assert.Equal(1, (await service.PostJsonAsync(Paths.SaveAchievement, Device(ahead).Add(Members.AchievementId, 22), ahead)).Status);
    }
}

public sealed class SqliteAchievementTests : AchievementTests<OnSqlite>;

public sealed class PostgresAchievementTests : AchievementTests<OnPostgres>;
