using System.Data.Common;
using System.Security.Cryptography;
using Quellmoor.Contract;
using Quellmoor.Service.Devices;
using Quellmoor.Service.Infrastructure;

namespace Quellmoor.Service.Transfers;

/// <summary>
/// Moving an account to another computer: the old device asks for a one-time code, the new one
/// brings it with its own id and secret and takes the account over; the old device's token and id
/// stop working. Only a hash of a live code is kept.
/// </summary>
public static class TransferEndpoints
{
    /// <summary>One answer for every code that does not work, so a refusal tells a guesser nothing.</summary>
    public const string NotValid = "This transfer code is not valid: check it, or ask the other computer for a new one";

    public const string Moved = "This device's progress moved to another computer";

    public static void MapTransfers(this IEndpointRouteBuilder app)
    {
        app.MapDeviceGroup(DeviceBinding.Body).MapPost(Paths.Route(Paths.TransferCode), IssueAsync);
        app.MapPost(Paths.Route(Paths.RedeemTransferCode), RedeemAsync);
    }

    private static async Task<IResult> IssueAsync(CurrentDevice current, Database db, TimeProvider clock)
    {
        var code = TransferCodes.FromBits(BitConverter.ToUInt64(RandomNumberGenerator.GetBytes(8)) >> 4);
        var expires = clock.GetUtcNow().Add(TransferCodes.ValidFor).ToUnixTimeSeconds();
        // One live code per device: asking again voids the one before.
        await db.ExecAtomicAsync(
            """
            INSERT INTO transfer_codes (device, code_hash, expires_at) VALUES (@id, @h, @exp)
            ON CONFLICT (device) DO UPDATE SET code_hash = excluded.code_hash, expires_at = excluded.expires_at
            """,
            ("@id", current.Device.Id), ("@h", Tokens.Hash(code)), ("@exp", expires));
        return Answer.Ok(new Dictionary<string, object>
        {
            [Members.TransferCode] = TransferCodes.Grouped(code),
            [Members.ExpiresAt] = expires,
        });
    }

    private static async Task<IResult> RedeemAsync(HttpRequest request, Database db, TimeProvider clock, TransferAttempts attempts)
    {
        var (fields, refusal) = await RequestFields.ReadAsync(request);
        if (fields is null)
        {
            return refusal!;
        }
        var deviceId = fields.Text(Members.DeviceId);
        var secret = fields.Text(Members.DeviceSecret);
        if (!Validate.IsDeviceId(deviceId) || !Validate.IsDeviceSecret(secret))
        {
            return Answer.BadInput($"A transfer needs the new device's {Members.DeviceId} and {Members.DeviceSecret}");
        }
        var code = TransferCodes.Normalize(fields.Text(Members.TransferCode));
        if (attempts.Refuse(request.HttpContext.Connection.RemoteIpAddress, code) is { } wait)
        {
            request.HttpContext.Response.Headers.RetryAfter = ((int)Math.Ceiling(wait.TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);
            return Answer.Refuse("Too many transfer attempts; try again later", StatusCodes.Status429TooManyRequests);
        }
        if (code is null)
        {
            return Answer.Refuse(NotValid);
        }

        var now = clock.GetUtcNow().ToUnixTimeSeconds();
        var token = Tokens.New();
        await using var write = await db.BeginWriteAsync();
        // Taking the code's row is the one step two redemptions race for: the one that deletes it wins.
        var taken = await RowAsync(write, "DELETE FROM transfer_codes WHERE code_hash = @h RETURNING device, expires_at",
            r => (Account: r.GetInt64(0), ExpiresAt: r.GetInt64(1)), ("@h", Tokens.Hash(code)));
        if (taken is not { } live || live.ExpiresAt <= now)
        {
            // A dead code is gone either way.
            await write.CommitAsync();
            return Answer.Refuse(NotValid);
        }
        var lockAccount = "SELECT device_id FROM devices WHERE id = @id" + (db.Provider == StorageProvider.Postgres ? " FOR UPDATE" : "");
        var oldDeviceId = (await RowAsync(write, lockAccount, r => (Id: r.GetString(0), Found: true), ("@id", live.Account)))?.Id;
        if (oldDeviceId is null)
        {
            await write.CommitAsync();
            return Answer.Refuse(NotValid);
        }
        if (oldDeviceId == deviceId)
        {
            // Rolled back: the code still works on the other computer.
            return Answer.Refuse("This code moves the progress to another computer: enter it there");
        }
        // The new computer's own account, if it made one, is let go; the old id is remembered as moved.
        await write.ExecAsync(
            """
            UPDATE devices SET device_id = 'replaced:' || id, token_hash = 'void:' || id, secret_hash = '' WHERE device_id = @new;
            DELETE FROM moved_devices WHERE device_id = @new;
            INSERT INTO moved_devices (device_id, moved_at) VALUES (@old, @now) ON CONFLICT (device_id) DO UPDATE SET moved_at = excluded.moved_at;
            UPDATE devices SET device_id = @new, token_hash = @t, secret_hash = @s WHERE id = @id
            """,
            ("@new", deviceId!), ("@old", oldDeviceId), ("@now", now), ("@t", Tokens.Hash(token)), ("@s", Tokens.Hash(secret!)), ("@id", live.Account));
        var details = await RowAsync(write, "SELECT user_name, coins, total_score FROM devices WHERE id = @id",
            r => (Name: r.GetString(0), Coins: r.GetInt64(1), Score: r.GetInt64(2)), ("@id", live.Account));
        await write.CommitAsync();
        return Answer.Ok(new Dictionary<string, object>
        {
            [Members.AccessToken] = token,
            [Members.TokenType] = "bearer",
            [Members.UserName] = details!.Value.Name,
            [Members.Coin] = details.Value.Coins,
            [Members.Score] = details.Value.Score,
        });
    }

    /// <summary>
    /// Whether a registration names a device whose account moved away: it is told so, and gets a new,
    /// empty account under that id only once it asks to start afresh.
    /// </summary>
    public static async Task<bool> MovedAwayAsync(Database db, string deviceId, bool startAfresh)
    {
        if (startAfresh)
        {
            await db.ExecAtomicAsync("DELETE FROM moved_devices WHERE device_id = @d", ("@d", deviceId));
            return false;
        }
        await using var connection = await db.OpenAsync();
        return await connection.LongAsync(
            "SELECT 1 FROM moved_devices m WHERE m.device_id = @d AND NOT EXISTS (SELECT 1 FROM devices WHERE device_id = @d)", null, default, ("@d", deviceId)) is not null;
    }

    private static async Task<T?> RowAsync<T>(WriteScope write, string sql, Func<DbDataReader, T> map, params (string Name, object Value)[] args)
        where T : struct
    {
        await using var command = write.Connection.Command(sql, write.Transaction, args);
        await using var reader = await command.ExecuteReaderAsync();
        return await reader.ReadAsync() ? map(reader) : default;
    }
}
