using System.Net;
using System.Threading.RateLimiting;

namespace Quellmoor.Service.Transfers;

/// <summary>
/// Budgets of redemption attempts, per address and per code prefix (its first four characters), each
/// per hour. The prefix budget holds however many addresses a guesser has: with 5 an hour on each of
/// the 2^20 prefixes, at most 5.2 million guesses an hour reach the store, against 2^60 codes.
/// </summary>
public sealed class TransferAttempts(RateLimitOptions options) : IAsyncDisposable
{
    public const int PrefixLength = 4;

    private readonly PartitionedRateLimiter<string> _limiter = PartitionedRateLimiter.Create<string, string>(key =>
        RateLimitPartition.GetFixedWindowLimiter(key, k => new FixedWindowRateLimiterOptions
        {
            PermitLimit = k.StartsWith('a') ? options.TransferAttemptsPerHour : options.TransferAttemptsPerCodePerHour,
            Window = TimeSpan.FromHours(1),
            QueueLimit = 0,
        }));

    /// <summary>How long to wait when an attempt is over either budget; null when it may go on (and is counted).</summary>
    public TimeSpan? Refuse(IPAddress? address, string? code)
    {
        if (!options.Enabled)
        {
            return null;
        }
        using var byAddress = _limiter.AttemptAcquire("a" + (address ?? IPAddress.None));
        if (!byAddress.IsAcquired)
        {
            return Wait(byAddress);
        }
        if (code is null)
        {
            return null;
        }
        using var byPrefix = _limiter.AttemptAcquire("p" + code[..PrefixLength]);
        return byPrefix.IsAcquired ? null : Wait(byPrefix);
    }

    private static TimeSpan Wait(RateLimitLease lease) =>
        lease.TryGetMetadata(MetadataName.RetryAfter, out var wait) ? wait : TimeSpan.FromMinutes(1);

    public ValueTask DisposeAsync() => _limiter.DisposeAsync();
}
