using System.Diagnostics;
using System.Text;

namespace Quellmoor.Bench.Service;

internal sealed record LoadResult(string Name, long Requests, long Failures, double Seconds, double P50Ms, double P99Ms)
{
    public double Rps => Requests / Seconds;

    /// <summary>CPU µs per request in this process (load clients and service together), and in the database's backends.</summary>
    public (double Process, double Database) CpuUs { get; init; } = (double.NaN, double.NaN);
}

/// <summary>A closed-loop load: each of N clients sends its next request as soon as the last one is answered.</summary>
internal static class LoadRun
{
    private static readonly HttpClient s_client = new(new SocketsHttpHandler
    {
        MaxConnectionsPerServer = 1024,
        PooledConnectionLifetime = Timeout.InfiniteTimeSpan,
        UseProxy = false,
    });

    public static async Task<LoadResult> RunAsync(string name, int clients, TimeSpan warmup, TimeSpan duration, Func<long, HttpRequestMessage> next, Func<string, bool> ok, string? database = null)
    {
        long sequence = 0;
        var measuring = false;
        var stop = false;
        var latencies = new List<long>[clients];
        var failures = new long[clients];
        var workers = Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
        {
            var own = latencies[c] = new List<long>(1 << 16);
            while (!Volatile.Read(ref stop))
            {
                using var request = next(Interlocked.Increment(ref sequence));
                var start = Stopwatch.GetTimestamp();
                bool good;
                try
                {
                    using var response = await s_client.SendAsync(request);
                    var text = await response.Content.ReadAsStringAsync();
                    good = response.IsSuccessStatusCode && ok(text);
                }
                catch (HttpRequestException)
                {
                    good = false;
                }
                var elapsed = Stopwatch.GetTimestamp() - start;
                if (Volatile.Read(ref measuring))
                {
                    own.Add(elapsed);
                    if (!good)
                    {
                        failures[c]++;
                    }
                }
            }
        })).ToArray();

        await Task.Delay(warmup);
        if (database is not null)
        {
            await StatementStats.ResetAsync();
        }
        var cpu = CpuMeter.Start(database ?? "");
        Volatile.Write(ref measuring, true);
        var watch = Stopwatch.StartNew();
        await Task.Delay(duration);
        Volatile.Write(ref measuring, false);
        var (self, _, backends) = await cpu.StopAsync();
        var seconds = watch.Elapsed.TotalSeconds;
        Volatile.Write(ref stop, true);
        await Task.WhenAll(workers);

        var all = latencies.SelectMany(l => l).ToArray();
        if (database is not null)
        {
            await StatementStats.PrintAsync(name, database, all.Length);
        }
        Array.Sort(all);
        double Percentile(double p) => all.Length == 0 ? double.NaN : all[Math.Min(all.Length - 1, (int)(p * all.Length))] * 1000.0 / Stopwatch.Frequency;
        double PerRequest(double cpuSeconds) => all.Length == 0 ? double.NaN : cpuSeconds * 1e6 / all.Length;
        return new LoadResult(name, all.Length, failures.Sum(), seconds, Percentile(0.50), Percentile(0.99))
        {
            CpuUs = (PerRequest(self), database is null ? double.NaN : PerRequest(backends)),
        };
    }

    public static HttpRequestMessage Json(string url, string body, string? authorization) =>
        With(new HttpRequestMessage(HttpMethod.Post, url) { Content = new StringContent(body, Encoding.UTF8, "application/json") }, authorization);

    public static HttpRequestMessage Form(string url, IEnumerable<KeyValuePair<string, string>> fields, string? authorization) =>
        With(new HttpRequestMessage(HttpMethod.Post, url) { Content = new FormUrlEncodedContent(fields) }, authorization);

    public static HttpRequestMessage Get(string url, string? authorization) => With(new HttpRequestMessage(HttpMethod.Get, url), authorization);

    private static HttpRequestMessage With(HttpRequestMessage request, string? authorization)
    {
        if (authorization is not null)
        {
            request.Headers.TryAddWithoutValidation("Authorization", authorization);
        }
        return request;
    }
}
