using Quellmoor.Contract;
using Quellmoor.Service.Infrastructure;

namespace Quellmoor.Service.Devices;

public sealed record Device(long Id, string DeviceId, string UserName, long Coins, long TotalScore, long HighestLevel, long EnemiesBound, long CoinsSpent, long CreatedAt);

/// <summary>The device whose token came with the request, looked up once per request.</summary>
public sealed class CurrentDevice(Database db, IHttpContextAccessor http)
{
    /// <summary>The one read of a request's device, by the hash (@h) of its token.</summary>
    public const string LookupSql =
        "SELECT id, device_id, user_name, coins, total_score, highest_level, enemies_bound, coins_spent, created_at FROM devices WHERE token_hash = @h";

    private Device? _device;
    private bool _looked;

    public async Task<Device?> GetAsync()
    {
        if (_looked)
        {
            return _device;
        }
        _looked = true;
        var token = Tokens.FromAuthorization(http.HttpContext?.Request.Headers.Authorization.ToString());
        if (token is null)
        {
            return null;
        }
        await using var connection = await db.OpenAsync();
        var rows = await connection.ListAsync(
            LookupSql,
            r => new Device(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetInt64(3), r.GetInt64(4), r.GetInt64(5), r.GetInt64(6), r.GetInt64(7), r.GetInt64(8)),
            ("@h", Tokens.Hash(token)));
        _device = rows.Count == 1 ? rows[0] : null;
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
}

/// <summary>A request's body and its device; <see cref="Refusal"/> is set, and the others are not, when either failed.</summary>
public readonly record struct DeviceRequest(RequestFields Fields, Device Device, IResult? Refusal);
