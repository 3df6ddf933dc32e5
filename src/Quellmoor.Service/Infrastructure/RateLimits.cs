using System.Globalization;
using System.Net;
using System.Threading.RateLimiting;
using Quellmoor.Service.Devices;

namespace Quellmoor.Service.Infrastructure;

/// <summary>
/// Budgets per device for requests with a valid token, however the token is spelled, and per
/// peer address for registrations and for everything else, each with its own budget. A token
/// seen valid before is told by <see cref="TokenDevices"/>, so that a write can check it in its
/// own batch; any other is looked up here, for the handler too. The budgets live in this
/// process: with several instances each keeps its own.
/// </summary>
public sealed class RateLimits : IAsyncDisposable
{
    private readonly RateLimitOptions _options;
    private readonly TokenDevices _known;
    private readonly PartitionedRateLimiter<Budget> _limiter;

    private enum Kind
    {
        Registrations,
        Device,
        Address,
    }

    /// <summary>Whose budget a request spends: a device by its row id, or an address (for registrations, or without a valid token).</summary>
    private readonly record struct Budget(Kind Kind, long Device, IPAddress? Address);

    public RateLimits(RateLimitOptions options, TokenDevices known)
    {
        _options = options;
        _known = known;
        _limiter = PartitionedRateLimiter.Create<Budget, Budget>(budget => budget.Kind switch
        {
            Kind.Registrations => RateLimitPartition.GetFixedWindowLimiter(budget, _ => new FixedWindowRateLimiterOptions
            {
                PermitLimit = options.RegistrationsPerMinute,
                Window = TimeSpan.FromMinutes(1),
                QueueLimit = 0,
            }),
            Kind.Device => Bucket(budget, options.DeviceBurst, options.DevicePerSecond),
            _ => Bucket(budget, options.AddressBurst, options.AddressPerSecond),
        });
    }

    public async Task InvokeAsync(HttpContext context, RequestDelegate next)
    {
        if (!_options.Enabled)
        {
            await next(context);
            return;
        }
        var address = context.Connection.RemoteIpAddress ?? IPAddress.None;
        Budget budget;
        if (context.GetEndpoint()?.Metadata.GetMetadata<IEndpointNameMetadata>()?.EndpointName == DeviceEndpoints.RegistrationEndpoint)
        {
            budget = new Budget(Kind.Registrations, 0, address);
        }
        else
        {
            var current = context.RequestServices.GetRequiredService<CurrentDevice>();
            long? device = current.TokenHash is not { } hash ? null
                : _known.TryGet(hash, out var seen) ? seen
                : (await current.GetAsync())?.Id;
            budget = device is { } id ? new Budget(Kind.Device, id, null) : new Budget(Kind.Address, 0, address);
        }
        using var lease = _limiter.AttemptAcquire(budget);
        if (!lease.IsAcquired)
        {
            ServiceMetrics.RateLimited(budget.Kind switch { Kind.Registrations => "registrations", Kind.Device => "device", _ => "address" });
            var after = lease.TryGetMetadata(MetadataName.RetryAfter, out var wait) ? wait : TimeSpan.FromSeconds(1);
            context.Response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(after.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
            await Answer.WriteAsync(context, StatusCodes.Status429TooManyRequests, "Too many requests");
            return;
        }
        await next(context);
    }

    public ValueTask DisposeAsync() => _limiter.DisposeAsync();

    private static RateLimitPartition<Budget> Bucket(Budget budget, int burst, int perSecond) =>
        RateLimitPartition.GetTokenBucketLimiter(budget, _ => new TokenBucketRateLimiterOptions
        {
            TokenLimit = burst,
            TokensPerPeriod = perSecond,
            ReplenishmentPeriod = TimeSpan.FromSeconds(1),
            QueueLimit = 0,
        });
}
