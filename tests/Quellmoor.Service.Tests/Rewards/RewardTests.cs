/*
 * Checks the reward for watching a video: its amount, its waiting time, and that simultaneous
 * claims pay once. The service sets the amount, whatever the request says, and measures the wait
 * on the test clock. The sealed classes at the end run these tests on SQLite and PostgreSQL.
 */
using Quellmoor.Engine.Net;
using Quellmoor.Service.Tests.Support;

namespace Quellmoor.Service.Tests;

/// <summary>The video reward.</summary>
public abstract class RewardTests<TStore> : ServiceTests<TStore>
    where TStore : IStore
{
    [SkippableFact]
    public async Task The_video_reward_pays_fifty_at_most_every_twenty_minutes()
    {
        await using var service = await StartAsync();
        var player = await service.RegisterAsync();
        // The request asks for 5000 coins, while the final balance of 100 shows that two claims
        // paid 50 each.
        var claim = () => service.PostJsonAsync("api/HomeApi/SaveCoin", Device(player).Add("Score", 0).Add("Coin", 5000), player, "application/Json; charset=UTF-8");

        Assert.Equal(1, (await claim()).Status);
        // A refusal says how long the reward still waits.
        var early = await claim();
        Assert.Equal((0, 1200), (early.Status, early.Json.GetProperty("SecondsLeft").GetInt32()));
        service.Clock.Advance(TimeSpan.FromSeconds(1199));
        var last = await claim();
        Assert.Equal((0, 1), (last.Status, last.Json.GetProperty("SecondsLeft").GetInt32()));
        // 1200 seconds after the paid claim the reward is due again, so the refused claims in
        // between did not restart the wait.
        service.Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(1, (await claim()).Status);

        Assert.Equal(100, (await service.DetailsAsync(player)).Coins);
    }

    [SkippableFact]
    public async Task Concurrent_claims_of_a_reward_pay_it_once()
    {
        await using var service = await StartAsync();
        var player = await service.RegisterAsync();
        await service.EarnAsync(player, 20);
        var (before, _, _) = await service.DetailsAsync(player);

        // Select is lazy: the requests start when Task.WhenAll walks the joined sequence, after
        // the balance was read. Walking it a second time would send them again.
        var videos = Enumerable.Range(0, 16).Select(_ => service.PostJsonAsync("api/HomeApi/SaveCoin", Device(player).Add("Score", 0).Add("Coin", 50), player));
        var tiers = Enumerable.Range(0, 16).Select(_ => service.PostJsonAsync("/api/HomeApi/SaveAchievement", Device(player).Add("AchievementID", 11), player));
        var replies = await Task.WhenAll(videos.Concat(tiers));

        // One of the 16 video claims and one of the 16 achievement claims.
        Assert.Equal(2, replies.Count(r => r.Status == 1));
        Assert.Equal(before + 50 + 50, (await service.DetailsAsync(player)).Coins);
    }
}

public sealed class SqliteRewardTests : RewardTests<OnSqlite>;

public sealed class PostgresRewardTests : RewardTests<OnPostgres>;
