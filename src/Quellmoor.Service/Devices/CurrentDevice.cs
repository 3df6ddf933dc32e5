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

/// <summary>How a route finds its request's device: what <see cref="CurrentDevice.ReadRequestAsync"/> reads.</summary>
public enum DeviceBinding
{
    /// <summary>A form or JSON body whose "DeviceID" the token must belong to.</summary>
    Body,

    /// <summary>The "DeviceID" of the query string, for the same check.</summary>
    Query,

    /// <summary>As <see cref="Body"/>, for a write that may check the token in its own batch (<see cref="CurrentDevice.Target"/>).</summary>
    Write,

    /// <summary>A body, and a token of any registered device.</summary>
    AnyDevice,
}

/// <summary>The device whose token came with the request, looked up once per request.</summary>
public sealed class CurrentDevice(Database db, IHttpContextAccessor http, TokenDevices known)
{
    /// <summary>The one read of a request's device, by the hash (@h) of its token.</summary>
    public const string LookupSql =
        "SELECT id, device_id, user_name, coins, total_score, highest_level, enemies_bound, coins_spent, created_at FROM devices WHERE token_hash = @h";

    private Device? _device;
    private bool _looked;
    private RequestFields? _fields;
    private Device? _bound;
    private DeviceRef? _target;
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

    /// <summary>The request's body when it has been bound, else null.</summary>
    public RequestFields? BoundFields => _fields;

    /// <summary>The request's body, once bound.</summary>
    public RequestFields Fields => _fields ?? throw Unbound();

    /// <summary>The device the request names (or, by <see cref="DeviceBinding.AnyDevice"/>, its token's), once bound.</summary>
    public Device Device => _bound ?? throw Unbound();

    /// <summary>The device a write names, once bound by <see cref="DeviceBinding.Write"/>.</summary>
    public DeviceRef Target => _target ?? throw Unbound();

    /// <summary>Reads what <paramref name="binding"/> asks for; the refusal to answer with when that fails.</summary>
    public async Task<IResult?> ReadRequestAsync(HttpRequest request, DeviceBinding binding)
    {
        if (binding == DeviceBinding.Query)
        {
            (_bound, var denied) = await RequireAsync(request.Query[Members.DeviceId].ToString());
            return denied;
        }
        (_fields, var refusal) = await RequestFields.ReadAsync(request);
        if (_fields is null)
        {
            return refusal;
        }
        switch (binding)
        {
            case DeviceBinding.Write:
                (_target, refusal) = await WriteTargetAsync(_fields.Text(Members.DeviceId));
                return refusal;
            case DeviceBinding.AnyDevice:
                _bound = await GetAsync();
                return _bound is null ? Answer.NotAuthorised() : null;
            default:
                (_bound, refusal) = await RequireAsync(_fields.Text(Members.DeviceId));
                return refusal;
        }
    }

    private static InvalidOperationException Unbound() => new("The route binds no such part of the request.");

    /// <summary>
    /// Names the device for a write on PostgreSQL, where a lookup is a round trip of its own: by
    /// token, checked by the write itself, unless the device was looked up already (the rate
    /// limiter does when it has not seen the token). SQLite looks it up.
    /// </summary>
    private async Task<(DeviceRef?, IResult?)> WriteTargetAsync(string? deviceId)
    {
        if (_looked || db.Provider != StorageProvider.Postgres)
        {
            var (device, denied) = await RequireAsync(deviceId);
            return device is null ? (null, denied) : (new DeviceRef(device.Id), null);
        }
        if (!Validate.IsDeviceId(deviceId))
        {
            return (null, Answer.BadInput("Missing or invalid DeviceID"));
        }
        return TokenHash is { } hash ? (DeviceRef.Token(hash, deviceId!), null) : (null, Answer.NotAuthorised());
    }

    /// <summary>
    /// What to answer instead of <paramref name="refusal"/> for a device the write named by token:
    /// not authorised unless the token belongs to it, as if it had been looked up first.
    /// </summary>
    public async Task<IResult> RefuseAsync(DeviceRef device, IResult refusal) =>
        (await ConfirmAsync(device)).Denied ?? refusal;

    /// <summary>The row id of a device a write named, looked up when it was named by token; otherwise the refusal.</summary>
    public async Task<(long? Id, IResult? Denied)> ConfirmAsync(DeviceRef device)
    {
        if (device.UnconfirmedDeviceId is not { } deviceId)
        {
            return (device.Id, null);
        }
        var (found, denied) = await RequireAsync(deviceId);
        return (found?.Id, denied);
    }
}

public static class DeviceRoutes
{
    /// <summary>
    /// Routes whose handlers find the request's body and device bound in <see cref="CurrentDevice"/>
    /// as <paramref name="binding"/> says; a request that fails either is answered here.
    /// </summary>
    public static RouteGroupBuilder MapDeviceGroup(this IEndpointRouteBuilder app, DeviceBinding binding)
    {
        var group = app.MapGroup("");
        group.AddEndpointFilter(async (context, next) =>
            await context.HttpContext.RequestServices.GetRequiredService<CurrentDevice>().ReadRequestAsync(context.HttpContext.Request, binding) is { } refusal
                ? (object)refusal
                : await next(context));
        return group;
    }
}
