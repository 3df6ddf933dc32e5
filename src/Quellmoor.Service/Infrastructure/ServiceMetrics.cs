using System.Diagnostics.Metrics;
using System.Runtime.CompilerServices;
using Microsoft.Extensions.Diagnostics.HealthChecks;
using OpenTelemetry.Metrics;

namespace Quellmoor.Service.Infrastructure;

public sealed class MetricsOptions
{
    /// <summary>Off by default: the game's own service never pays for it.</summary>
    public bool Enabled { get; set; }

    /// <summary>An OpenTelemetry collector to push to as well (e.g. http://127.0.0.1:4317); none by default.</summary>
    public string? OtlpEndpoint { get; set; }
}

/// <summary>
/// The service's own figures, beside ASP.NET Core's request durations and Npgsql's pool: what it
/// refused and why, and how the store is. Counting costs next to nothing while no one listens.
/// </summary>
public static class ServiceMetrics
{
    public const string MeterName = "Quellmoor.Service";

    /// <summary>Where Prometheus scrapes, beside the health answers and outside the game's path base.</summary>
    public const string Path = "/metrics";

    private static readonly Meter s_meter = new(MeterName);

    private static readonly Counter<long> s_rateLimited = s_meter.CreateCounter<long>(
        "quellmoor.rate_limit.refusals", "{request}", "Requests refused with 429 because a budget was spent, by budget (device, address, registrations).");

    private static readonly Counter<long> s_unavailable = s_meter.CreateCounter<long>(
        "quellmoor.unavailable", "{request}", "Requests answered 503 because the store failed.");

    private static readonly Counter<long> s_paceRefusals = s_meter.CreateCounter<long>(
        "quellmoor.results.pace_refusals", "{result}", "Level results refused because they came faster than the levels can be played.");

    private static readonly Counter<long> s_failoverRetries = s_meter.CreateCounter<long>(
        "quellmoor.store.failover_retries", "{attempt}", "Attempts run again because the primary went away, by stage (open, request).");

    private static readonly Histogram<double> s_connectionWait = s_meter.CreateHistogram<double>(
        "quellmoor.store.connection_wait", "s", "How long a request waited for a PostgreSQL connection: the pool's wait, and a failover's.",
        advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = [0.0005, 0.001, 0.0025, 0.005, 0.01, 0.025, 0.05, 0.1, 0.25, 0.5, 1, 2.5, 5, 10] });

    private static int s_storeHealthy = 1;

    static ServiceMetrics() =>
        s_meter.CreateObservableGauge("quellmoor.store.healthy", () => Volatile.Read(ref s_storeHealthy), null,
            "1 while the store answered the last readiness check, 0 after it failed.");

    public static void RateLimited(string budget) => s_rateLimited.Add(1, new KeyValuePair<string, object?>("budget", budget));

    public static void Unavailable() => s_unavailable.Add(1);

    public static void PaceRefused() => s_paceRefusals.Add(1);

    public static void FailoverRetried(bool wholeRequest) =>
        s_failoverRetries.Add(1, new KeyValuePair<string, object?>("stage", wholeRequest ? "request" : "open"));

    public static void ConnectionWaited(TimeSpan wait) => s_connectionWait.Record(wait.TotalSeconds);

    public static void StoreHealth(bool healthy) => Volatile.Write(ref s_storeHealthy, healthy ? 1 : 0);

    /// <summary>The meters, the readiness check on a timer (so the store's health is known between scrapes) and the exporters.</summary>
    public static void AddGameMetrics(this IServiceCollection services, MetricsOptions options)
    {
        if (options.Enabled)
        {
            AddOpenTelemetry(services, options);
        }
    }

    /// <summary>The scrape answer, when metrics are on.</summary>
    public static void UseMetricsEndpoint(this WebApplication app, MetricsOptions options)
    {
        if (options.Enabled)
        {
            UseScrapingEndpoint(app);
        }
    }

    // Apart, and never inlined, so that a service without metrics (the game's) does not even load OpenTelemetry.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void UseScrapingEndpoint(WebApplication app) => app.UseOpenTelemetryPrometheusScrapingEndpoint(Path);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void AddOpenTelemetry(IServiceCollection services, MetricsOptions options)
    {
        services.Configure<HealthCheckPublisherOptions>(p =>
        {
            p.Delay = TimeSpan.FromSeconds(1);
            p.Period = TimeSpan.FromSeconds(5);
        });
        services.AddSingleton<IHealthCheckPublisher, HealthGauge>();
        services.AddOpenTelemetry().WithMetrics(metrics =>
        {
            metrics.AddAspNetCoreInstrumentation()
                .AddMeter(MeterName)
                .AddMeter("Npgsql")
                .AddPrometheusExporter();
            if (!string.IsNullOrWhiteSpace(options.OtlpEndpoint))
            {
                metrics.AddOtlpExporter(o => o.Endpoint = new Uri(options.OtlpEndpoint));
            }
        });
    }

    private sealed class HealthGauge : IHealthCheckPublisher
    {
        public Task PublishAsync(HealthReport report, CancellationToken cancellationToken)
        {
            StoreHealth(report.Status == HealthStatus.Healthy);
            return Task.CompletedTask;
        }
    }
}
