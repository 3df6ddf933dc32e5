/*
 * Checks the life of a device account through the service's HTTP endpoints: registering, renewing
 * its token, naming, deleting, and refusing requests that lack the right token. Each test starts
 * its own service and registers through a helper that returns the device id with its token, which
 * later calls pass along. Where an answer alone proves too little, the test also counts rows in
 * the database. The clock is moved by hand before level results are saved. The sealed classes at
 * the end run the inherited tests against each store.
 */
using Quellmoor.Service.Infrastructure;
using Quellmoor.Engine.Net;
using Quellmoor.Service.Tests.Support;

namespace Quellmoor.Service.Tests;

/// <summary>Registration, names and deletion of an account, and the token every device endpoint needs.</summary>
public abstract class DeviceTests<TStore> : ServiceTests<TStore>
    where TStore : IStore
{
    [SkippableFact]
    public async Task Registration_gives_a_bearer_token_that_opens_the_user_details()
    {
        await using var service = await StartAsync();
        var device = Guid.NewGuid().ToString();

        var unknown = await service.PostFormAsync("api/HomeApi/DisplaybyId/", [new("DeviceID", device)], null);
        // The id has not been registered, so asking for its details is refused and does not create
        // an account.
        Assert.Equal(0, unknown.Status);

        var answer = await service.PostFormAsync("token", [new("grant_type", "password"), new("DeviceID", device), new("FacebookID", ""), new("DeviceSecret", TestService.SecretOf(device))], null);
        // The members are compared in order, so adding, dropping or reordering a field of the
        // answer fails here.
        Assert.Equal(["access_token", "token_type"], answer.Members);
        Assert.Equal("bearer", answer.Json.GetProperty("token_type").GetString());
        var token = answer.Json.GetProperty("access_token").GetString()!;
        Assert.True(token.Length >= 40);
        var player = new Player(device, token);

        var details = await service.PostFormAsync("api/HomeApi/DisplaybyId/", [new("DeviceID", device)], player);
        Assert.Equal(["Status", "Body"], details.Members);
        Assert.Equal(1, details.Status);
        Assert.Equal(["UserName", "Coin", "Score"], details.Body.EnumerateObject().Select(p => p.Name));
        Assert.Equal("", details.Body.GetProperty("UserName").GetString());
        Assert.Equal(0, details.Body.GetProperty("Coin").GetInt32());

        // The probe without the trailing slash sends JSON to the same details.
        var probe = await service.PostJsonAsync("api/HomeApi/DisplaybyId", Device(player), player, "application/json");
        Assert.Equal(details.Text, probe.Text);

        // Only a hash of the token is kept.
        Assert.Equal(0, await service.CountAsync("SELECT COUNT(*) FROM devices WHERE token_hash = @t", ("@t", token)));
        // Shows that the row exists, so the zero just above means that the plain token is not
        // stored, not that the table is empty.
        Assert.Equal(1, await service.CountAsync("SELECT COUNT(*) FROM devices WHERE device_id = @d", ("@d", device)));
    }

    [SkippableFact]
    public async Task Registering_again_replaces_the_token_and_keeps_the_account()
    {
        await using var service = await StartAsync();
        var first = await service.RegisterAsync();
        // Gives the level time to have been played; the coins it brings serve below as the mark of
        // the kept account.
        service.Clock.Advance(TimeSpan.FromMinutes(1));
        await service.SaveLevelAsync(first, 1, 30);
        var second = await service.RegisterAsync(first.DeviceId);

        Assert.NotEqual(first.Token, second.Token);
        // The first token ends as soon as the second is issued, even though both belong to the
        // same device.
        Assert.Equal(0, (await service.PostJsonAsync("api/HomeApi/DisplaybyId", Device(first), first)).Status);
        Assert.Equal(30, (await service.DetailsAsync(second)).Coins);
    }

    [SkippableFact]
    public async Task Names_are_saved_and_hostile_ones_refused()
    {
        await using var service = await StartAsync();
        var player = await service.RegisterAsync();
        var rename = (string name) => service.PostJsonAsync("api/HomeApi/UpdateUserName", Device(player).Add("UserName", name), player, "application/json");

        // These names consist wholly of characters that show nothing or have no agreed meaning,
        // such as zero-width, private-use and lone combining ones. The next list mixes one such
        // character with ordinary letters, so a check for merely one visible character would not
        // be enough.
        var invisible = new[] { "\u200B", "\uFEFF", "\u061C", "\u00AD", "\u3164", "\uE000\uE001", "\uFFFF", "\u0301\u0308", "\u3000", "\u2800" };
        var unusable = new[] { "Ann\u200B", "B\uE000b", "\u0378x", "x\uFDD0" };
        // Adds the plain cases: empty, blanks only, 33 characters where 32 is the limit, and
        // control or direction-changing characters inside a name.
        foreach (var bad in new[] { "", "   ", new string('x', 33), "a\u0000b", "evil\u202Eman", "line\nbreak" }.Concat(invisible).Concat(unusable))
        {
            var reply = await rename(bad);
            // The message lists the UTF-16 units in hexadecimal, because many of these names would
            // be invisible in the test output.
            Assert.True(reply.Status == 0, $"'{bad}' ({string.Join(" ", bad.Select(c => ((int)c).ToString("X4")))}): {reply.Text}");
        }
        // None of the refused names may have been stored, so the name is still the empty one from
        // registration.
        Assert.Equal("", (await service.DetailsAsync(player)).Name);
        // The blanks at the ends are trimmed, while quotes and SQL words are stored as plain text.
        Assert.Equal(1, (await rename("  Robert'); DROP TABLE devices;--")).Status);
        Assert.Equal("Robert'); DROP TABLE devices;--", (await service.DetailsAsync(player)).Name);
        Assert.Equal(1, (await rename("Zoë 🏹")).Status);
        Assert.Equal("Zoë 🏹", (await service.DetailsAsync(player)).Name);
        // One name, one spelling: the decomposed form is stored composed.
        Assert.Equal(1, (await rename("Zoe\u0308")).Status);
        Assert.Equal("Zo\u00EB", (await service.DetailsAsync(player)).Name);

        // The limit counts characters as a player sees them: 32 bows or flags (2 and 4 UTF-16 units each) fit, 33 do not.
        foreach (var one in new[] { "🏹", "🇩🇪", "e\u0301\u0323" })
        {
            // For the accented letter this is 32 × 3 = 96 UTF-16 units, far above 32, yet still 32
            // characters on screen.
            var longest = string.Concat(Enumerable.Repeat(one, 32));
            Assert.Equal(1, (await rename(longest)).Status);
            // Names are stored composed, so the expected text must be composed too; the letter
            // with two marks shrinks from three units to two.
            Assert.Equal(longest.Normalize(System.Text.NormalizationForm.FormC), (await service.DetailsAsync(player)).Name);
            // One more visible character makes 33, which is refused however few or many units it
            // takes.
            Assert.Equal(0, (await rename(longest + one)).Status);
        }
    }

    [SkippableFact]
    public async Task A_form_field_given_twice_or_a_device_id_with_blanks_at_its_ends_is_bad_input()
    {
        await using var service = await StartAsync();
        var player = await service.RegisterAsync("a1");
        var secret = TestService.SecretOf("a1");
        // Covers a repeated field, whether its values differ or agree, and an id with a space or
        // tab at either end. The forms are written out by hand so that the repetition and the
        // encoded blanks reach the service exactly as shown.
        var cases = new (string Path, string Form)[]
        {
            ("token", $"grant_type=password&DeviceID=a1&DeviceID=b1&DeviceSecret={secret}"),
            ("token", $"grant_type=password&DeviceID=a1&DeviceSecret={secret}&DeviceSecret={secret}"),
            ("token", $"grant_type=password&DeviceID=%20a1&DeviceSecret={secret}"),
            ("token", $"grant_type=password&DeviceID=a1%20&DeviceSecret={secret}"),
            ("token", $"grant_type=password&DeviceID=a1%09&DeviceSecret={secret}"),
            ("api/HomeApi/DisplaybyId/", "DeviceID=a1&DeviceID=a1"),
            ("api/HomeApi/DisplaybyId/", "DeviceID=a1%20"),
        };
        foreach (var (path, form) in cases)
        {
            var reply = await service.PostRawAsync(path, form, player.Authorization, "application/x-www-form-urlencoded; charset=UTF-8");
            Assert.True(reply is { Http: 400, Status: 0 }, $"{path} {form}: {reply.Http} {reply.Text}");
        }
        // Exactly one device remains, so neither b1 nor a variant of a1 with blanks was registered
        // by a refused form.
        Assert.Equal(["a1"], await DeviceIdsAsync(service));
        // The token from the start still reads the account, so none of the refused registrations
        // replaced it.
        Assert.Equal(0, (await service.DetailsAsync(player)).Coins);
    }

    /// <summary>
    /// Returns the ids in no set order, which is enough here because the caller expects a single
    /// row.
    /// </summary>
    private static async Task<List<string>> DeviceIdsAsync(TestService service)
    {
        await using var connection = await service.Database.OpenAsync();
        return await connection.ListAsync("SELECT device_id FROM devices", r => r.GetString(0));
    }

    [SkippableFact]
    public async Task Deleting_the_account_removes_it_and_a_new_registration_starts_afresh()
    {
        await using var service = await StartAsync();
        var player = await service.RegisterAsync();
        // Creates level results and coin entries, so that the empty tables checked after the
        // deletion mean something.
        await service.EarnAsync(player, 2);

        var deleted = await service.PostFormAsync("api/HomeApi/DeleteUser", [new("DeviceID", player.DeviceId)], player);
        Assert.Equal(1, deleted.Status);
        Assert.Equal(0, (await service.PostFormAsync("api/HomeApi/DisplaybyId/", [new("DeviceID", player.DeviceId)], player)).Status);
        // Counts cannot be negative, so a sum of zero means that both tables are empty.
        Assert.Equal(0, await service.CountAsync("SELECT COUNT(*) FROM coin_ledger") + await service.CountAsync("SELECT COUNT(*) FROM level_results"));

        var again = await service.RegisterAsync(player.DeviceId);
        // The same id starts again with zero values and no name, so nothing of the deleted account
        // comes back.
        Assert.Equal((0L, 0L, ""), await service.DetailsAsync(again));
    }

    [SkippableFact]
    public async Task Deleting_an_account_while_its_device_writes_always_completes_and_leaves_nothing()
    {
        await using var service = await StartAsync();
        service.Clock.Advance(TimeSpan.FromHours(2));
        // The order in which concurrent requests reach the database varies, so eight rounds give a
        // clash more chances to appear.
        for (var round = 0; round < 8; round++)
        {
            var player = await service.RegisterAsync();
            // Leaves enough time for the level results below to be plausible, and for time-based
            // achievement claims.
            service.Clock.Advance(TimeSpan.FromHours(2));
            await service.EarnAsync(player, 4);
            var writes = new List<Task<Reply>>();
            for (var i = 0; i < 12; i++)
            {
                // The calls are started without being awaited, so they overlap. Levels 1 to 5
                // repeat, which makes several requests write to the same level.
                writes.Add(service.SaveLevelAsync(player, 1 + i % 5, 10));
                // True for i = 0, 3, 6 and 9, which adds 4 × 3 = 12 requests to the 12 level
                // results. The achievement number then runs from 1 to 4.
                if (i % 3 == 0)
                {
                    writes.Add(service.PostJsonAsync("/api/HomeApi/SaveAchievement", Device(player).Add("AchievementID", 1 + i / 3), player));
                    writes.Add(service.PostJsonAsync("api/HomeApi/PurchaseSkill", Device(player).Add("SkillName", "Fire Arrow").Add("Coin", 150).Add("Lvl", 1), player));
                    writes.Add(service.PostJsonAsync("api/HomeApi/SaveCoin", Device(player).Add("Score", 0).Add("Coin", 50), player));
                }
                // The deletion starts after 16 writes and before the last 8, so it has requests of
                // the same account on both sides. With it, a round makes 25.
                if (i == 6)
                {
                    writes.Add(service.PostFormAsync("api/HomeApi/DeleteUser", [new("DeviceID", player.DeviceId)], player));
                }
            }
            var replies = await Task.WhenAll(writes);

            // A write may be refused because the account has gone, but it must not end in a server
            // error such as an unhandled database conflict.
            Assert.All(replies, r => Assert.True(r.Http < 500, $"round {round}: {r.Http} {r.Text}"));
            // The deletion has to succeed itself; it may not be the request that gives way to the
            // writes.
            Assert.Contains(replies, r => r.Text == """{"Status":1,"Body":"Account deleted"}""");
            // A write that finishes late must not leave a row behind. Whole tables can be counted
            // because each round deletes the only account it created.
            foreach (var table in new[] { "devices", "level_results", "owned_items", "achievements", "coin_ledger" })
            {
                Assert.True(await service.CountAsync($"SELECT COUNT(*) FROM {table}") == 0, $"round {round}: rows left in {table}");
            }
        }
    }

    [SkippableFact]
    public async Task Only_the_device_itself_registers_its_id_again_with_its_secret_or_a_current_token()
    {
        await using var service = await StartAsync();
        const string secret = "0123456789abcdef0123456789abcdef", wrong = "fedcba9876543210fedcba9876543210";
        // A null secret leaves the field out altogether, which differs from sending it empty. Raw
        // posting returns the refusal for the test to judge.
        var register = (string id, string? secret, string? authorization) => service.PostRawAsync("token",
            $"grant_type=password&DeviceID={id}&FacebookID=" + (secret is null ? "" : "&DeviceSecret=" + secret), authorization, "application/x-www-form-urlencoded");
        var owner = await service.RegisterAsync(secret: secret);
        service.Clock.Advance(TimeSpan.FromMinutes(1));
        // The 30 coins mark this account, so later reads can tell that it was kept rather than
        // created anew.
        await service.SaveLevelAsync(owner, 1, 30);

        // The id alone, a wrong secret, a voided or foreign token: refused, and the owner's token still works.
        var stranger = await service.RegisterAsync();
        // Four attempts: nothing at all, a wrong secret, another device's valid token, and a token
        // that was never issued.
        foreach (var (with, authorization) in new[] { ((string?)null, (string?)null), (wrong, null), (null, stranger.Authorization), (null, "bearer made-up") })
        {
            var refused = await register(owner.DeviceId, with, authorization);
            Assert.True(refused is { Http: 403, Status: 0 }, $"secret {with}, token {authorization}: {refused.Http} {refused.Text}");
        }
        // Reading with the owner's first token proves that the refused attempts did not renew it.
        Assert.Equal(30, (await service.DetailsAsync(owner)).Coins);

        // The secret (the game after losing its store) or the current token renews the token; the old one ends.
        var renewed = await service.RegisterAsync(owner.DeviceId, secret);
        Assert.Equal(401, (await service.PostJsonAsync("api/HomeApi/DisplaybyId", Device(owner), owner)).Http);
        // Only the current token is offered here. It renews itself, which ends the one in renewed.
        var again = await service.RegisterAsync(owner.DeviceId, authorization: renewed.Authorization);
        Assert.Equal(30, (await service.DetailsAsync(again)).Coins);
        // That token was valid until the registration just above replaced it, so it no longer
        // proves ownership.
        Assert.Equal(403, (await register(owner.DeviceId, null, renewed.Authorization)).Http);

        // A device registered before secrets existed takes the first one shown, then holds to it.
        var old = await service.RegisterAsync();
        // Puts the row in the state of a device that has no secret recorded, which the service
        // itself does not produce for new ones.
        await service.Database.ExecAtomicAsync("UPDATE devices SET secret_hash = '' WHERE device_id = @d", ("@d", old.DeviceId));
        // With neither a secret nor a token there is nothing to bind the device to, so even this
        // row is refused.
        Assert.Equal(403, (await register(old.DeviceId, null, null)).Http);
        // The value called wrong is simply the first secret this device shows. From here on it is
        // the right one, and the value called secret is refused.
        await service.RegisterAsync(old.DeviceId, wrong);
        Assert.Equal(403, (await register(old.DeviceId, secret, null)).Http);
        await service.RegisterAsync(old.DeviceId, wrong);

        // A new device must bring its secret, or whoever named its id next with one would take it.
        var bare = await register("someone-new", null, null);
        Assert.Equal((400, "A new device must send its DeviceSecret"), (bare.Http, bare.Body.GetString()));
        // The refusal must come before the insert, or the id would be taken by a device without a
        // secret.
        Assert.Equal(0, await service.CountAsync("SELECT COUNT(*) FROM devices WHERE device_id = 'someone-new'"));

        // Only a hash is kept; a secret too short to be one is bad input.
        Assert.Equal(0, await service.CountAsync("SELECT COUNT(*) FROM devices WHERE secret_hash = @s", ("@s", secret)));
        // The old device's empty entry was filled when it showed its first secret, so no row is
        // left without one.
        Assert.Equal(0, await service.CountAsync("SELECT COUNT(*) FROM devices WHERE secret_hash = ''"));
        Assert.Equal(400, (await register("someone-new", "short", null)).Http);
    }

    [SkippableFact]
    public async Task Every_device_endpoint_needs_that_device_s_token()
    {
        await using var service = await StartAsync();
        var owner = await service.RegisterAsync();
        // Gives the account coins and results, so an unwanted write or deletion would show in the
        // comparison at the end.
        await service.EarnAsync(owner, 3);
        var other = await service.RegisterAsync();
        // Kept for the last check: after all refused requests the coins, score and name must be
        // the same.
        var before = await service.DetailsAsync(owner);
        var query = "?DeviceID=" + owner.DeviceId;

        // Each body names the owner's device, so only the authorization header can decide the
        // outcome. A new device endpoint that takes a POST belongs in this list.
        var posts = new (string Path, string Body)[]
        {
            ("api/HomeApi/DisplaybyId", Device(owner).ToString()),
            ("api/HomeApi/UpdateUserName", Device(owner).Add("UserName", "Thief").ToString()),
            ("api/HomeApi/DeleteUser", Device(owner).ToString()),
            ("/api/HomeApi/SaveAchievement", Device(owner).Add("AchievementID", 1).ToString()),
            ("/api/HomeApi/SaveSingleLevelDetail", Device(owner).Add("Score", 10).Add("Coin", 10).Add("Lvl", 1).ToString()),
            ("/api/HomeApi/DisplayAllLevelDetail", Device(owner).ToString()),
            ("/api/HomeApi/PurchaseArrow", Device(owner).Add("ArrowName", "Stone Arrow").Add("Coin", 300).ToString()),
            ("api/HomeApi/PurchaseSkill", Device(owner).Add("SkillName", "Fire Arrow").Add("Coin", 150).Add("Lvl", 1).ToString()),
            ("api/HomeApi/LiftUpgrade", Device(owner).Add("LiftLvl", 2).Add("Coin", 400f).ToString()),
            ("api/HomeApi/SaveCoin", Device(owner).Add("Score", 0).Add("Coin", 50).ToString()),
            // Bodies the device's own token would get refused: the token is judged first.
            ("/api/HomeApi/SaveSingleLevelDetail", Device(owner).Add("Score", 10).Add("Coin", 10).Add("Lvl", 9).ToString()),
            ("/api/HomeApi/SaveSingleLevelDetail", Device(owner).Add("Score", 999_999).Add("Coin", 999_999).Add("Lvl", 1).ToString()),
            ("/api/HomeApi/PurchaseArrow", Device(owner).Add("ArrowName", "No Arrow").Add("Coin", 1).ToString()),
            ("/api/HomeApi/PurchaseArrow", Device(owner).Add("ArrowName", "Stone Arrow").Add("Coin", "cheap").ToString()),
            ("api/HomeApi/LiftUpgrade", Device(owner).Add("LiftLvl", 1).Add("Coin", 0).ToString()),
        };
        // The endpoints read with GET, which take the device id from the query instead of a body.
        var gets = new[] { "/api/HomeApi/DisplayAchievement", "/api/HomeApi/DisplayPurchaseArrowHistoryByDeviceID", "/api/HomeApi/DisplayLift", "/api/HomeApi/DisplaySkillUpgradeDamageGroupwise" };

        // Six headers: none, empty, the scheme without a token, another device's token, the
        // owner's token with one character added, and another scheme. With 15 posts and 4 gets
        // this makes 114 requests.
        foreach (var authorization in new string?[] { null, "", "bearer ", "bearer " + other.Token, "bearer " + owner.Token + "x", "Basic abc" })
        {
            foreach (var (path, body) in posts)
            {
                var reply = await service.PostRawAsync(path, body, authorization);
                // Status 401 for each body shows the order of checks: a body judged first would
                // answer some of these with a different refusal.
                Assert.True(reply is { Status: 0, Http: 401 }, $"{path} with '{authorization}': {reply.Http} {reply.Text}");
            }
            foreach (var path in gets)
            {
                // This helper takes a player, not a header, so the first seven characters, the
                // length of the scheme and its space, are cut off. A value no longer than that
                // becomes an empty token, and a null one sends no player.
                var get = await service.GetAsync(path + query, authorization is null ? null : new Player(owner.DeviceId, authorization.Length > 7 ? authorization[7..] : ""));
                Assert.True(get is { Status: 0, Http: 401 }, $"{path} with '{authorization}': {get.Http} {get.Text}");
            }
        }
        Assert.Equal(before, await service.DetailsAsync(owner));
        // The purchases above are refused before anything is written, so no item belongs to
        // anyone.
        Assert.Equal(0, await service.CountAsync("SELECT COUNT(*) FROM owned_items"));
    }
}

public sealed class SqliteDeviceTests : DeviceTests<OnSqlite>;

public sealed class PostgresDeviceTests : DeviceTests<OnPostgres>;
