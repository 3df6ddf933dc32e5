/*
 * Checks the achievement list and the claiming of rewards over HTTP, with the same test run on
 * each of two stores. A fresh player first sees all tiers locked, then claims too early, earns
 * levels, lets time pass and claims again. The order matters: each refused claim comes before the
 * step that makes it valid, and the coin balance is read between earning and claiming.
 */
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
        // Id 16 is missing from the list: 15 ids up to 15 and 10 from 17 to 26 make the 25 tiers.
        // Claiming 16 below must fail as well.
        Assert.Equal(Enumerable.Range(1, 15).Concat(Enumerable.Range(17, 10)), tiers.Select(t => t.GetProperty("Id").GetInt32()));
        Assert.Equal(
            ["Dedicated Member", "Rigorous Shooter", "Hungry for success", "Big Spender", "Hoobyist shooter"],
            tiers.Select(t => t.GetProperty("AchievementName").GetString()).Distinct());
        Assert.All(tiers, t => Assert.Equal("Locked", t.GetProperty("Status").GetString()));
        Assert.All(tiers, t => Assert.True(int.Parse(t.GetProperty("Coin").GetString()!) > 0));

        var save = (int id) => service.PostJsonAsync("/api/HomeApi/SaveAchievement", Device(player).Add("AchievementID", id), player, "application/Json; charset=UTF-8");
        Assert.Equal(0, (await save(11)).Status);   // 20 levels not played yet
        Assert.Equal(0, (await save(1)).Status);    // registered only now
        Assert.Equal(0, (await save(16)).Status);
        await service.EarnAsync(player, 20);
        // Read after the levels are earned, so the later difference holds only the achievement
        // rewards.
        var (before, _, _) = await service.DetailsAsync(player);

        Assert.Equal(1, (await save(11)).Status);
        // A second claim of a paid tier is refused, and so is tier 12, which 20 levels do not
        // reach.
        Assert.Equal(0, (await save(11)).Status);
        Assert.Equal(0, (await save(12)).Status);
        service.Clock.Advance(TimeSpan.FromHours(1));
        Assert.Equal(1, (await save(1)).Status);

        // Tiers 11 and 1 pay 50 each. The refused claims, the repeated one among them, must add
        // nothing.
        Assert.Equal(before + 50 + 50, (await service.DetailsAsync(player)).Coins);
        var after = await service.GetAsync("/api/HomeApi/DisplayAchievement?DeviceID=" + player.DeviceId, player);
        Assert.Equal([1, 11], after.Body.EnumerateArray().Where(t => t.GetProperty("Status").GetString() != "Locked").Select(t => t.GetProperty("Id").GetInt32()));
    }
}

public sealed class SqliteAchievementTests : AchievementTests<OnSqlite>;

public sealed class PostgresAchievementTests : AchievementTests<OnPostgres>;
