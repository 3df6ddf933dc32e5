/*
 * Checks that two running services sharing one database behave as one. The first instance is
 * started on a fresh backend and the second beside it, and the tests then write through one and
 * read through the other. Direct SQL counts on the shared tables show whether concurrent writes
 * kept balance, ledger and owned items in step. Time moves through the clock of the first
 * instance, so a test advances it before results that need battle time and before a cached ranking
 * can grow old.
 */
using Quellmoor.Engine.Net;
using Quellmoor.Service.Tests.Support;

namespace Quellmoor.Service.Tests;

/// <summary>Two instances of the service on one PostgreSQL database, as behind a reverse proxy.</summary>
public sealed class SeveralInstancesTests
{
    private static JsonWriter Device(Player player) => new JsonWriter().Add("DeviceID", player.DeviceId);

    [SkippableFact]
    public async Task Writes_of_one_device_spread_over_two_instances_apply_exactly_once()
    {
        await using var a = await TestService.StartAsync(await PostgresBackend.CreateAsync());
        await using var b = await a.StartBesideAsync();
        var player = await a.RegisterAsync();
        await b.EarnAsync(player, 12);
        // Sixteen level results follow, and each needs battle time behind it, so the clock moves
        // before the burst starts.
        a.Clock.Advance(TimeSpan.FromHours(2));
        var (start, _, _) = await a.DetailsAsync(player);
        var plays = await a.CountAsync("SELECT SUM(plays) FROM level_results");

        var writes = new List<Task<Reply>>();
        for (var i = 0; i < 64; i++)
        {
            // Even i goes to a and odd i to b, so purchases and achievements arrive on one
            // instance while video rewards and level results arrive on the other, all changing one
            // balance.
            var service = i % 2 == 0 ? a : b;
            // Each kind gets 16 of the 64 requests. For purchases i / 4 runs from 0 to 15, so the
            // six skills are pressed two or three times each; for levels i = 51 gives 13, one
            // above the twelve already played.
            writes.Add((i % 4) switch
            {
                0 => service.PostJsonAsync("api/HomeApi/PurchaseSkill", Device(player).Add("SkillName", Shop.Catalogue.SkillNames[i / 4 % 6]).Add("Coin", 150).Add("Lvl", 1), player),
                1 => service.PostJsonAsync("api/HomeApi/SaveCoin", Device(player).Add("Score", 0).Add("Coin", 50), player),
                2 => service.PostJsonAsync("/api/HomeApi/SaveAchievement", Device(player).Add("AchievementID", 1), player),
                _ => service.SaveLevelAsync(player, 1 + i % 13, 10),
            });
        }
        var replies = await Task.WhenAll(writes);

        Assert.All(replies, r => Assert.Equal(200, r.Http));
        // Task.WhenAll keeps the order of its tasks, so a reply's index still tells which kind of
        // request it answers.
        int Accepted(int kind) => replies.Where((_, i) => i % 4 == kind).Count(r => r.Status == 1);
        var bought = await a.CountAsync("SELECT COALESCE(SUM(price), 0) FROM owned_items");
        Assert.Equal(Accepted(0), await a.CountAsync("SELECT COUNT(*) FROM owned_items"));
        Assert.InRange(Accepted(0), 1, 6);
        Assert.Equal((1, 1, 16), (Accepted(1), Accepted(2), Accepted(3)));
        Assert.Equal(plays + 16, await a.CountAsync("SELECT SUM(plays) FROM level_results"));

        var (coins, _, _) = await b.DetailsAsync(player);
        Assert.Equal(start - bought + 50 + 50 + 16 * 10, coins);
        Assert.Equal(coins, await a.CountAsync("SELECT SUM(delta) FROM coin_ledger"));
        // The newest ledger row must carry the final balance, which fails if two instances
        // computed their running balance from the same earlier row.
        Assert.Equal(coins, await a.CountAsync("SELECT balance FROM coin_ledger ORDER BY id DESC LIMIT 1"));
    }

    [SkippableFact]
    public async Task Tokens_and_the_ranking_stay_true_on_the_other_instance()
    {
        await using var a = await TestService.StartAsync(await PostgresBackend.CreateAsync(), o => o.Leaderboard.CacheSeconds = 1);
        await using var b = await a.StartBesideAsync();
        var board = (TestService s, Player p) => s.PostJsonAsync("/api/HomeApi/DisplayLeaderBoard", Device(p), p);
        var ann = await a.NewPlayerAsync("Ann");
        var bob = await a.NewPlayerAsync("Bob");
        a.Clock.Advance(TimeSpan.FromHours(1));
        await a.SaveLevelAsync(ann, 1, 20);
        Assert.Equal("""{"Status":1,"OwnPlace":2,"Body":[{"UserName":"Ann","Score":20},{"UserName":"Bob","Score":0}]}""", (await board(b, bob)).Text);

        // A new best on one instance shows on the other once its ranking is a second old.
        await a.SaveLevelAsync(bob, 1, 30);
        // Instance b cached its ranking when Bob asked above; one second is the configured cache
        // time.
        a.Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal("""{"Status":1,"OwnPlace":1,"Body":[{"UserName":"Bob","Score":30},{"UserName":"Ann","Score":20}]}""", (await board(b, bob)).Text);

        // A token replaced or deleted on one instance ends on the other at once.
        var renewed = await a.RegisterAsync(ann.DeviceId);
        Assert.Equal(1, (await a.PostFormAsync("api/HomeApi/DeleteUser", [new("DeviceID", bob.DeviceId)], bob)).Status);
        foreach (var gone in new[] { ann, bob })
        {
            var reply = await board(b, gone);
            Assert.Equal((401, 0), (reply.Http, reply.Status));
            Assert.Equal(401, (await b.PostJsonAsync("api/HomeApi/DisplaybyId", Device(gone), gone)).Http);
        }
        Assert.Equal(1, (await board(b, renewed)).Status);
    }
}
