/*
 * Sends HTTP requests to a running service to check what its endpoints share: routing, refusal of
 * bad input, rate limits, headers, logging and what survives a restart. Each test starts its own
 * service, and a registered player supplies the token and device id for its requests. Replies are
 * judged by the HTTP code and by their own Status, 1 for accepted and 0 for refused. Tests of
 * refused writes read the player's details first and compare them at the end, so a refusal that
 * still wrote something is caught. The tests sit in an abstract generic class, which xUnit runs
 * through the two sealed classes at the end, one for each store type.
 */
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Quellmoor.Contract;
using Quellmoor.Engine.Net;
using Quellmoor.Service.Tests.Support;

namespace Quellmoor.Service.Tests;

/// <summary>What every request goes through: routing, body reading, the rate limits, restarts.</summary>
public abstract class HostingTests<TStore> : ServiceTests<TStore>
    where TStore : IStore
{
    [SkippableFact]
    public async Task Doubled_slashes_and_the_path_base_route_like_single_ones()
    {
        // The root already ends in a slash, so a path that brings its own leading slash doubles it
        // when the two are joined. The third path also doubles one in the middle, and the unknown
        // name afterwards shows that tolerant routing still ends in a 404.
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

    /// <summary>
    /// The level earned before the first snapshot gives the player progress that a wrongly accepted
    /// save, purchase or rename could alter. Replies are checked one by one, but the store is
    /// compared only once, after the last request, so a change found there may come from any of
    /// them.
    /// </summary>
    [SkippableFact]
    public async Task Bad_input_gets_status_0_and_changes_nothing()
    {
        await using var service = await StartAsync();
        var player = await service.RegisterAsync();
        await service.EarnAsync(player, 1);
        var before = await service.DetailsAsync(player);
        var id = player.DeviceId;

        // Each body breaks one thing in a request for its endpoint: the syntax, a member's type, a
        // missing member, a range or a length. Lvl 99999999999, for example, is a well-formed
        // number but lies beyond the 32-bit maximum of 2147483647, and the 5000 nested arrays go
        // far past the depth of 64 that System.Text.Json reads by default. The id is the real one
        // wherever the fault lies elsewhere, so that an unknown device cannot be the reason for
        // the refusal.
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
            // A member given twice, whichever copy would win.
            ("/api/HomeApi/SaveSingleLevelDetail", "{\"DeviceID\":\"" + id + "\",\"Score\":10,\"Coin\":10,\"Lvl\":1,\"Lvl\":1}"),
            ("api/HomeApi/SaveCoin", "{\"DeviceID\":\"someone-else\",\"DeviceID\":\"" + id + "\",\"Score\":0,\"Coin\":50}"),
        };
        foreach (var (path, body) in cases)
        {
            // Sent as raw text, because a JSON writer could not produce the broken bodies. Any 4xx
            // code will do here, since the cases are refused for different reasons, but the reply
            // must be a JSON text, and a 500 fails. The message shows only the first 80 characters
            // of a body, which may run to 20,000.
            var reply = await service.PostRawAsync(path, body, player.Authorization);
            Assert.True(reply.Status == 0 && reply.Http is >= 400 and < 500 && reply.Body.ValueKind == JsonValueKind.String,
                $"{path} {body[..Math.Min(body.Length, 80)]}: {reply.Http} {reply.Text}");
        }

        // Form posts must give exactly 400. The token cases ask for a wrong grant, an empty id, an
        // id with a control character and no id at all, and the last case posts an empty form to
        // an endpoint that needs a device.
        var forms = new (string Path, KeyValuePair<string, string>[] Fields)[]
        {
            ("token", [new("grant_type", "client_credentials"), new("DeviceID", "new-device")]),
            ("token", [new("grant_type", "password"), new("DeviceID", "")]),
            ("token", [new("grant_type", "password"), new("DeviceID", "bad\u0001id"), new("DeviceSecret", "0123456789abcdef0123")]),
            ("token", [new("grant_type", "password")]),
            ("api/HomeApi/DisplaybyId/", []),
        };
        foreach (var (path, fields) in forms)
        {
            var reply = await service.PostFormAsync(path, fields, player);
            Assert.True(reply.Status == 0 && reply.Http == 400, $"{path}: {reply.Http} {reply.Text}");
        }
        // The path exists but not for GET, so the answer is 405 and not the 404 of an unknown
        // path.
        var wrongMethod = await service.GetAsync("/api/HomeApi/SaveSingleLevelDetail?DeviceID=" + id, player);
        Assert.Equal((405, 0), (wrongMethod.Http, wrongMethod.Status));

        Assert.Equal(before, await service.DetailsAsync(player));
        // One row is the player registered at the start: none of the refused token requests, such
        // as the one for new-device, may have added a device.
        Assert.Equal(1, await service.CountAsync("SELECT COUNT(*) FROM devices"));
    }

    /// <summary>
    /// The endpoints that the encoding test below posts its bodies to. A path missing from this
    /// list is not tried there, so a new POST endpoint has to be added by hand.
    /// </summary>
    public static readonly string[] Posts =
    [
        Paths.Register, Paths.UserDetails, Paths.UserProbe, Paths.UpdateUserName, Paths.DeleteUser, Paths.SaveAchievement, Paths.Leaderboard,
        Paths.SaveLevelResult, Paths.PlayedLevels, Paths.BuyArrow, Paths.BuySkill, Paths.BuyLift, Paths.SaveCoin,
    ];

    /// <summary>
    /// Posts nine broken bodies to each of the 13 paths, 117 requests in all. Text that cannot be
    /// decoded and text that decodes but holds a control character are kept in two lists, because
    /// the second kind has one fixed message and the first must not be answered with it.
    /// </summary>
    [SkippableFact]
    public async Task Badly_encoded_text_in_any_body_is_bad_input_not_a_server_error()
    {
        await using var service = await StartAsync();
        var player = await service.RegisterAsync();
        await service.EarnAsync(player, 1);
        var before = await service.DetailsAsync(player);
        var id = player.DeviceId;
        // Closes each JSON body, and therefore starts with a comma and ends with the brace. It
        // carries usable values for the members of the various endpoints, so that the broken text
        // before it is what gets the request refused and not a missing member.
        var rest = ",\"grant_type\":\"password\",\"UserName\":\"Ann\",\"Score\":3,\"Coin\":3,\"Lvl\":1,\"AchievementID\":11,\"ArrowName\":\"Stone Arrow\",\"SkillName\":\"Fire Arrow\",\"LiftLvl\":2}";
        var bodies = new (string Case, byte[] Bytes)[]
        {
            ("lone surrogate escape", Encoding.UTF8.GetBytes("{\"DeviceID\":\"\\ud800\"" + rest)),
            ("lone surrogate in a name", Encoding.UTF8.GetBytes("{\"DeviceID\":\"" + id + "\",\"\\udc00\":1" + rest)),
            ("invalid UTF-8", [.. Encoding.UTF8.GetBytes("{\"DeviceID\":\"" + id), 0xFF, 0xC0, .. Encoding.UTF8.GetBytes("\"" + rest)]),
            ("invalid UTF-8 in a form", [.. Encoding.UTF8.GetBytes("grant_type=password&DeviceID="), 0xFF, 0xFE]),
        };
        // A control character in any text, which a store may not even take (PostgreSQL refuses NUL).
        var controls = new (string Case, byte[] Bytes)[]
        {
            ("NUL in a result id", Encoding.UTF8.GetBytes("{\"DeviceID\":\"" + id + "\",\"ResultID\":\"\\u0000\"" + rest)),
            ("NUL in a name", Encoding.UTF8.GetBytes("{\"DeviceID\":\"" + id + "\",\"x\\u0000\":\"1\"" + rest)),
            ("C1 control in a nested text", Encoding.UTF8.GetBytes("{\"DeviceID\":\"" + id + "\",\"More\":[{\"a\":\"fine\"},{\"a\":\"\\u0085\"}]" + rest)),
            ("NUL in a form", Encoding.UTF8.GetBytes("grant_type=password&DeviceID=" + id + "&ResultID=%00&Score=3&Coin=3&Lvl=1&UserName=Ann")),
            ("escape in a form name", Encoding.UTF8.GetBytes("grant_type=password&DeviceID=" + id + "&Result%1BID=r1&Score=3&Coin=3&Lvl=1")),
        };
        foreach (var path in Posts)
        {
            foreach (var (name, bytes) in bodies)
            {
                // The case's name picks the content type, so renaming a case can change how its
                // body is read. Here the word form stands at the end of the name; in the second
                // loop it may stand in the middle, as in "escape in a form name", hence Contains
                // there.
                var contentType = name.EndsWith("form", StringComparison.Ordinal) ? "application/x-www-form-urlencoded; charset=UTF-8" : "application/json; charset=UTF-8";
                var reply = await service.PostBytesAsync(path, bytes, player.Authorization, contentType);
                // Besides the 4xx code, the message must differ from the one for control
                // characters, which shows that the two kinds of fault are told apart. GetString
                // throws if the reply's body is neither a text nor null, which fails the test too.
                Assert.True(reply.Status == 0 && reply.Http is >= 400 and < 500 && reply.Body.GetString() != "Texts may not hold control characters", $"{path} {name}: {reply.Http} {reply.Text}");
            }
            foreach (var (name, bytes) in controls)
            {
                var contentType = name.Contains("form", StringComparison.Ordinal) ? "application/x-www-form-urlencoded; charset=UTF-8" : "application/json; charset=UTF-8";
                var reply = await service.PostBytesAsync(path, bytes, player.Authorization, contentType);
                Assert.True(reply is { Status: 0, Http: 400 } && reply.Body.GetString() == "Texts may not hold control characters", $"{path} {name}: {reply.Http} {reply.Text}");
            }
        }
        // The list includes deleting the user, renaming and saving coins, with values that are
        // otherwise usable, so unchanged details show that none of them took effect.
        Assert.Equal(before, await service.DetailsAsync(player));
    }

    [SkippableFact]
    public async Task Requests_over_the_limit_get_429_with_a_time_to_wait()
    {
        // The budgets are small enough to run out within a few quick requests. A burst of 5 with 1
        // per second lets five requests through at once and then one more for each second that
        // passes.
        await using var service = await StartAsync(o => o.RateLimit = new RateLimitOptions { DeviceBurst = 5, DevicePerSecond = 1, AddressBurst = 5, AddressPerSecond = 1, RegistrationsPerMinute = 3 });
        var player = await service.RegisterAsync();
        // With the player above these make three registrations, the whole allowance of a minute,
        // so the next one must be refused.
        for (var i = 0; i < 2; i++)
        {
            await service.RegisterAsync();
        }
        var refused = await service.PostFormAsync("token", [new("grant_type", "password"), new("DeviceID", "one-more"), new("DeviceSecret", "0123456789abcdef0123")], null);
        Assert.Equal((429, 0), (refused.Http, refused.Status));
        // A budget counted per minute cannot ask for more than 60 seconds, and 0 would invite a
        // retry at once.
        Assert.InRange(int.Parse(refused.Header("Retry-After")!), 1, 60);
        // The limit follows the endpoint, not the spelling of its path.
        var respelled = await service.PostFormAsync("TOKEN/", [new("grant_type", "password"), new("DeviceID", "one-more"), new("DeviceSecret", "0123456789abcdef0123")], null);
        Assert.Equal((429, 0), (respelled.Http, respelled.Status));

        // Requests without a valid token share their address's budget, whatever they carry...
        var strangers = new List<Reply>();
        // Eight requests against a burst of 5 must meet a refusal unless they take long enough for
        // three more tokens to arrive. Even rounds carry a new invented token and odd rounds none:
        // if an unknown token got a budget of its own, inventing tokens would get round the limit.
        for (var i = 0; i < 8; i++)
        {
            var nobody = i % 2 == 0 ? new Player("someone", Guid.NewGuid().ToString("N")) : null;
            strangers.Add(await service.PostJsonAsync("/api/HomeApi/DisplayAllLevelDetail", new JsonWriter().Add("DeviceID", "someone"), nobody));
        }
        Assert.Contains(strangers, r => r.Http == 429);
        var limited = strangers.First(r => r.Http == 429);
        Assert.Equal(0, limited.Status);
        Assert.InRange(int.Parse(limited.Header("Retry-After")!), 1, 60);

        // ... which leaves a registered device at that address its own; its token counts once however it is spelled.
        var t = player.Token;
        // Eight spellings of one token, differing in the scheme's case, in spaces and in having no
        // scheme at all, against a device burst of 5. If the limit were kept per header text, each
        // spelling would have a full budget and none would be refused.
        var spellings = new[] { "bearer " + t, "Bearer " + t, "BEARER " + t, t, " bearer " + t, "bearer   " + t, "beaRer " + t, "bearer " + t + "  " };
        var own = new List<Reply>();
        foreach (var authorization in spellings)
        {
            own.Add(await service.PostRawAsync("/api/HomeApi/DisplayAllLevelDetail", Device(player).ToString(), authorization));
        }
        // The first request must pass although the strangers have just used up the address's
        // budget, which shows that the device is not charged to it. The last check allows 429 as
        // the only other outcome, so a spelling that is not recognised as the token fails the
        // test.
        Assert.Equal(1, own[0].Status);
        Assert.Contains(own, r => r is { Http: 429, Status: 0 });
        Assert.All(own, r => Assert.True(r.Status == 1 || r.Http == 429, r.Text));
    }

    [SkippableFact]
    public async Task A_token_the_limits_have_seen_is_still_checked_by_every_write()
    {
        // Runs with the default limits, so that the old token has passed through the limiter
        // before it is replaced.
        await using var service = await StartAsync(o => o.RateLimit = new RateLimitOptions());
        var player = await service.RegisterAsync();
        await service.EarnAsync(player, 1);
        var before = await service.DetailsAsync(player);

        // Registering again replaces the token the limits know the device by.
        var renewed = await service.RegisterAsync(player.DeviceId);
        // The bodies are well formed and name the right device, which leaves the replaced token as
        // the reason for a 401.
        var writes = new (string Path, string Body)[]
        {
            ("/api/HomeApi/SaveSingleLevelDetail", Device(player).Add("Score", 10).Add("Coin", 10).Add("Lvl", 2).ToString()),
            ("/api/HomeApi/PurchaseArrow", Device(player).Add("ArrowName", "Iron Arrow").Add("Coin", 1).ToString()),
            ("api/HomeApi/LiftUpgrade", Device(player).Add("LiftLvl", 2).Add("Coin", 1).ToString()),
        };
        foreach (var (path, body) in writes)
        {
            // Tried twice, so that a first refusal cannot leave something behind that lets the
            // same token through the next time.
            for (var attempt = 0; attempt < 2; attempt++)
            {
                var reply = await service.PostRawAsync(path, body, "bearer " + player.Token);
                Assert.True(reply is { Status: 0, Http: 401 }, $"{path}: {reply.Http} {reply.Text}");
            }
        }
        // Read with the new token, since the old one no longer opens anything. Equal details also
        // show that registering again kept the device's progress, and the empty table that the
        // arrow purchase was not stored.
        Assert.Equal(before, await service.DetailsAsync(renewed));
        Assert.Equal(0, await service.CountAsync("SELECT COUNT(*) FROM owned_items"));
    }

    [SkippableFact]
    public async Task Forwarded_addresses_count_only_when_they_come_from_a_configured_proxy()
    {
        var limits = new RateLimitOptions { AddressBurst = 3, AddressPerSecond = 1 };
        // Sends four requests without a token under one claimed client address and counts the 429
        // replies. Having no token makes them count against an address, and setting the header
        // again replaces the address claimed before.
        async Task<int> RefusedAsync(TestService service, string client)
        {
            service.Headers["X-Forwarded-For"] = client;
            var refused = 0;
            for (var i = 0; i < 4; i++)
            {
                refused += (await service.PostJsonAsync("/api/HomeApi/DisplayAllLevelDetail", new JsonWriter().Add("DeviceID", "x"), null)).Http == 429 ? 1 : 0;
            }
            return refused;
        }

        // Behind a known proxy each client has its own budget...
        await using (var proxied = await StartAsync(o => (o.RateLimit, o.Proxy.KnownProxies) = (limits, ["127.0.0.1"])))
        {
            // (Refusal counts allow for one token the bucket may add meanwhile.)
            Assert.InRange(await RefusedAsync(proxied, "203.0.113.7") + await RefusedAsync(proxied, "203.0.113.8"), 0, 2);
        }
        // ... and a header from anyone else is not believed: every request is the peer's.
        foreach (var proxy in new[] { "10.9.9.9", null })
        {
            // The first round trusts a proxy other than the one connecting, the second trusts
            // none.
            await using var direct = await StartAsync(o => (o.RateLimit, o.Proxy.KnownProxies) = (limits, proxy is null ? [] : [proxy]));
            // Both claimed addresses now draw on one budget: 8 requests against a burst of 3 leave
            // 5 refused, or 4 if a token is added meanwhile. With a budget for each client it
            // would be 4 - 3 = 1 each, at most 2 together, so the two ranges cannot overlap.
            Assert.InRange(await RefusedAsync(direct, "203.0.113.7") + await RefusedAsync(direct, "203.0.113.8"), 4, 5);
        }
    }

    [SkippableFact]
    public async Task Only_the_path_base_serves_the_game_and_health_sits_at_the_server_root()
    {
        await using var service = await StartAsync();
        var player = await service.RegisterAsync();

        foreach (var path in new[] { "token", "api/HomeApi/DisplayAllLevelDetail", "/api/HomeApi/DisplayAllLevelDetail", "health", "Quellmoorx/token" })
        {
            // Sent straight to the server's origin with a valid token, so that a 404 cannot be
            // blamed on missing authorization. Quellmoorx/token checks that the path base matches
            // as a whole segment and not as a mere prefix.
            var outside = await TestService.SendToAsync(HttpMethod.Post, service.Origin + path.TrimStart('/'), player.Authorization);
            Assert.True(outside is { Http: 404, Status: 0 }, $"{path}: {outside.Http} {outside.Text}");
        }
        foreach (var path in new[] { GameService.LivePath, GameService.ReadyPath })
        {
            var health = await TestService.SendToAsync(HttpMethod.Get, service.Origin + path.TrimStart('/'));
            Assert.Equal((200, $"{{\"Status\":\"Healthy\",\"Version\":\"{GameVersion.Current}\"}}"), (health.Http, health.Text));
        }
        // The reverse also holds: under the path base the health address does not exist.
        Assert.Equal(404, (await service.GetAsync("health/live", null)).Http);
    }

    [SkippableFact]
    public async Task Every_answer_forbids_sniffing_and_storing_and_names_the_version()
    {
        await using var service = await StartAsync();
        var player = await service.RegisterAsync();
        // The replies are chosen to leave by different ways: successes by form, query and JSON, a
        // body that cannot be parsed, unknown paths inside and outside the path base, and the
        // health check. Headers set only on the way of a successful request would be missing from
        // some of them.
        var replies = new[]
        {
            await service.PostFormAsync("token", [new("grant_type", "password"), new("DeviceID", "x"), new("DeviceSecret", "0123456789abcdef0123")], null),
            await service.PostFormAsync("api/HomeApi/DisplaybyId/", [new("DeviceID", player.DeviceId)], player),
            await service.GetAsync("/api/HomeApi/DisplayLift?DeviceID=" + player.DeviceId, player),
            await service.PostJsonAsync("/api/HomeApi/DisplayLeaderBoard", Device(player), player),
            await service.PostRawAsync("/api/HomeApi/SaveSingleLevelDetail", "{", player.Authorization),
            await service.GetAsync("nowhere", null),
            await TestService.SendToAsync(HttpMethod.Get, service.Origin + "token"),
            await TestService.SendToAsync(HttpMethod.Get, service.Origin + GameService.ReadyPath.TrimStart('/')),
        };
        Assert.All(replies, r => Assert.Equal(("nosniff", "no-store", GameVersion.Current),
            (r.Header("X-Content-Type-Options"), r.Header("Cache-Control"), r.Header(GameVersion.Header))));
    }

    [SkippableFact]
    public async Task The_log_holds_no_token_nor_device_identifier_and_one_line_per_oversized_body()
    {
        var log = new LogCapture();
        await using var service = await StartAsync(log.AttachTo);
        var player = await service.RegisterAsync();
        // The device id travels in the query string here and below, where logging the full address
        // of a request would give it away.
        await service.GetAsync("/api/HomeApi/DisplayLift?DeviceID=" + player.DeviceId, player);
        await service.GetAsync("/api/HomeApi/DisplayAchievement?DeviceID=" + player.DeviceId, new Player(player.DeviceId, "wrong"));
        await service.PostJsonAsync("/api/HomeApi/SaveSingleLevelDetail", Device(player).Add("Score", 3).Add("Coin", 3).Add("Lvl", 1), player);
        var oversized = await service.PostRawAsync("/api/HomeApi/SaveSingleLevelDetail", "{\"Pad\":\"" + new string('x', 40_000) + "\"}", player.Authorization);
        Assert.Equal((413, 0), (oversized.Http, oversized.Status));

        var lines = log.Lines.ToList();
        // Shows that requests do reach the captured log; without it the absence checked next would
        // also hold for an empty log.
        Assert.Contains(lines, l => l.Text.Contains("/api/HomeApi/DisplayLift", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Text.Contains(player.DeviceId, StringComparison.Ordinal) || l.Text.Contains(player.Token, StringComparison.Ordinal));
        // Single covers the whole log, so the wrong token above may not cause a warning either.
        // The one warning has to name the path and carry no exception, as an oversized body is the
        // client's doing.
        var warning = Assert.Single(lines, l => l.Level >= LogLevel.Warning);
        Assert.Contains("/api/HomeApi/SaveSingleLevelDetail", warning.Text);
        Assert.Null(warning.Error);
    }

    [SkippableFact]
    public async Task A_restart_keeps_everything_accepted()
    {
        await using var service = await StartAsync();
        var player = await service.NewPlayerAsync("Ann");
        await service.EarnAsync(player, 7);
        // The reply is not checked here: the purchase is proved after the restart by the arrow's
        // isPurchased flag.
        await service.PostJsonAsync("/api/HomeApi/PurchaseArrow", Device(player).Add("ArrowName", "Stone Arrow").Add("Coin", 300), player);
        var details = await service.DetailsAsync(player);

        await service.RestartAsync();

        // Uses the token from before the restart, so it shows that tokens are kept as well as
        // progress.
        Assert.Equal(details, await service.DetailsAsync(player));
        var levels = await service.PostJsonAsync("/api/HomeApi/DisplayAllLevelDetail", Device(player), player);
        Assert.Equal(7, levels.Body.GetArrayLength());
        var arrows = await service.GetAsync("/api/HomeApi/DisplayPurchaseArrowHistoryByDeviceID?DeviceID=" + player.DeviceId, player);
        Assert.True(arrows.Body[1].GetProperty("isPurchased").GetBoolean());
        // Version numbers and row count must both equal the latest version. Had the restart
        // recorded a step again, the highest version would stay the same but the count would
        // exceed it.
        Assert.Equal(Infrastructure.Schema.LatestVersion, await service.CountAsync("SELECT MAX(version) FROM schema_version"));
        // Each step recorded once.
        Assert.Equal(Infrastructure.Schema.LatestVersion, await service.CountAsync("SELECT COUNT(*) FROM schema_version"));
    }
}

/// <summary>
/// The type argument alone picks the store, so a test added to the base class runs on both.
/// </summary>
public sealed class SqliteHostingTests : HostingTests<OnSqlite>;

public sealed class PostgresHostingTests : HostingTests<OnPostgres>;
