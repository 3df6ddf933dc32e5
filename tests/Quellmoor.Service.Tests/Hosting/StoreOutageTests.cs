/*
 * Checks how the service behaves when PostgreSQL vanishes mid-run and returns. The service
 * connects through a TcpRelay, so cutting the relay breaks its store while the server stays up.
 * The test sets up a player, cuts, probes readiness, liveness and four calls, counts the throttled
 * log lines, then mends the relay and plays on.
 */
using Npgsql;
using Quellmoor.Service.Tests.Support;

namespace Quellmoor.Service.Tests;

/// <summary>PostgreSQL going away under a running service, through a relay the test can cut.</summary>
public sealed class StoreOutageTests
{
    /// <summary>
    /// CreateAsync throws SkipException when no test server is configured, which needs
    /// SkippableFact to show as skipped.
    /// </summary>
    [SkippableFact]
    public async Task A_store_outage_makes_the_service_unready_and_answers_503_until_the_store_is_back()
    {
        var backend = await PostgresBackend.CreateAsync();
        var direct = new NpgsqlConnectionStringBuilder(backend.Connection);
        await using var relay = new TcpRelay(direct.Host!, direct.Port);
        var relayed = new NpgsqlConnectionStringBuilder(backend.Connection) { Host = "127.0.0.1", Port = relay.Port }.ToString();
        var log = new LogCapture();
        await using var service = await TestService.StartAsync(backend, o =>
        {
            o.Connection = relayed;
            log.AttachTo(o);
        });
        var player = await service.RegisterAsync();
        // A new device has no battle time banked; without this hour the save after the mend would
        // be refused.
        service.Clock.Advance(TimeSpan.FromHours(1));
        var ready = () => TestService.SendToAsync(HttpMethod.Get, service.Origin + GameService.ReadyPath.TrimStart('/'));
        var live = () => TestService.SendToAsync(HttpMethod.Get, service.Origin + GameService.LivePath.TrimStart('/'));
        Assert.Equal(200, (await ready()).Http);

        relay.Cut();

        var unready = await ready();
        Assert.True(unready is { Http: 503 } && unready.Text.Contains("\"Status\":\"Unhealthy\"", StringComparison.Ordinal), $"{unready.Http} {unready.Text}");
        // Liveness must not depend on the store, unlike readiness.
        Assert.Equal(200, (await live()).Http);
        var calls = new[]
        {
            await service.PostFormAsync("api/HomeApi/DisplaybyId/", [new("DeviceID", player.DeviceId)], player),
            await service.SaveLevelAsync(player, 1, 30),
            await service.PostFormAsync("token", [new("grant_type", "password"), new("DeviceID", "newcomer"), new("DeviceSecret", "0123456789abcdef0123")], null),
            await service.GetAsync("/api/HomeApi/DisplayLift?DeviceID=" + player.DeviceId, player),
        };
        Assert.All(calls, r => Assert.True(r is { Http: 503, Status: 0 }, $"{r.Http} {r.Text}"));

        // Every request meets the outage; the log says so once per few seconds, with a count.
        for (var i = 0; i < 30; i++)
        {
            await service.PostFormAsync("api/HomeApi/DisplaybyId/", [new("DeviceID", player.DeviceId)], player);
        }
        string[] Outage() => log.Lines.Where(l => l.Text.StartsWith("The store failed", StringComparison.Ordinal)).Select(l => l.Text).ToArray();
        // The manual clock has not moved since the cut, so 34 failed calls (4 + 30) share one
        // line.
        Assert.Single(Outage());
        service.Clock.Advance(TimeSpan.FromSeconds(5));
        await service.PostFormAsync("api/HomeApi/DisplaybyId/", [new("DeviceID", player.DeviceId)], player);
        Assert.Equal(2, Outage().Length);
        // 34 failures less the one already logged leave 33. Changing the calls or the loop above
        // changes this number.
        Assert.Contains("(33 more store failures since the last such line", Outage()[1]);
        Assert.True(log.Lines.Count(l => l.Level >= Microsoft.Extensions.Logging.LogLevel.Warning) < 10, string.Join("\n", log.Lines.Select(l => l.Text)));

        relay.Mend();

        Assert.Equal(200, (await ready()).Http);
        Assert.Equal(1, (await service.SaveLevelAsync(player, 1, 30)).Status);
        // 30 and not 60: the save answered with 503 left nothing behind.
        Assert.Equal(30, (await service.DetailsAsync(player)).Coins);
    }
}
