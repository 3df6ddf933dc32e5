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
