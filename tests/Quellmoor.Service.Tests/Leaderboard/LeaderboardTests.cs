/*
 * Checks how players are ranked and who may read the ranking. The tests live in a generic base
 * class that gets its store from the type argument, and the two sealed classes at the end run them
 * on SQLite and on PostgreSQL. Players are registered first, the clock is advanced so that their
 * results are accepted, and the board's JSON is then compared as text, which fixes member order as
 * well as values.
 */
using Quellmoor.Service.Tests.Support;

namespace Quellmoor.Service.Tests;

/// <summary>The leaderboard.</summary>
public abstract class LeaderboardTests<TStore> : ServiceTests<TStore>
    where TStore : IStore
{
    [SkippableFact]
    public async Task The_leaderboard_ranks_best_scores_with_ties_in_registration_order()
    {
        await using var service = await StartAsync(o => o.Leaderboard.Size = 3);
        var ann = await service.NewPlayerAsync("Ann");
        var bob = await service.NewPlayerAsync("Bob");
        var cid = await service.NewPlayerAsync("Cid");
        var dot = await service.NewPlayerAsync("Dot");
        // Time enough to have played these battles.
        service.Clock.Advance(TimeSpan.FromHours(1));
        // Ann and Cid tie on 20, and Ann comes first because she registered earlier.
        await service.SaveLevelAsync(ann, 1, 20);
        await service.SaveLevelAsync(bob, 1, 30);
        await service.SaveLevelAsync(cid, 1, 20);
        await service.SaveLevelAsync(dot, 1, 10);
        // Replaying a level with a lower score adds coins but no score.
        await service.SaveLevelAsync(dot, 1, 5);
        await service.SaveLevelAsync(dot, 1, 5);

        // The body names no registered device, so the caller is known by the Authorization header
        // alone. The content type ends in a bare semicolon and must still be accepted.
        var board = await service.PostRawAsync("/api/HomeApi/DisplayLeaderBoard", """{"device_id":"asd"}""", dot.Authorization, "application/json;");
        // Dot is not among the three: no own place.
        Assert.Equal("""{"Status":1,"OwnPlace":0,"Body":[{"UserName":"Bob","Score":30},{"UserName":"Ann","Score":20},{"UserName":"Cid","Score":20}]}""", board.Text);
        // The rows are shared; each caller hears its own place among them.
        var own = await service.PostRawAsync("/api/HomeApi/DisplayLeaderBoard", """{"DeviceID":"x"}""", cid.Authorization, "application/json;");
        Assert.StartsWith("""{"Status":1,"OwnPlace":3,"Body":""", own.Text);

        var stranger = await service.PostRawAsync("/api/HomeApi/DisplayLeaderBoard", """{"DeviceID":"x"}""", "bearer nope", "application/json;");
        Assert.Equal((401, 0), (stranger.Http, stranger.Status));
    }

    [SkippableFact]
    public async Task A_deleted_or_replaced_token_loses_the_leaderboard_at_once()
    {
        // The clock is not moved in this test, so a ranking cached by the first two calls is still
        // fresh when the old tokens are tried. Their refusal therefore cannot depend on the cache
        // running out.
        await using var service = await StartAsync(o => o.Leaderboard.CacheSeconds = 60);
        var board = (Player p) => service.PostJsonAsync("/api/HomeApi/DisplayLeaderBoard", Device(p), p);
        var replaced = await service.NewPlayerAsync("Ann");
        var deleted = await service.NewPlayerAsync("Bob");
        Assert.Equal(1, (await board(replaced)).Status);
        Assert.Equal(1, (await board(deleted)).Status);

        var renewed = await service.RegisterAsync(replaced.DeviceId);
        Assert.Equal(1, (await service.PostFormAsync("api/HomeApi/DeleteUser", [new("DeviceID", deleted.DeviceId)], deleted)).Status);

        Assert.Equal((401, 0), ((await board(replaced)).Http, (await board(replaced)).Status));
        Assert.Equal((401, 0), ((await board(deleted)).Http, (await board(deleted)).Status));
        // The device itself keeps its access; what ended is the token that was replaced.
        Assert.Equal(1, (await board(renewed)).Status);
    }
}

public sealed class SqliteLeaderboardTests : LeaderboardTests<OnSqlite>;

public sealed class PostgresLeaderboardTests : LeaderboardTests<OnPostgres>;
