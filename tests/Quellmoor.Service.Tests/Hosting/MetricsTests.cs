/*
 * Checks the metrics endpoint by making a service do countable things, scraping its text and
 * reading single values out of it with Sample. One test follows requests, refusals and a database
 * outage, using a relay between service and PostgreSQL that can be cut and mended; another
 * compares the names in the sample alerts with what is published. The counters belong to the
 * process and not to a service, so exact counts hold only while no other test is running, which
 * the collection at the end ensures.
 */
using System.Globalization;
using Npgsql;
using Quellmoor.Service.Infrastructure;
using Quellmoor.Service.Tests.Support;

namespace Quellmoor.Service.Tests;

/// <summary>What an operator's Prometheus scrapes at /metrics, when it is switched on.</summary>
[Collection(MetricsCollection.Name)]
public sealed class MetricsTests
{
    /// <summary>The sum of a metric's samples whose labels include every one given, from Prometheus's text format; null when there are none.</summary>
    public static double? Sample(string scrape, string name, params string[] labels)
    {
        // Stays null until a line matches, so a metric that is absent can be told from one that is
        // 0.
        double? sum = null;
        foreach (var line in scrape.Split('\n'))
        {
            // The brace after the name keeps a longer name with the same beginning from matching,
            // and means that only samples with labels are read. Labels are compared as plain text,
            // so callers give them with their quotes, as in budget="address".
            if (line.StartsWith(name + "{", StringComparison.Ordinal) && labels.All(l => line.Contains(l, StringComparison.Ordinal)))
            {
                // The value is what follows the last space, which expects lines without a
                // timestamp. Two matching lines with 1 and 2 give 3. The invariant culture keeps
                // the decimal point from depending on the machine.
                sum = (sum ?? 0) + double.Parse(line[(line.LastIndexOf(' ') + 1)..], CultureInfo.InvariantCulture);
            }
        }
        return sum;
    }

    [SkippableFact]
    public async Task Scraped_metrics_show_requests_by_endpoint_and_status_refusals_the_pool_and_the_store_going_away()
    {
        var backend = await PostgresBackend.CreateAsync();
        var direct = new NpgsqlConnectionStringBuilder(backend.Connection);
        await using var relay = new TcpRelay(direct.Host!, direct.Port);
        await using var service = await TestService.StartAsync(backend, o =>
        {
            // Leads the service's connections through the relay, and gives a password that is easy
            // to recognise, so that the scrape can be searched for it below.
            o.Connection = new NpgsqlConnectionStringBuilder(backend.Connection) { Host = "127.0.0.1", Port = relay.Port, Password = "not-for-metrics" }.ToString();
            o.Metrics.Enabled = true;
            // With a burst of 1, the first of the three requests without a token below gets as far
            // as the 401 and the other two are refused with 429. The player's own requests do not
            // use up this budget.
            o.RateLimit = new RateLimitOptions { AddressBurst = 1, AddressPerSecond = 1 };
        });
        var scrape = async () => (await TestService.SendToAsync(HttpMethod.Get, service.Origin + "metrics")).Text;
        var player = await service.RegisterAsync();
        await service.DetailsAsync(player);
        // A result at once after registering is faster than level 1 can be played.
        Assert.Equal(0, (await service.SaveLevelAsync(player, 1, 10)).Status);
        for (var i = 0; i < 3; i++)
        {
            await service.PostFormAsync("api/HomeApi/DisplaybyId/", [new("DeviceID", player.DeviceId)], null);
        }

        var seen = await scrape();
        const string Count = "http_server_request_duration_seconds_count";
        // The route label has no trailing slash although the requests below the registration were
        // sent with one: samples are grouped by endpoint, not by the spelling of the path.
        Assert.Equal(1, Sample(seen, Count, "http_route=\"/api/HomeApi/DisplaybyId\"", "http_response_status_code=\"200\""));
        Assert.Equal(1, Sample(seen, Count, "http_route=\"/api/HomeApi/DisplaybyId\"", "http_response_status_code=\"401\""));
        Assert.Equal(2, Sample(seen, Count, "http_route=\"/api/HomeApi/DisplaybyId\"", "http_response_status_code=\"429\""));
        Assert.True(Sample(seen, "quellmoor_rate_limit_refusals_total", "budget=\"address\"") >= 2, seen);
        Assert.True(Sample(seen, "quellmoor_results_pace_refusals_total") >= 1, seen);
        Assert.NotNull(Sample(seen, "db_client_connection_count", "db_client_connection_pool_name=\"quellmoor\"", "db_client_connection_state=\"idle\""));
        Assert.True(Sample(seen, "quellmoor_store_connection_wait_seconds_count") >= 3, seen);
        Assert.DoesNotContain("not-for-metrics", seen);

        relay.Cut();
        var outage = await service.PostFormAsync("api/HomeApi/DisplaybyId/", [new("DeviceID", player.DeviceId)], player);
        Assert.Equal(503, outage.Http);
        // The readiness check runs every few seconds on its own: the gauge follows the store.
        async Task<string> WhenHealthyIs(int value)
        {
            for (var i = 0; i < 100; i++)
            {
                var now = await scrape();
                if (Sample(now, "quellmoor_store_healthy") == value)
                {
                    return now;
                }
                await Task.Delay(200);
            }
            return await scrape();
        }
        var during = await WhenHealthyIs(0);
        Assert.Equal(0, Sample(during, "quellmoor_store_healthy"));
        Assert.True(Sample(during, "quellmoor_unavailable_total") >= 1, during);
        // Exactly one, the request sent after the cut: the readiness check's own failures are not
        // counted under this route.
        Assert.Equal(1, Sample(during, Count, "http_route=\"/api/HomeApi/DisplaybyId\"", "http_response_status_code=\"503\""));
        relay.Mend();
        Assert.Equal(1, Sample(await WhenHealthyIs(1), "quellmoor_store_healthy"));
    }

    [SkippableFact]
    public async Task Every_metric_and_label_the_sample_alerts_name_is_one_the_service_publishes()
    {
        var alerts = File.ReadAllText(OperatorFilesTests.Docs("quellmoor-alerts.yml"));
        // Finds names by their prefix, so it picks up labels such as db_client_connection_state
        // along with metrics.
        var named = System.Text.RegularExpressions.Regex.Matches(alerts, @"\b(?:quellmoor|http_server|db_client)_[a-z_]+\b").Select(m => m.Value).Distinct().ToArray();
        // Guards the final check, which would pass on an empty list if the pattern stopped
        // matching.
        Assert.Contains("quellmoor_results_pace_refusals_total", named);
        await using var service = await TestService.StartAsync(await PostgresBackend.CreateAsync(), o => o.Metrics.Enabled = true);
        var player = await service.RegisterAsync();
        // Each counter shows once it has counted: a pace refusal and a failover retry are made to happen.
        await service.SaveLevelAsync(player, 1, 10);
        // Called directly, as the service runs in the test's own process and shares these
        // counters; no real failover is needed.
        ServiceMetrics.FailoverRetried(wholeRequest: true);
        ServiceMetrics.Unavailable();

        var scrape = (await TestService.SendToAsync(HttpMethod.Get, service.Origin + "metrics")).Text;

        // A metric is followed by its labels or its value, a label by its value.
        Assert.All(named, name => Assert.True(new[] { "{", " ", "=\"" }.Any(next => scrape.Contains(name + next, StringComparison.Ordinal)), name));
    }

    [Fact]
    public async Task Without_the_setting_there_is_no_metrics_endpoint()
    {
        await using var service = await TestService.StartAsync(new SqliteBackend());
        Assert.Equal(404, (await TestService.SendToAsync(HttpMethod.Get, service.Origin + "metrics")).Http);
    }
}

/// <summary>The metrics are counted per process: tests that read them run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class MetricsCollection
{
    /// <summary>
    /// The definition and the test class both use this constant. Under a different name the tests
    /// would not join this collection, and would lose its protection from parallel runs.
    /// </summary>
    public const string Name = "Metrics";
}
