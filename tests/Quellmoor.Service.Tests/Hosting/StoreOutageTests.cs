using Npgsql;
using Quellmoor.Service.Tests.Support;

namespace Quellmoor.Service.Tests;

/// <summary>PostgreSQL going away under a running service, through a relay the test can cut.</summary>
public sealed class StoreOutageTests
{
    [SkippableFact]
    public async Task A_store_outage_makes_the_service_unready_and_answers_503_until_the_store_is_back()
    {
        var backend = await PostgresBackend.CreateAsync();
        var direct = new NpgsqlConnectionStringBuilder(backend.Connection);
        await using var relay = new TcpRelay(direct.Host!, direct.Port);
        var relayed = new NpgsqlConnectionStringBuilder(backend.Connection) { Host = "127.0.0.1", Port = relay.Port }.ToString();
        await using var service = await TestService.StartAsync(backend, o => o.Connection = relayed);
        var player = await service.RegisterAsync();
        var ready = () => TestService.SendToAsync(HttpMethod.Get, service.Origin + GameService.ReadyPath.TrimStart('/'));
        var live = () => TestService.SendToAsync(HttpMethod.Get, service.Origin + GameService.LivePath.TrimStart('/'));
        Assert.Equal(200, (await ready()).Http);

        relay.Cut();

        var unready = await ready();
        Assert.True(unready is { Http: 503 } && unready.Text.Contains("\"Status\":\"Unhealthy\"", StringComparison.Ordinal), $"{unready.Http} {unready.Text}");
        Assert.Equal(200, (await live()).Http);
        var calls = new[]
        {
            await service.PostFormAsync("api/HomeApi/DisplaybyId/", [new("DeviceID", player.DeviceId)], player),
            await service.SaveLevelAsync(player, 1, 30),
            await service.PostFormAsync("token", [new("grant_type", "password"), new("DeviceID", "newcomer")], null),
            await service.GetAsync("/api/HomeApi/DisplayLift?DeviceID=" + player.DeviceId, player),
        };
        Assert.All(calls, r => Assert.True(r is { Http: 503, Status: 0 }, $"{r.Http} {r.Text}"));

        relay.Mend();

        Assert.Equal(200, (await ready()).Http);
        Assert.Equal(1, (await service.SaveLevelAsync(player, 1, 30)).Status);
        Assert.Equal(30, (await service.DetailsAsync(player)).Coins);
    }
}
