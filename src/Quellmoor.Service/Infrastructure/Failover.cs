using System.Net.Sockets;
using Npgsql;

namespace Quellmoor.Service.Infrastructure;

/// <summary>Where reads that may be a second old go on a cluster with standbys.</summary>
public enum StaleReads
{
    Primary,
    PreferStandby,
}

/// <summary>
/// Riding out a change of primary on a PostgreSQL cluster: a connection that cannot be opened is
/// tried again (nothing was sent), and a request whose endpoint is marked <see cref="SafeToRetry"/>
/// is run again from the start when the primary went away under it. Anything else answers 503 and
/// the game sends it again. The one place that decides a retry.
/// </summary>
public sealed class Failover(TimeSpan window)
{
    /// <summary>How long a request waits for a new primary, on a cluster (more than one host).</summary>
    public static readonly TimeSpan ClusterWindow = TimeSpan.FromSeconds(10);

    // The wall clock, not the game's: a primary is elected in real seconds.
    private static readonly TimeProvider s_clock = TimeProvider.System;
    private static readonly TimeSpan FirstPause = TimeSpan.FromMilliseconds(100);
    private static readonly TimeSpan LongestPause = TimeSpan.FromSeconds(1);

    /// <summary>Off (zero) for one server: an outage there answers 503 at once, as the game expects of a down service.</summary>
    public bool Enabled => window > TimeSpan.Zero;

    /// <summary>Whether a failure says the primary went away (crashed, shut down, demoted) rather than that a statement is wrong or the pool is full.</summary>
    public static bool LostPrimary(Exception error) => error switch
    {
        // Shut down, crashed, starting up or now a standby, or the connection failed.
        PostgresException pg => pg.SqlState is PostgresErrorCodes.AdminShutdown or PostgresErrorCodes.CrashShutdown or PostgresErrorCodes.CannotConnectNow
            or PostgresErrorCodes.ReadOnlySqlTransaction || pg.SqlState.StartsWith("08", StringComparison.Ordinal),
        // A wait for a free connection is load, not a lost primary: retrying it only adds load.
        NpgsqlException npgsql => npgsql.InnerException is not TimeoutException,
        IOException or SocketException => true,
        _ => false,
    };

    /// <summary>Opens a connection, waiting out a change of primary within the window.</summary>
    public async Task<T> OpenAsync<T>(Func<CancellationToken, ValueTask<T>> open, CancellationToken ct)
    {
        if (!Enabled)
        {
            return await open(ct);
        }
        var deadline = s_clock.GetUtcNow() + window;
        var pause = FirstPause;
        while (true)
        {
            try
            {
                return await open(ct);
            }
            catch (Exception e) when (LostPrimary(e) && s_clock.GetUtcNow() + pause < deadline)
            {
                ServiceMetrics.FailoverRetried(wholeRequest: false);
                await Task.Delay(pause, s_clock, ct);
                pause = Next(pause);
            }
        }
    }

    /// <summary>Runs the rest of the pipeline again when the primary went away and the endpoint says a second run is safe.</summary>
    public async Task RunAsync(HttpContext context, RequestDelegate next)
    {
        var safe = context.GetEndpoint()?.Metadata.GetMetadata<SafeToRetry>();
        if (safe is not null)
        {
            // The body is read again by a second run.
            context.Request.EnableBuffering();
        }
        var deadline = s_clock.GetUtcNow() + window;
        var pause = FirstPause;
        var services = context.RequestServices;
        AsyncServiceScope? rerun = null;
        try
        {
            while (true)
            {
                try
                {
                    await next(context);
                    return;
                }
                catch (Exception e) when (LostPrimary(e))
                {
                    // Npgsql empties the pool itself on such a failure: the next run opens live connections.
                    if (safe is null || context.Response.HasStarted || !safe.Holds(context) || s_clock.GetUtcNow() + pause >= deadline)
                    {
                        throw;
                    }
                    ServiceMetrics.FailoverRetried(wholeRequest: true);
                    await Task.Delay(pause, s_clock, context.RequestAborted);
                    pause = Next(pause);
                    context.Request.Body.Position = 0;
                    // A run from the start: nothing the failed one looked up (its device, say) carries over.
                    if (rerun is { } used)
                    {
                        await used.DisposeAsync();
                    }
                    rerun = services.GetRequiredService<IServiceScopeFactory>().CreateAsyncScope();
                    context.RequestServices = rerun.Value.ServiceProvider;
                }
            }
        }
        finally
        {
            context.RequestServices = services;
            if (rerun is { } last)
            {
                await last.DisposeAsync();
            }
        }
    }

    private static TimeSpan Next(TimeSpan pause) => pause * 2 < LongestPause ? pause * 2 : LongestPause;
}

/// <summary>
/// Marks an endpoint whose second run after a lost answer changes nothing the first one did (a
/// read, or a write its own statements guard), so the service may run it again on a new primary.
/// </summary>
public sealed class SafeToRetry(Func<HttpContext, bool>? when = null)
{
    public bool Holds(HttpContext context) => when?.Invoke(context) ?? true;
}

public static class SafeToRetryEndpoints
{
    /// <summary>The endpoint may be run again on a new primary, always or when <paramref name="when"/> holds for the request.</summary>
    public static TBuilder SafeToRetry<TBuilder>(this TBuilder builder, Func<HttpContext, bool>? when = null)
        where TBuilder : IEndpointConventionBuilder =>
        builder.WithMetadata(new SafeToRetry(when));
}
