using Quellmoor.Contract;
using Quellmoor.Service.Infrastructure;

namespace Quellmoor.Service.Devices;

public static class DeviceEndpoints
{
    /// <summary>The registration endpoint's name: the rate limiter tells it apart by this, however the path is spelled.</summary>
    public const string RegistrationEndpoint = "token";

    public static void MapDevices(this IEndpointRouteBuilder app)
    {
        app.MapPost(Paths.Route(Paths.Register), RegisterAsync).WithName(RegistrationEndpoint);
        // The menu posts a form to the path with a trailing slash, the probe JSON to the one without.
        var device = app.MapDeviceGroup(DeviceBinding.Body);
        device.MapPost(Paths.Route(Paths.UserDetails), UserDetails).SafeToRetry();
        // Setting the same name again changes nothing.
        device.MapPost(Paths.Route(Paths.UpdateUserName), UpdateUserNameAsync).SafeToRetry();
        device.MapPost(Paths.Route(Paths.DeleteUser), DeleteUserAsync);
    }

    private static async Task<IResult> RegisterAsync(HttpRequest request, Database db, TimeProvider clock)
    {
        var (fields, refusal) = await RequestFields.ReadAsync(request);
        if (fields is null)
        {
            return refusal!;
        }
        if (fields.Text(Members.GrantType) != Members.PasswordGrant)
        {
            return Answer.BadInput("Unsupported grant_type");
        }
        var deviceId = fields.Text(Members.DeviceId);
        if (!Validate.IsDeviceId(deviceId))
        {
            return Answer.BadInput("Missing or invalid DeviceID");
        }

        var secret = fields.Text(Members.DeviceSecret);
        if (fields.Has(Members.DeviceSecret) && !Validate.IsDeviceSecret(secret))
        {
            return Answer.BadInput($"{Members.DeviceSecret} must be {Validate.MinDeviceSecretLength} to {Validate.MaxDeviceSecretLength} visible characters");
        }
        if (secret is null)
        {
            return await RegisterWithoutSecretAsync(db, deviceId!, Tokens.FromAuthorization(request.Headers.Authorization.ToString()));
        }
        if (await Transfers.TransferEndpoints.MovedAwayAsync(db, deviceId!, startAfresh: fields.Text(Members.StartAfresh) == "1"))
        {
            return Answer.Refuse(Transfers.TransferEndpoints.Moved, StatusCodes.Status410Gone);
        }
        var current = Tokens.FromAuthorization(request.Headers.Authorization.ToString());

        // Registering again replaces the token, so only the newest one works, and only for the device
        // itself: it brings the secret the device row keeps the hash of, or a token that is still
        // valid. A row without a hash (registered before secrets existed) takes the first secret it
        // is shown. A new device's battle-time budget starts empty: its first result needs a
        // battle's worth of time.
        var token = Tokens.New();
        var registered = await db.ExecAtomicAsync(
            """
            INSERT INTO devices (device_id, token_hash, created_at, pace_at, secret_hash) VALUES (@d, @h, @now, @now, @s)
            ON CONFLICT (device_id) DO UPDATE SET token_hash = excluded.token_hash,
                secret_hash = CASE WHEN devices.secret_hash = '' THEN excluded.secret_hash ELSE devices.secret_hash END
            WHERE devices.secret_hash = '' OR (excluded.secret_hash <> '' AND devices.secret_hash = excluded.secret_hash) OR devices.token_hash = @t
            """,
            ("@d", deviceId!), ("@h", Tokens.Hash(token)), ("@now", clock.GetUtcNow().ToUnixTimeSeconds()),
            ("@s", Tokens.Hash(secret!)), ("@t", current is null ? "" : Tokens.Hash(current)));
        if (registered == 0)
        {
            return Answer.Refuse("This device is registered already: only the device itself can register it again", StatusCodes.Status403Forbidden);
        }
        return Results.Json(new { access_token = token, token_type = "bearer" });
    }

    /// <summary>
    /// A registration without a secret only renews the token of a device that shows a valid one:
    /// a new device must bring its secret, or anyone naming its id later could take it over.
    /// </summary>
    private static async Task<IResult> RegisterWithoutSecretAsync(Database db, string deviceId, string? current)
    {
        if (current is not null)
        {
            var token = Tokens.New();
            if (await db.ExecAtomicAsync("UPDATE devices SET token_hash = @h WHERE device_id = @d AND token_hash = @t",
                ("@h", Tokens.Hash(token)), ("@d", deviceId), ("@t", Tokens.Hash(current))) == 1)
            {
                return Results.Json(new { access_token = token, token_type = "bearer" });
            }
        }
        await using var connection = await db.OpenAsync();
        return await connection.LongAsync("SELECT 1 FROM devices WHERE device_id = @d", null, default, ("@d", deviceId)) is null
            ? Answer.BadInput($"A new device must send its {Members.DeviceSecret}")
            : Answer.Refuse("This device is registered already: only the device itself can register it again", StatusCodes.Status403Forbidden);
    }

    private static IResult UserDetails(CurrentDevice current)
    {
        var device = current.Device;
        return Answer.Ok(new { UserName = device.UserName, Coin = device.Coins, Score = device.TotalScore });
    }

    private static async Task<IResult> UpdateUserNameAsync(CurrentDevice current, Database db)
    {
        var name = Validate.UserName(current.Fields.Text(Members.UserName));
        if (name is null)
        {
            return Answer.BadInput($"The name must be 1 to {Validate.MaxUserNameLength} printable characters");
        }
        await db.ExecAtomicAsync("UPDATE devices SET user_name = @n WHERE id = @id", ("@n", name), ("@id", current.Device.Id));
        return Answer.Ok("Name saved");
    }

    private static async Task<IResult> DeleteUserAsync(CurrentDevice current, Database db)
    {
        // The device row is locked before any of its rows goes, as every write of the device
        // does first: a deletion and a write then run one after the other instead of deadlocking,
        // and a write that waited finds no device and adds nothing.
        await db.ExecAtomicAsync(
            $"""
            {db.LockDevice};
            DELETE FROM coin_ledger WHERE device = @id;
            DELETE FROM achievements WHERE device = @id;
            DELETE FROM owned_items WHERE device = @id;
            DELETE FROM level_results WHERE device = @id;
            DELETE FROM level_result_ids WHERE device = @id;
            DELETE FROM transfer_codes WHERE device = @id;
            DELETE FROM devices WHERE id = @id
            """,
            ("@id", current.Device.Id));
        return Answer.Ok("Account deleted");
    }
}
