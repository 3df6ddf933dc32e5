/*
 * Tests account transfer once in a generic base class, which the two sealed classes at the end run
 * on SQLite and on PostgreSQL. A registered device gets a code through AskCodeAsync or CodeAsync,
 * and RedeemAsync spends it as another device that has no token yet. Outcomes show at two levels:
 * a code that does not work is HTTP 200 with Status 0, while a void token, a moved account, a bad
 * secret and an exhausted limit have HTTP statuses of their own. Expiry is reached by advancing
 * the service's fake clock.
 */
using Quellmoor.Contract;
using Quellmoor.Service.Tests.Support;

namespace Quellmoor.Service.Tests;

/// <summary>Moving an account to another computer with a one-time code.</summary>
public abstract class TransferTests<TStore> : ServiceTests<TStore>
    where TStore : IStore
{
    /// <summary>
    /// Given explicitly, not derived from the device id, because the old device must present the
    /// same secret when it registers again.
    /// </summary>
    private const string OldSecret = "old-computer-secret-0123456789";
    private const string NewSecret = "new-computer-secret-9876543210";

    /// <summary>
    /// Hands back the whole reply, for the test that also reads ExpiresAt; CodeAsync adds the
    /// success check and extracts the code.
    /// </summary>
    private static Task<Reply> AskCodeAsync(TestService service, Player player) =>
        service.PostFormAsync(Paths.TransferCode, [new(Members.DeviceId, player.DeviceId)], player);

    /// <summary>
    /// The null player means no Authorization header: the code, together with the new device's id
    /// and secret, is all the request has to offer.
    /// </summary>
    private static Task<Reply> RedeemAsync(TestService service, string code, string deviceId, string secret = NewSecret) =>
        service.PostFormAsync(Paths.RedeemTransferCode,
            [new(Members.TransferCode, code), new(Members.DeviceId, deviceId), new(Members.DeviceSecret, secret)], null);

    private static async Task<string> CodeAsync(TestService service, Player player)
    {
        var reply = await AskCodeAsync(service, player);
        Assert.True(reply.Status == 1, reply.Text);
        return reply.Body.GetProperty(Members.TransferCode).GetString()!;
    }

    [SkippableFact]
    public async Task A_code_moves_the_whole_account_and_the_old_computer_learns_it_moved()
    {
        await using var service = await StartAsync();
        var old = await service.RegisterAsync(secret: OldSecret);
        Assert.Equal(1, (await service.PostJsonAsync(Paths.UpdateUserName, Device(old).Add(Members.UserName, "Ann"), old)).Status);
        // Gives the account coins to spend and the 30 played levels that are counted after the
        // move.
        await service.EarnAsync(old, 30);
        var bought = await service.PostJsonAsync(Paths.BuyArrow, Device(old).Add(Members.ArrowName, "Stone Arrow").Add(Members.Coin, 1), old);
        Assert.True(bought.Status == 1, bought.Text);
        // Taken after the purchase, so the coin count to be matched later already has the price
        // deducted.
        var before = await service.DetailsAsync(old);

        var asked = await AskCodeAsync(service, old);
        var code = asked.Body.GetProperty(Members.TransferCode).GetString()!;
        // Twelve symbols in three groups, from the digits and the capitals without I, L, O and U.
        Assert.Matches("^[0-9A-HJKMNP-TV-Z]{4}-[0-9A-HJKMNP-TV-Z]{4}-[0-9A-HJKMNP-TV-Z]{4}$", code);
        // Exact equality is possible because the fake clock does not move between the request and
        // this line.
        Assert.Equal(service.Clock.GetUtcNow().AddHours(24).ToUnixTimeSeconds(), asked.Body.GetProperty(Members.ExpiresAt).GetInt64());
        // Looks for the code without its dashes anywhere in the stored column; a count of 0 shows
        // it is not kept there in readable form.
        Assert.Equal(0, await service.CountAsync("SELECT COUNT(*) FROM transfer_codes WHERE code_hash LIKE @c", ("@c", "%" + code.Replace("-", "") + "%")));

        // Typed as a person types it: lower case, spaces, an O for a zero.
        var typed = code.Replace("-", " ").Replace('0', 'o').ToLowerInvariant();
        var newId = Guid.NewGuid().ToString("N");
        var moved = await RedeemAsync(service, typed, newId);
        Assert.True(moved.Status == 1, moved.Text);
        var player = new Player(newId, moved.Body.GetProperty(Members.AccessToken).GetString()!);
        // The redemption reply itself carries the name and coins, so they are checked before any
        // further request is made.
        Assert.Equal(("Ann", before.Coins), (moved.Body.GetProperty(Members.UserName).GetString(), moved.Body.GetProperty(Members.Coin).GetInt64()));

        Assert.Equal(before, await service.DetailsAsync(player));
        var levels = await service.PostJsonAsync(Paths.PlayedLevels, Device(player), player);
        Assert.Equal(30, levels.Body.GetArrayLength());
        var arrows = await service.GetAsync(Paths.WithDevice(Paths.Arrows, newId), player);
        Assert.Contains("Stone Arrow", arrows.Text);

        // The old computer's token is void, and registering again says where the progress went.
        Assert.Equal(401, (await service.PostFormAsync(Paths.UserDetails, [new(Members.DeviceId, old.DeviceId)], old)).Http);
        var again = await service.PostFormAsync(Paths.Register,
            [new(Members.GrantType, Members.PasswordGrant), new(Members.DeviceId, old.DeviceId), new(Members.DeviceSecret, OldSecret)], null);
        // 410 with Status 0 sets a moved account apart from the 401 that its old token gets.
        Assert.Equal((410, 0), (again.Http, again.Status));
        Assert.Contains("moved to another computer", again.Body.GetString());
        // Once told, it may start afresh: an empty account under its old id, the moved one untouched.
        var fresh = await service.PostFormAsync(Paths.Register,
            [new(Members.GrantType, Members.PasswordGrant), new(Members.DeviceId, old.DeviceId), new(Members.DeviceSecret, OldSecret), new(Members.StartAfresh, "1")], null);
        Assert.Equal(200, fresh.Http);
        var restarted = new Player(old.DeviceId, fresh.Json.GetProperty(Members.AccessToken).GetString()!);
        // No coins, no score and an empty name: starting afresh brings nothing back from the moved
        // account.
        Assert.Equal((0L, 0L, ""), await service.DetailsAsync(restarted));
        Assert.Equal(before, await service.DetailsAsync(player));

        // Single use.
        Assert.Equal(0, (await RedeemAsync(service, code, Guid.NewGuid().ToString("N"))).Status);
    }

    [SkippableFact]
    public async Task Every_code_that_does_not_work_gets_the_same_answer()
    {
        await using var service = await StartAsync();
        var old = await service.RegisterAsync(secret: OldSecret);
        // Voided by the next request for the same account. The used and expiring codes below come
        // from other accounts, so they do not disturb each other.
        var stale = await CodeAsync(service, old);
        var code = await CodeAsync(service, old); // asking again voids the one before
        var used = await CodeAsync(service, await service.RegisterAsync(secret: OldSecret));
        Assert.Equal(1, (await RedeemAsync(service, used, Guid.NewGuid().ToString("N"))).Status);
        var expiring = await CodeAsync(service, await service.RegisterAsync(secret: OldSecret));
        // One second past the validity period. This also ends the code taken for the old device
        // above, hence the new one on the next line.
        service.Clock.Advance(TransferCodes.ValidFor + TimeSpan.FromSeconds(1));
        code = await CodeAsync(service, old);

        var answers = new List<string>();
        // In order: voided, spent, expired, well formed but not issued, too short, and with
        // characters outside the alphabet.
        foreach (var wrong in new[] { stale, used, expiring, "ABCD-EFGH-JKMN", "too short", "ÄÖÜ!-ABCD-EFGH" })
        {
            // A new device id per try, so the refusal can only be due to the code.
            var reply = await RedeemAsync(service, wrong, Guid.NewGuid().ToString("N"));
            Assert.Equal((200, 0), (reply.Http, reply.Status));
            answers.Add(reply.Body.GetString()!);
        }
        // One distinct text means the answer does not reveal why a code failed, or whether it ever
        // existed.
        Assert.Single(answers.Distinct());

        // The issuing computer cannot take its own code, and that try does not spend it.
        var own = await RedeemAsync(service, code, old.DeviceId, OldSecret);
        Assert.Equal(0, own.Status);
        Assert.Equal(1, (await RedeemAsync(service, code, Guid.NewGuid().ToString("N"))).Status);

        // A redemption needs the new device's id and secret.
        Assert.Equal(400, (await RedeemAsync(service, code, Guid.NewGuid().ToString("N"), "short")).Http);
    }

    [SkippableFact]
    public async Task Sixty_four_computers_redeeming_one_code_at_once_move_the_account_once()
    {
        await using var service = await StartAsync();
        var old = await service.RegisterAsync(secret: OldSecret);
        await service.EarnAsync(old, 2);
        var before = await service.DetailsAsync(old);
        var code = await CodeAsync(service, old);

        // ToArray fixes the ids. Without it, the second enumeration in Zip would generate new ones
        // that no request had used.
        var ids = Enumerable.Range(0, 64).Select(_ => Guid.NewGuid().ToString("N")).ToArray();
        // Select starts all 64 requests before any is awaited, and WhenAll returns the replies in
        // the order of ids, so Zip pairs them correctly.
        var replies = await Task.WhenAll(ids.Select(id => RedeemAsync(service, code, id)));

        var winners = ids.Zip(replies).Where(p => p.Second.Status == 1).ToArray();
        Assert.Single(winners);
        // Losers must get the ordinary refusal; a server error without a Status would read as -1
        // and fail here.
        Assert.All(replies, r => Assert.True(r.Status is 0 or 1, r.Text));
        var winner = new Player(winners[0].First, winners[0].Second.Body.GetProperty(Members.AccessToken).GetString()!);
        Assert.Equal(before, await service.DetailsAsync(winner));
        Assert.Equal(1, await service.CountAsync("SELECT COUNT(*) FROM devices WHERE device_id = @d", ("@d", winner.DeviceId)));
        // Only one account has earned coins in this database, so a ledger total equal to its
        // balance shows that the race neither doubled nor lost any.
        Assert.Equal(before.Coins, await service.CountAsync("SELECT SUM(delta) FROM coin_ledger"));
    }

    [SkippableFact]
    public async Task Guesses_are_limited_per_address_and_per_code_prefix()
    {
        // Assigns a new RateLimitOptions, so the limits under test do not depend on what the
        // shared setup put there.
        await using var service = await StartAsync(o => o.RateLimit = new RateLimitOptions { TransferAttemptsPerHour = 8, TransferAttemptsPerCodePerHour = 3 });

        async Task<Reply> Guess(string code) => await RedeemAsync(service, code, Guid.NewGuid().ToString("N"));

        // Three guesses use up the allowance for the prefix AAAA. The fourth gets 429 although the
        // address has made only 4 of its 8.
        for (var i = 0; i < 3; i++) Assert.Equal(200, (await Guess($"AAAA-0000-000{i}")).Http);
        var prefix = await Guess("AAAA-0000-0009");
        Assert.Equal(429, prefix.Http);
        Assert.NotNull(prefix.Header("Retry-After"));
        // Four different prefixes, so only the address limit counts: 3 + 1 + 4 = 8 attempts, the
        // refused one included. The ninth, with yet another prefix, is therefore turned away.
        for (var i = 0; i < 4; i++) Assert.Equal(200, (await Guess($"BBB{i}-0000-0000")).Http);
        Assert.Equal(429, (await Guess("CCCC-0000-0000")).Http);
    }
}

public sealed class SqliteTransferTests : TransferTests<OnSqlite>;

public sealed class PostgresTransferTests : TransferTests<OnPostgres>;
