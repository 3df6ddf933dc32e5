using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Diagnostics.HealthChecks;
using Npgsql;

namespace Quellmoor.Service.Infrastructure;

/// <summary>Readiness: the store answers a trivial query within the check's time-out.</summary>
public sealed class StoreHealthCheck(Database db) : IHealthCheck
{
    public const string ReadyTag = "ready";
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(2);

    public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken ct = default)
    {
        try
        {
            await using var connection = await db.OpenAsync(ct);
            await connection.LongAsync("SELECT 1", null, ct);
            return HealthCheckResult.Healthy();
        }
        catch (Exception e) when (StoreOutage.Is(e) || e is OperationCanceledException)
        {
            return HealthCheckResult.Unhealthy("The store does not answer: " + e.Message);
        }
    }
}

public static class StoreOutage
{
    /// <summary>Whether a failure says the store cannot be reached or cannot serve now, rather than that a statement is wrong.</summary>
    public static bool Is(Exception error) => error switch
    {
        PostgresException pg => pg.IsTransient || pg.SqlState.StartsWith("08", StringComparison.Ordinal) || pg.SqlState.StartsWith("57P", StringComparison.Ordinal)
            || pg.SqlState.StartsWith("53", StringComparison.Ordinal) || pg.SqlState == PostgresErrorCodes.InvalidCatalogName,
        NpgsqlException => true,
        // Busy, locked, cannot open, disk I/O, disk full.
        SqliteException sqlite => sqlite.SqliteErrorCode is 5 or 6 or 10 or 13 or 14,
        TimeoutException => true,
        _ => false,
    };
}

/// <summary>
/// One warning per period for a failure that every request meets while it lasts (a store outage),
/// with the number of those left out, so an outage under load is a few lines, not one per request.
/// </summary>
public sealed class ThrottledWarning(TimeProvider clock, TimeSpan period)
{
    public static readonly TimeSpan DefaultPeriod = TimeSpan.FromSeconds(5);

    private readonly object _gate = new();
    private DateTimeOffset _next = DateTimeOffset.MinValue;
    private int _leftOut;

    public TimeSpan Period => period;

    /// <summary>True when this occurrence is to be written; <paramref name="leftOut"/> is how many were not since the last one.</summary>
    public bool Due(out int leftOut)
    {
        var now = clock.GetUtcNow();
        lock (_gate)
        {
            if (now < _next)
            {
                _leftOut++;
                leftOut = 0;
                return false;
            }
            _next = now + period;
            leftOut = _leftOut;
            _leftOut = 0;
            return true;
        }
    }
}
