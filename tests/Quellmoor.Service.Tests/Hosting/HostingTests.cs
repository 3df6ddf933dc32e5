using Quellmoor.Engine.Net;
using Quellmoor.Service.Tests.Support;
using System.Text.Json;

namespace Quellmoor.Service.Tests;

/// <summary>What every request goes through: routing, body reading, the rate limits, restarts.</summary>
public abstract class HostingTests : ServiceTests
{
    [SkippableFact]
    public async Task Doubled_slashes_and_the_path_base_route_like_single_ones()
    {
        await using var service = await StartAsync();
        var player = await service.RegisterAsync();
        Assert.EndsWith("/Quellmoor/", service.Root);

        foreach (var path in new[] { "/api/HomeApi/DisplayAllLevelDetail", "api/HomeApi/DisplayAllLevelDetail", "//api//HomeApi/DisplayAllLevelDetail" })
        {
            var reply = await service.PostJsonAsync(path, Device(player), player);
            Assert.Equal(1, reply.Status);
        }
        var unknown = await service.PostJsonAsync("api/HomeApi/Nothing", Device(player), player);
        Assert.Equal((404, 0), (unknown.Http, unknown.Status));
    }

    [SkippableFact]
    public async Task Bad_input_gets_status_0_and_changes_nothing()
    {
        await using var service = await StartAsync();
        var player = await service.RegisterAsync();
        await service.EarnAsync(player, 1);
        var before = await service.DetailsAsync(player);
        var id = player.DeviceId;

        var cases = new (string Path, string Body)[]
        {
            ("/api/HomeApi/SaveSingleLevelDetail", "not json"),
            ("/api/HomeApi/SaveSingleLevelDetail", "[1,2,3]"),
            ("/api/HomeApi/SaveSingleLevelDetail", "{\"DeviceID\":\"" + id + "\",\"Score\":"),
            ("/api/HomeApi/SaveSingleLevelDetail", "{\"DeviceID\":\"" + id + "\",\"Score\":\"10\",\"Coin\":10,\"Lvl\":2}"),
            ("/api/HomeApi/SaveSingleLevelDetail", "{\"DeviceID\":\"" + id + "\",\"Score\":10.5,\"Coin\":10,\"Lvl\":2}"),
            ("/api/HomeApi/SaveSingleLevelDetail", "{\"DeviceID\":\"" + id + "\",\"Score\":10,\"Coin\":10}"),
            ("/api/HomeApi/SaveSingleLevelDetail", "{\"DeviceID\":\"" + id + "\",\"Score\":10,\"Coin\":10,\"Lvl\":99999999999}"),
            ("/api/HomeApi/SaveSingleLevelDetail", "{\"DeviceID\":7,\"Score\":10,\"Coin\":10,\"Lvl\":2}"),
            ("/api/HomeApi/SaveSingleLevelDetail", "{\"Score\":10,\"Coin\":10,\"Lvl\":2}"),
            ("/api/HomeApi/SaveSingleLevelDetail", "{\"DeviceID\":\"" + id + "\",\"Score\":10,\"Coin\":10,\"Lvl\":2,\"Pad\":\"" + new string('x', 20_000) + "\"}"),
            ("/api/HomeApi/SaveSingleLevelDetail", new string('[', 5000) + new string(']', 5000)),
            ("/api/HomeApi/PurchaseArrow", "{\"DeviceID\":\"" + id + "\",\"ArrowName\":\"Stone Arrow\",\"Coin\":\"cheap\"}"),
            ("/api/HomeApi/PurchaseArrow", "{\"DeviceID\":\"" + id + "\",\"ArrowName\":null,\"Coin\":1}"),
            ("/api/HomeApi/PurchaseArrow", "{\"DeviceID\":\"" + id + "\",\"ArrowName\":\"' OR 1=1 --\",\"Coin\":1}"),
            ("api/HomeApi/LiftUpgrade", "{\"DeviceID\":\"" + id + "\",\"LiftLvl\":\"2\"}"),
            ("api/HomeApi/PurchaseSkill", "{\"DeviceID\":\"" + id + "\",\"SkillName\":\"Fire Arrow\",\"Lvl\":-1}"),
            ("/api/HomeApi/SaveAchievement", "{\"DeviceID\":\"" + id + "\",\"AchievementID\":\"11\"}"),
            ("api/HomeApi/SaveCoin", "{\"DeviceID\":\"" + id + "\",\"Score\":0,\"Coin\":\"50\"}"),
            ("api/HomeApi/UpdateUserName", "{\"DeviceID\":\"" + id + "\",\"UserName\":[\"x\"]}"),
            ("api/HomeApi/DisplaybyId", "{\"DeviceID\":\"" + new string('d', 500) + "\"}"),
            ("api/HomeApi/DisplaybyId", "\u00ff\u00fe garbage"),
        };
        foreach (var (path, body) in cases)
        {
            var reply = await service.PostRawAsync(path, body, player.Authorization);
            Assert.True(reply.Status == 0 && reply.Http is >= 400 and < 500 && reply.Body.ValueKind == JsonValueKind.String,
                $"{path} {body[..Math.Min(body.Length, 80)]}: {reply.Http} {reply.Text}");
        }

        var forms = new (string Path, KeyValuePair<string, string>[] Fields)[]
        {
            ("token", [new("grant_type", "client_credentials"), new("DeviceID", "new-device")]),
            ("token", [new("grant_type", "password"), new("DeviceID", "")]),
            ("token", [new("grant_type", "password"), new("DeviceID", "bad\u0001id")]),
            ("token", [new("grant_type", "password")]),
            ("api/HomeApi/DisplaybyId/", []),
        };
        foreach (var (path, fields) in forms)
        {
            var reply = await service.PostFormAsync(path, fields, player);
            Assert.True(reply.Status == 0 && reply.Http == 400, $"{path}: {reply.Http} {reply.Text}");
        }
        var wrongMethod = await service.GetAsync("/api/HomeApi/SaveSingleLevelDetail?DeviceID=" + id, player);
        Assert.Equal((405, 0), (wrongMethod.Http, wrongMethod.Status));

        Assert.Equal(before, await service.DetailsAsync(player));
        Assert.Equal(1, await service.CountAsync("SELECT COUNT(*) FROM devices"));
    }

    [SkippableFact]
    public async Task Requests_over_the_limit_get_429()
    {
        await using var service = await StartAsync(o => o.RateLimit = new RateLimitOptions { DeviceBurst = 5, DevicePerSecond = 1, RegistrationsPerMinute = 3 });
        for (var i = 0; i < 3; i++)
        {
            await service.RegisterAsync();
        }
        var refused = await service.PostFormAsync("token", [new("grant_type", "password"), new("DeviceID", "one-more")], null);
        Assert.Equal((429, 0), (refused.Http, refused.Status));
        // The limit follows the endpoint, not the spelling of its path.
        var respelled = await service.PostFormAsync("TOKEN/", [new("grant_type", "password"), new("DeviceID", "one-more")], null);
        Assert.Equal((429, 0), (respelled.Http, respelled.Status));

        var player = new Player("someone", "token");
        var replies = new List<Reply>();
        for (var i = 0; i < 8; i++)
        {
            replies.Add(await service.PostJsonAsync("/api/HomeApi/DisplayAllLevelDetail", Device(player), player));
        }
        Assert.Contains(replies, r => r is { Http: 429, Status: 0 });
    }

    [SkippableFact]
    public async Task A_restart_keeps_everything_accepted()
    {
        await using var service = await StartAsync();
        var player = await service.NewPlayerAsync("Ann");
        await service.EarnAsync(player, 7);
        await service.PostJsonAsync("/api/HomeApi/PurchaseArrow", Device(player).Add("ArrowName", "Stone Arrow").Add("Coin", 300), player);
        var details = await service.DetailsAsync(player);

        await service.RestartAsync();

        Assert.Equal(details, await service.DetailsAsync(player));
        var levels = await service.PostJsonAsync("/api/HomeApi/DisplayAllLevelDetail", Device(player), player);
        Assert.Equal(7, levels.Body.GetArrayLength());
        var arrows = await service.GetAsync("/api/HomeApi/DisplayPurchaseArrowHistoryByDeviceID?DeviceID=" + player.DeviceId, player);
        Assert.True(arrows.Body[1].GetProperty("isPurchased").GetBoolean());
        Assert.Equal(Infrastructure.Schema.LatestVersion, await service.CountAsync("SELECT MAX(version) FROM schema_version"));
        Assert.Equal(1, await service.CountAsync("SELECT COUNT(*) FROM schema_version"));
    }
}

public sealed class SqliteHostingTests : HostingTests
{
    protected override Task<IBackend> CreateBackendAsync() => Backends.SqliteAsync();
}

public sealed class PostgresHostingTests : HostingTests
{
    protected override Task<IBackend> CreateBackendAsync() => Backends.PostgresAsync();
}
