/*
 * Runs 64 client loops against two service instances on one PostgreSQL cluster, kills the primary
 * partway and compares what clients were told with what the database holds. The loops, a killer
 * task and a metrics scraper run side by side on one stopwatch, so their times can be compared.
 * Clients record answers in a shared Tally, which is read only after every loop has ended. The
 * databases are queried once a leader is known, the figures are printed, and the assertions come
 * last.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Quellmoor.Contract;
using Quellmoor.Engine.Net;
using Quellmoor.Service.Tests.Support;
using Xunit.Abstractions;

namespace Quellmoor.Service.Tests;

/// <summary>
/// Players writing through two instances while the primary's PostgreSQL is killed: every write
/// the service acknowledged is still there afterwards and every coin is in the ledger. The
/// figures (requests, 503s, the longest pause) go to the test's output.
/// </summary>
[Collection(HaClusterCollection.Name)]
public sealed class FailoverRunTests(ITestOutputHelper output)
{
    private const int Clients = 64;
    /// <summary>
    /// With the kill at 20 s, a run of 60 s leaves 40 s for a promotion and for writes to flow
    /// again.
    /// </summary>
    private static readonly TimeSpan RunFor = TimeSpan.FromSeconds(60);
    private static readonly TimeSpan KillAt = TimeSpan.FromSeconds(20);

    // What one client sends, in turn: mostly results, as play does, and now and then the rest.
    private enum Kind { Result, Purchase, Reward, Name, Ranking }

    /// <summary>
    /// Turn n uses entry n % 10: six results, then one each of purchase, reward, name and ranking.
    /// Turns 4, 14 and 24, for instance, are purchases.
    /// </summary>
    private static readonly Kind[] s_mix = [Kind.Result, Kind.Result, Kind.Result, Kind.Result, Kind.Purchase, Kind.Result, Kind.Reward, Kind.Result, Kind.Name, Kind.Ranking];

    /// <summary>
    /// Key is what the check afterwards looks for in the database: the result id, the owned item or
    /// the name. It is null for a reward, which has no id of its own, and for a ranking, which is
    /// only read.
    /// </summary>
    private sealed record Write(Kind Kind, string Path, JsonWriter Body, string? Key);

    /// <summary>
    /// Shared by all clients at once, hence the concurrent collections. The two counters are plain
    /// fields because Interlocked.Increment needs a reference to them.
    /// </summary>
    private sealed class Tally
    {
        public readonly ConcurrentDictionary<int, int> ByStatus = new();
        /// <summary>
        /// Keyed by the status inside the reply's body, whereas ByStatus counts the HTTP status.
        /// </summary>
        public readonly ConcurrentDictionary<(Kind, int), int> Answers = new();
        /// <summary>
        /// Turn is the client's own loop counter. The bag keeps no order, so this is what tells a
        /// device's later name from its earlier one.
        /// </summary>
        public readonly ConcurrentBag<(string Device, Kind Kind, string? Key, int Turn)> Acknowledged = [];
        public readonly ConcurrentBag<double> AcknowledgedAt = [];
        public int Requests;
        public int NoAnswer;
    }

    [SkippableTheory]
    [InlineData("its PostgreSQL")]
    [InlineData("its whole node")]
    public async Task Killing_the_primary_under_64_players_on_two_instances_loses_no_acknowledged_write(string killed)
    {
        var wholeNode = killed == "its whole node";
        // Disposal runs in reverse order of declaration, so both instances stop before the cluster
        // they use.
        await using var cluster = await HaCluster.CreateAsync();
        await using var a = await TestService.StartAsync(cluster, o =>
        {
            // Pacing is off on both instances because clients send results back to back. Metrics
            // are switched on here only, so the scrapes describe this instance and not the pair.
            o.Results.PaceLimit = false;
            o.Metrics.Enabled = true;
        });
        await using var b = await a.StartBesideAsync(o => o.Results.PaceLimit = false);
        var players = await Task.WhenAll(Enumerable.Range(0, Clients).Select(_ => a.RegisterAsync()));
        var tally = new Tally();
        var clock = Stopwatch.StartNew();
        // Created right after the stopwatch starts, so the end of the run and the clock's times
        // share a start. The token is only looked at between writes and never aborts a request.
        using var stop = new CancellationTokenSource(RunFor);

        // What an operator's Prometheus would have seen: a scrape before the kill, one after it and one at the end.
        var scrapes = Task.Run(async () =>
        {
            var taken = new List<(double At, string Text)>();
            // With the present constants the scrapes fall at 19, 30 and 59 s.
            foreach (var at in new[] { KillAt.TotalSeconds - 1, KillAt.TotalSeconds + 10, RunFor.TotalSeconds - 1 })
            {
                // Waiting for a point on the shared clock keeps a slow scrape from pushing back
                // the later ones. Max guards against a moment already past, since Task.Delay
                // throws on a negative span.
                await Task.Delay(TimeSpan.FromSeconds(Math.Max(0, at - clock.Elapsed.TotalSeconds)));
                taken.Add((clock.Elapsed.TotalSeconds, (await TestService.SendToAsync(HttpMethod.Get, a.Origin + "metrics")).Text));
            }
            return taken;
        });
        var killer = Task.Run(async () =>
        {
            await Task.Delay(KillAt);
            var node = wholeNode ? await cluster.KillPrimaryNodeAsync() : await cluster.KillPrimaryAsync();
            // The time is read after the kill call has returned, so it marks the end of the kill
            // and not its beginning.
            return (Node: node, At: clock.Elapsed.TotalSeconds);
        });
        // Even players begin with instance a and odd ones with b, so both carry load before and
        // after the kill.
        await Task.WhenAll(players.Select((p, i) => PlayAsync(i % 2 == 0 ? [a, b] : [b, a], p, tally, clock, stop.Token)));
        var kill = await killer;
        var scraped = await scrapes;
        if (wholeNode)
        {
            // Only a whole node needs this. It is started again after the load has ended, so the
            // run itself goes on without it.
            cluster.Restart(kill.Node);
        }
        var newLeader = await cluster.LeaderAsync();

        // Every acknowledged write is there, once.
        var lost = 0;
        // A name stands until the next one: only each device's last is still to be found.
        var lastNames = tally.Acknowledged.Where(w => w.Kind == Kind.Name).GroupBy(w => w.Device).Select(g => g.MaxBy(w => w.Turn));
        // Names are reduced to one per device because each overwrites the one before: of P8, P18
        // and P28 only P28 can still be in the row. Every other acknowledged write is checked
        // individually.
        foreach (var (device, kind, key, _) in tally.Acknowledged.Where(w => w.Kind != Kind.Name).Concat(lastNames))
        {
            // A reward has no key, so its query asks for a video reward entry of that device; the
            // others look for the exact id, item or name.
            var sql = kind switch
            {
                Kind.Result => "SELECT COUNT(*) FROM level_result_ids r JOIN devices d ON d.id = r.device WHERE d.device_id = @d AND r.result_id = @k",
                Kind.Purchase => "SELECT COUNT(*) FROM owned_items o JOIN devices d ON d.id = o.device WHERE d.device_id = @d AND o.item = @k",
                Kind.Reward => "SELECT COUNT(*) FROM coin_ledger c JOIN devices d ON d.id = c.device WHERE d.device_id = @d AND c.reason = 'video reward'",
                _ => "SELECT COUNT(*) FROM devices WHERE device_id = @d AND user_name = @k",
            };
            // One row or more counts as found. Double payment is a separate question, answered by
            // the ledger query further down.
            lost += await a.CountAsync(sql, ("@d", device), ("@k", key ?? "")) >= 1 ? 0 : 1;
        }
        // COALESCE matters for a device without ledger rows: its sum is NULL, and comparing with
        // NULL would leave the device out even if it had coins.
        var unbalanced = await a.CountAsync(
            "SELECT COUNT(*) FROM devices d WHERE d.coins <> COALESCE((SELECT SUM(delta) FROM coin_ledger c WHERE c.device = d.id), 0)");
        // A result is paid once, however often it was sent.
        var paidTwice = await a.CountAsync(
            """
            SELECT COUNT(*) FROM devices d
            WHERE (SELECT COUNT(*) FROM coin_ledger c WHERE c.device = d.id AND c.reason LIKE 'level %')
               <> (SELECT COUNT(*) FROM level_result_ids r WHERE r.device = d.id)
            """);

        // The longest stretch without an acknowledged write that ends after the kill, and when it ended.
        var times = tally.AcknowledgedAt.Order().ToArray();
        // Pairs each time with the next and keeps gaps ending at or after the kill. With times
        // 19.8, 20.1 and 27.6 and a kill at 20.0, the gaps are 0.3 and 7.5; the pause is 7.5 and
        // writes flow again 7.6 s after the kill. The NaN default is needed because MaxBy throws
        // on an empty sequence of tuples.
        var (pause, flowingAt) = times.Zip(times.Skip(1), (x, y) => (Gap: y - x, End: y)).Where(g => g.End >= kill.At).DefaultIfEmpty((Gap: double.NaN, End: double.NaN)).MaxBy(g => g.Gap);
        var after = times.Where(t => t >= kill.At).ToArray();
        var statuses = string.Join(", ", tally.ByStatus.OrderBy(s => s.Key).Select(s => $"{s.Key}: {s.Value}"));
        output.WriteLine($"Failover run: {Clients} clients for {RunFor.TotalSeconds:0} s on two instances; the primary {kill.Node.Name}, {killed}, killed at {kill.At:0.0} s, {newLeader.Name} promoted.");
        output.WriteLine($"Requests: {tally.Requests} ({statuses}; no answer: {tally.NoAnswer}); acknowledged writes: {tally.Acknowledged.Count}.");
        output.WriteLine($"Longest pause between acknowledged writes: {pause:0.0} s; writes flowed again {flowingAt - kill.At:0.0} s after the kill.");
        // The scraped counters are totals since the start. Keeping the previous values turns 9000
        // followed by 12000 into 3000 for the interval.
        var last = new Dictionary<string, double>();
        var from = 0.0;
        foreach (var (at, text) in scraped)
        {
            // A status that has not occurred yet may have no sample, which counts as 0.
            var counts = new[] { "200", "503", "500" }.ToDictionary(s => s, s => MetricsTests.Sample(text, "http_server_request_duration_seconds_count", $"http_response_status_code=\"{s}\"") ?? 0);
            var retries = MetricsTests.Sample(text, "quellmoor_store_failover_retries_total") ?? 0;
            output.WriteLine($"Scraped at {at:0} s, since {from:0} s: " + string.Join(", ", counts.Select(c => $"{c.Key}: {c.Value - last.GetValueOrDefault(c.Key):0}"))
                + $"; failover retries: {retries - last.GetValueOrDefault("retries"):0}; store healthy: {MetricsTests.Sample(text, "quellmoor_store_healthy")}");
            foreach (var c in counts)
            {
                last[c.Key] = c.Value;
            }
            last["retries"] = retries;
            from = at;
        }
        output.WriteLine("Answers by kind and status: " + string.Join(", ", tally.Answers.OrderBy(k => k.Key).Select(k => $"{k.Key.Item1} {k.Key.Item2}: {k.Value}")));
        output.WriteLine($"Acknowledged writes lost: {lost}; devices whose ledger differs from the balance: {unbalanced}; devices paid twice for a result: {paidTwice}.");

        // All figures are written before the first assertion, so a failing run still shows them.
        // This check also covers the case in which the pause is NaN.
        Assert.True(after.Length > 0, "No write was acknowledged after the kill.");
        Assert.NotEqual(kill.Node.Name, newLeader.Name);
        Assert.Equal((0, 0L, 0L), (lost, unbalanced, paidTwice));
        // Any other HTTP status fails the run, even once. Requests without an answer are not in
        // this table; they are counted in NoAnswer.
        Assert.DoesNotContain(tally.ByStatus.Keys, s => s is not (200 or 503));
    }

    /// <summary>
    /// One player: a write that meets a 503 or no answer is sent again, as the game's outbox does,
    /// until it is answered; the run ends after the write in hand.
    /// </summary>
    private static async Task PlayAsync(TestService[] instances, Player player, Tally tally, Stopwatch clock, CancellationToken stop)
    {
        var level = 0;
        // The index of the skill to buy next and the level to buy. Both move only on an
        // acknowledged purchase.
        var (skill, skillLevel) = (0, 1);
        for (var n = 0; !stop.IsCancellationRequested; n++)
        {
            // Built once per turn, outside the retry loop, so each attempt sends the same body and
            // the same result id. That is what lets the service recognise a repeat.
            var write = s_mix[n % s_mix.Length] switch
            {
                Kind.Result => NextResult(player, ref level, n),
                Kind.Purchase => new Write(Kind.Purchase, Paths.BuySkill,
                    new JsonWriter().Add(Members.DeviceId, player.DeviceId).Add(Members.SkillName, SkillNames.All[skill]).Add(Members.Coin, 0).Add(Members.Level, skillLevel),
                    $"skill:{SkillNames.All[skill]}:{skillLevel}"),
                Kind.Reward => new Write(Kind.Reward, Paths.SaveCoin, new JsonWriter().Add(Members.DeviceId, player.DeviceId).Add(Members.Score, 0).Add(Members.Coin, 50), null),
                Kind.Name => new Write(Kind.Name, Paths.UpdateUserName, new JsonWriter().Add(Members.DeviceId, player.DeviceId).Add(Members.UserName, $"P{n}"), $"P{n}"),
                _ => new Write(Kind.Ranking, Paths.Leaderboard, new JsonWriter().Add(Members.DeviceId, player.DeviceId), null),
            };
            // There is no limit on attempts and no look at the stop token: a write is left only
            // when an answer other than 503 arrives.
            for (var attempt = 0; ; attempt++)
            {
                // Turns alternate between the two instances and each retry goes to the other one.
                // On turn 4 the first attempt uses index 0 and the second index 1.
                var service = instances[(n + attempt) % instances.Length];
                Interlocked.Increment(ref tally.Requests);
                Reply reply;
                try
                {
                    reply = await service.PostJsonAsync(write.Path, write.Body, player);
                }
                catch (HttpRequestException)
                {
                    // The write may or may not have been carried out, so nothing is recorded as
                    // acknowledged and the same write is sent again.
                    Interlocked.Increment(ref tally.NoAnswer);
                    await Task.Delay(250);
                    continue;
                }
                tally.ByStatus.AddOrUpdate(reply.Http, 1, (_, c) => c + 1);
                tally.Answers.AddOrUpdate((write.Kind, reply.Status), 1, (_, c) => c + 1);
                if (reply.Http == 503)
                {
                    await Task.Delay(250);
                    continue;
                }
                // Only status 1 is a promise that the check afterwards can hold the service to.
                // Any other answer is counted, not recorded here and not repeated.
                if (reply.Status == 1 && write.Kind != Kind.Ranking)
                {
                    tally.Acknowledged.Add((player.DeviceId, write.Kind, write.Key, n));
                    tally.AcknowledgedAt.Add(clock.Elapsed.TotalSeconds);
                    // After the last level of a skill comes level 1 of the next, and after the
                    // last skill the first again. A refused purchase leaves both values alone, so
                    // the same item is tried on the next purchase turn.
                    if (write.Kind == Kind.Purchase)
                    {
                        (skill, skillLevel) = skillLevel == SkillNames.LastLevel ? ((skill + 1) % SkillNames.All.Count, 1) : (skill, skillLevel + 1);
                    }
                }
                break;
            }
        }
    }

    // Levels in order, then round again from the first: each open when it is sent.
    private static Write NextResult(Player player, ref int level, int n)
    {
        // Starting from 0, this gives 1, 2 and so on up to LastLevel, and then 1 again.
        level = level % LevelRules.LastLevel + 1;
        // The turn number never repeats within a player's run, so a level played again in a later
        // round still gets a new id and counts as a new result.
        var id = $"{player.DeviceId}-{n}";
        return new Write(Kind.Result, Paths.SaveLevelResult,
            new JsonWriter().Add(Members.DeviceId, player.DeviceId).Add(Members.Score, LevelRules.MaxScore(level)).Add(Members.Coin, LevelRules.MaxScore(level))
                .Add(Members.Level, level).Add(Members.ResultId, id),
            id);
    }
}
