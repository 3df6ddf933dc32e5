/*
 * Checks how the service behaves when its PostgreSQL primary goes away, from single exceptions up
 * to a planned switchover. FailoverTests puts a TCP relay between service and server, so that
 * connections can be cut and restored at will, and sends writes that may be repeated and writes
 * that may not. ClusterTests uses a cluster under Patroni to see which server the service reads
 * from and writes to. Balances are compared with the sum of the coin ledger, which exposes a write
 * that was paid twice or lost.
 */
using Npgsql;
using Quellmoor.Engine.Net;
using Quellmoor.Service.Infrastructure;
using Quellmoor.Service.Tests.Support;

namespace Quellmoor.Service.Tests;

/// <summary>The primary going away under a running service: what is run again, what answers 503, and nothing paid twice.</summary>
public sealed class FailoverTests
{
    /// <summary>
    /// The score is also sent as the coins. A null resultId leaves the member out altogether, which
    /// makes the write one the service must not run twice.
    /// </summary>
    private static JsonWriter Result(Player player, int level, int score, string? resultId)
    {
        var body = new JsonWriter().Add("DeviceID", player.DeviceId).Add("Score", score).Add("Coin", score).Add("Lvl", level);
        return resultId is null ? body : body.Add("ResultID", resultId);
    }

    /// <summary>
    /// The flag says whether the failure means a lost primary. The exception type does not settle
    /// it: an NpgsqlException around a broken stream or socket counts as lost, but one around a
    /// pool timeout does not. Likewise a FATAL error for too many connections comes from a primary
    /// that is still there.
    /// </summary>
    public static TheoryData<Exception, bool> Failures => new()
    {
        { new PostgresException("terminating connection due to administrator command", "FATAL", "FATAL", PostgresErrorCodes.AdminShutdown), true },
        { new PostgresException("the database system is starting up", "FATAL", "FATAL", PostgresErrorCodes.CannotConnectNow), true },
        { new PostgresException("cannot execute INSERT in a read-only transaction", "ERROR", "ERROR", PostgresErrorCodes.ReadOnlySqlTransaction), true },
        { new NpgsqlException("Exception while reading from stream", new EndOfStreamException()), true },
        { new NpgsqlException("Failed to connect", new System.Net.Sockets.SocketException(111)), true },
        { new NpgsqlException("The connection pool has been exhausted", new TimeoutException()), false },
        { new PostgresException("duplicate key value", "ERROR", "ERROR", PostgresErrorCodes.UniqueViolation), false },
        { new PostgresException("too many connections", "FATAL", "FATAL", PostgresErrorCodes.TooManyConnections), false },
        { new InvalidOperationException("a bug"), false },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Only_a_failure_that_says_the_primary_went_away_is_worth_a_second_run(Exception failure, bool lost) =>
        Assert.Equal(lost, Failover.LostPrimary(failure));

    [SkippableFact]
    public async Task Connections_that_died_under_the_pool_rerun_a_safe_write_once_and_answer_503_for_an_unsafe_one()
    {
        var backend = await PostgresBackend.CreateAsync();
        var direct = new NpgsqlConnectionStringBuilder(backend.Connection);
        // Sits between the service and PostgreSQL, so the test can break connections without
        // touching the server.
        await using var relay = new TcpRelay(direct.Host!, direct.Port);
        await using var service = await TestService.StartAsync(backend, o =>
        {
            // Only the host and port change; database and credentials stay those of the backend.
            o.Connection = new NpgsqlConnectionStringBuilder(backend.Connection) { Host = "127.0.0.1", Port = relay.Port }.ToString();
            // Long enough to outlast the half-second outage near the end of this test.
            o.FailoverWindow = TimeSpan.FromSeconds(5);
        });
        var player = await service.RegisterAsync();
        await service.EarnAsync(player, 3);
        service.Clock.Advance(TimeSpan.FromHours(1));
        // The balance before any of the writes under test; the final sum is built on it.
        var (start, _, _) = await service.DetailsAsync(player);

        // Every pooled connection dies at once, as when the primary crashed; new ones work.
        void Die()
        {
            // Cut breaks the connections already open. Mend has to follow at once, because a write
            // that is run again needs a new connection to get through.
            relay.Cut();
            relay.Mend();
        }

        // Several idle connections in the pool, all to die together.
        await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => service.DetailsAsync(player)));
        Die();
        // Without an id the result may have counted before the answer was lost: not run again.
        var unsafeWrite = await service.PostJsonAsync("api/HomeApi/SaveSingleLevelDetail", Result(player, 2, 10, null), player);
        Assert.True(unsafeWrite is { Http: 503, Status: 0 }, unsafeWrite.Text);
        // Npgsql emptied the pool on that failure: the next one, unsafe too, finds a live connection.
        Assert.Equal(1, (await service.PostJsonAsync("api/HomeApi/SaveSingleLevelDetail", Result(player, 2, 10, null), player)).Status);

        // A registration is not marked safe at all: it may have made the device before the answer was lost.
        await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => service.DetailsAsync(player)));
        // The eight reads just before this filled the pool again, since the earlier failure had
        // emptied it. Without them the registration might open a fresh connection and never meet a
        // dead one.
        Die();
        var registration = await service.PostFormAsync("token",
            [new("grant_type", "password"), new("DeviceID", "newcomer-device"), new("FacebookID", ""), new("DeviceSecret", new string('s', 32))], null);
        Assert.True(registration is { Http: 503, Status: 0 }, registration.Text);

        // Each of these must succeed although the pool has just died. The result "third" is sent
        // twice on purpose: both answers are 1, but it may be paid only once.
        foreach (var (path, body) in new (string, JsonWriter)[]
        {
            ("api/HomeApi/SaveSingleLevelDetail", Result(player, 3, 10, "third")),
            ("api/HomeApi/SaveSingleLevelDetail", Result(player, 3, 10, "third")),
            ("api/HomeApi/PurchaseSkill", new JsonWriter().Add("DeviceID", player.DeviceId).Add("SkillName", Shop.Catalogue.SkillNames[0]).Add("Coin", 0).Add("Lvl", 1)),
            ("api/HomeApi/SaveCoin", new JsonWriter().Add("DeviceID", player.DeviceId).Add("Score", 0).Add("Coin", 50)),
            ("api/HomeApi/UpdateUserName", new JsonWriter().Add("DeviceID", player.DeviceId).Add("UserName", "Ann")),
        })
        {
            // Repeated for each request, because the request before it left live connections
            // behind.
            Die();
            var reply = await service.PostJsonAsync(path, body, player);
            Assert.True(reply is { Http: 200, Status: 1 }, $"{path}: {reply.Http} {reply.Text}");
        }

        // While no server takes connections, even an unsafe write waits for one: nothing was sent yet.
        relay.Cut();
        // This request still draws a pooled connection that has died, so it may have been sent and
        // gets 503. That failure empties the pool, so the next one has to open a connection and
        // can wait until one succeeds.
        Assert.Equal(503, (await service.PostJsonAsync("api/HomeApi/SaveSingleLevelDetail", Result(player, 4, 10, null), player)).Http);
        var waiting = service.PostJsonAsync("api/HomeApi/SaveSingleLevelDetail", Result(player, 4, 10, null), player);
        // Keeps the relay down while the request is waiting, yet well within the five-second
        // window.
        await Task.Delay(500);
        relay.Mend();
        Assert.Equal(1, (await waiting).Status);

        var (coins, _, name) = await service.DetailsAsync(player);
        var price = Shop.Catalogue.Skills[0][0].Cost;
        // The tens are levels 2, 3 and 4 once each, the 50 is the reward, and the skill's price
        // comes off. The level 2 and level 4 attempts answered with 503 and the repeat of "third"
        // add nothing.
        Assert.Equal(("Ann", start + 10 + 10 + 10 + 50 - price), (name, coins));
        // The sum has no device filter, so it relies on no other device having ledger entries.
        Assert.Equal(coins, await service.CountAsync("SELECT SUM(delta) FROM coin_ledger"));
    }
}

/// <summary>The service on the cluster of three under Patroni (scripts/ha-start.sh).</summary>
[Collection(HaClusterCollection.Name)]
public sealed class ClusterTests
{
    /// <summary>
    /// The id is required here, so any of these results can be sent again.
    /// </summary>
    private static JsonWriter Result(Player player, int level, int score, string resultId) =>
        new JsonWriter().Add("DeviceID", player.DeviceId).Add("Score", score).Add("Coin", score).Add("Lvl", level).Add("ResultID", resultId);

    /// <summary>
    /// The caller passes the way to open a connection, so the query runs on whichever server the
    /// service itself would pick. It returns whatever single number the SQL yields, not only a
    /// port, and -1 for NULL.
    /// </summary>
    private static async Task<long> ServerPortAsync(Func<Task<System.Data.Common.DbConnection>> open, string sql = "SELECT inet_server_port()")
    {
        await using var connection = await open();
        return await connection.LongAsync(sql, null, default) ?? -1;
    }

    [SkippableFact]
    public async Task After_a_switchover_the_service_writes_on_the_new_primary_and_a_result_sent_again_counts_once()
    {
        await using var cluster = await HaCluster.CreateAsync();
        await using var service = await TestService.StartAsync(cluster);
        var player = await service.RegisterAsync();
        service.Clock.Advance(TimeSpan.FromHours(1));
        Assert.Equal(1, (await service.PostJsonAsync("api/HomeApi/SaveSingleLevelDetail", Result(player, 1, 10, "before"), player)).Status);
        var leader = await cluster.LeaderAsync();
        // Shows that the service is on the old leader first; otherwise the port check after the
        // switchover would prove little.
        Assert.Equal(leader.Port, await ServerPortAsync(() => service.Database.OpenAsync()));
        var members = await cluster.MembersAsync();
        // The synchronous standby is chosen because it already holds each acknowledged write, so
        // "before" must survive the change. First throws if the cluster reports no such member.
        var candidate = cluster.Nodes.First(n => members.Any(m => m.Name == n.Name && m.Role == "sync_standby"));

        await cluster.SwitchoverAsync(leader, candidate);

        Assert.Equal(1, (await service.PostJsonAsync("api/HomeApi/SaveSingleLevelDetail", Result(player, 2, 20, "after"), player)).Status);
        // The new primary has to know this id from the old one. It answers 1 as for a first
        // sending, but pays nothing.
        Assert.Equal(1, (await service.PostJsonAsync("api/HomeApi/SaveSingleLevelDetail", Result(player, 1, 10, "before"), player)).Status);
        Assert.Equal(candidate.Port, await ServerPortAsync(() => service.Database.OpenAsync()));
        // 10 for "before" and 20 for "after". Had the repeat been paid, the balance would be 40.
        Assert.Equal(30, (await service.DetailsAsync(player)).Coins);
        Assert.Equal(30, await service.CountAsync("SELECT SUM(delta) FROM coin_ledger"));
    }

    [SkippableFact]
    public async Task With_prefer_standby_the_ranking_reads_on_a_standby_and_every_write_on_the_primary()
    {
        await using var cluster = await HaCluster.CreateAsync();
        await using var service = await TestService.StartAsync(cluster, o => o.StaleReads = StaleReads.PreferStandby);
        var ann = await service.NewPlayerAsync("Ann");
        service.Clock.Advance(TimeSpan.FromHours(1));
        Assert.Equal(1, (await service.PostJsonAsync("api/HomeApi/SaveSingleLevelDetail", Result(ann, 1, 10, "r"), ann)).Status);

        // The CASE turns PostgreSQL's boolean into a number the helper can read: 1 on a standby, 0
        // on a primary.
        Assert.Equal(1, await ServerPortAsync(() => service.Database.OpenForStaleReadAsync(), "SELECT CASE WHEN pg_is_in_recovery() THEN 1 ELSE 0 END"));
        Assert.Equal(0, await ServerPortAsync(() => service.Database.OpenAsync(), "SELECT CASE WHEN pg_is_in_recovery() THEN 1 ELSE 0 END"));
        // A synchronous standby has the write once it is acknowledged (applied a moment later).
        var board = "";
        // Polls up to 50 times with 100 ms between tries, so at least five seconds for the standby
        // to catch up. If the score never appears, the loop simply ends and the assertion below
        // fails with the last board.
        for (var i = 0; i < 50 && !board.Contains("\"Score\":10", StringComparison.Ordinal); i++)
        {
            board = (await service.PostJsonAsync("/api/HomeApi/DisplayLeaderBoard", new JsonWriter().Add("DeviceID", ann.DeviceId), ann)).Text;
            await Task.Delay(100);
        }
        // Stricter than the loop's condition: the score has to stand in the same entry as the
        // player's name.
        Assert.Contains("""{"UserName":"Ann","Score":10}""", board);
    }
}
