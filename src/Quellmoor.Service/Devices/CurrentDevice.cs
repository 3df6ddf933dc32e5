using Quellmoor.Contract;
using Quellmoor.Service.Infrastructure;

namespace Quellmoor.Service.Devices;

public sealed record Device(long Id, string DeviceId, string UserName, long Coins, long TotalScore, long HighestLevel, long EnemiesBound, long CoinsSpent, long CreatedAt);

/// <summary>
/// The device a write names inside its own statements (<see cref="Sql"/> stands where a row id
/// would): by its row id once looked up, or by the request's token and identifier, so that the
/// write's batch checks the token itself and needs no lookup of its own.
/// </summary>
public sealed record DeviceRef(long? Id, string? TokenHash = null, string? UnconfirmedDeviceId = null)
{
    public static DeviceRef Token(string tokenHash, string deviceId) => new(null, tokenHash, deviceId);

    public string Sql => Id is null ? "(SELECT id FROM devices WHERE token_hash = @h AND device_id = @did)" : "@id";

    public (string Name, object Value)[] Args => Id is { } id ? [("@id", id)] : [("@h", TokenHash!), ("@did", UnconfirmedDeviceId!)];
}

/// <summary>The device whose token came with the request, looked up once per request.</summary>
public sealed class CurrentDevice(Database db, IHttpContextAccessor http, TokenDevices known)
{
    /// <summary>The one read of a request's device, by the hash (@h) of its token.</summary>
    public const string LookupSql =
        "SELECT id, device_id, user_name, coins, total_score, highest_level, enemies_bound, coins_spent, created_at FROM devices WHERE token_hash = @h";

    private Device? _device;
    private bool _looked;
    private string? _hash;
    private bool _hashed;

    /// <summary>The hash of the request's token; null when it carries none.</summary>
    public string? TokenHash
    {
        get
        {
            if (!_hashed)
            {
                _hashed = true;
                var token = Tokens.FromAuthorization(http.HttpContext?.Request.Headers.Authorization.ToString());
                _hash = token is null ? null : Tokens.Hash(token);
            }
            return _hash;
        }
    }

    public async Task<Device?> GetAsync()
    {
        if (_looked)
        {
            return _device;
        }
        _looked = true;
        if (TokenHash is not { } hash)
        {
            return null;
        }
        await using var connection = await db.OpenAsync();
        await using (var command = connection.Command(LookupSql, null, ("@h", hash)))
        await using (var reader = await command.ExecuteReaderAsync())
        {
            if (await reader.ReadAsync())
            {
                _device = new Device(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.GetInt64(3), reader.GetInt64(4), reader.GetInt64(5), reader.GetInt64(6), reader.GetInt64(7), reader.GetInt64(8));
            }
        }
        if (_device is null)
        {
            known.Forget(hash);
        }
        else
        {
            known.Remember(hash, _device.Id);
        }
        return _device;
    }

    /// <summary>
    /// The device named by the request, when the token belongs to it. A missing or malformed
    /// identifier is bad input; any other mismatch is answered as not authorised.
    /// </summary>
    public async Task<(Device? Device, IResult? Refusal)> RequireAsync(string? deviceId)
    {
        if (!Validate.IsDeviceId(deviceId))
        {
            return (null, Answer.BadInput("Missing or invalid DeviceID"));
        }
        var device = await GetAsync();
        return device is not null && string.Equals(device.DeviceId, deviceId, StringComparison.Ordinal)
            ? (device, null)
            : (null, Answer.NotAuthorised());
    }

    /// <summary>
    /// Reads a form or JSON body and the device its "DeviceID" names, when the token belongs to it;
    /// otherwise the refusal to answer with.
    /// </summary>
    public async Task<DeviceRequest> ReadAsync(HttpRequest request)
    {
        var (fields, refusal) = await RequestFields.ReadAsync(request);
        if (fields is null)
        {
            return new DeviceRequest(null!, null!, refusal);
        }
        var (device, denied) = await RequireAsync(fields.Text(Members.DeviceId));
        return device is null ? new DeviceRequest(fields, null!, denied) : new DeviceRequest(fields, device, null);
    }

    /// <summary>
    /// Reads the body and names its device for a write on PostgreSQL, where a lookup is a round
    /// trip of its own: by token, checked by the write itself, unless the device was looked up
    /// already (the rate limiter does when it has not seen the token). SQLite looks it up.
    /// </summary>
    public async Task<WriteRequest> ReadForWriteAsync(HttpRequest request)
    {
        var (fields, refusal) = await RequestFields.ReadAsync(request);
        if (fields is null)
        {
            return new WriteRequest(null!, null!, refusal);
        }
        var deviceId = fields.Text(Members.DeviceId);
        if (_looked || db.Provider != StorageProvider.Postgres)
        {
            var (device, denied) = await RequireAsync(deviceId);
            return device is null ? new WriteRequest(fields, null!, denied) : new WriteRequest(fields, new DeviceRef(device.Id), null);
        }
        if (!Validate.IsDeviceId(deviceId))
        {
            return new WriteRequest(fields, null!, Answer.BadInput("Missing or invalid DeviceID"));
        }
        return TokenHash is { } hash
            ? new WriteRequest(fields, DeviceRef.Token(hash, deviceId!), null)
            : new WriteRequest(fields, null!, Answer.NotAuthorised());
    }

    /// <summary>
    /// What to answer instead of <paramref name="refusal"/> for a device the write named by token:
    /// not authorised unless the token belongs to it, as if it had been looked up first.
    /// </summary>
    public async Task<IResult> RefuseAsync(DeviceRef device, IResult refusal)
    {
        if (device.UnconfirmedDeviceId is not { } deviceId)
        {
            return refusal;
        }
        var (_, denied) = await RequireAsync(deviceId);
        return denied ?? refusal;
    }
}

/// <summary>A request's body and its device; <see cref="Refusal"/> is set, and the others are not, when either failed.</summary>
public readonly record struct DeviceRequest(RequestFields Fields, Device Device, IResult? Refusal);

/// <summary>A write's body and the device it names; <see cref="Refusal"/> is set, and the others are not, when either failed.</summary>
public readonly record struct WriteRequest(RequestFields Fields, DeviceRef Device, IResult? Refusal);
