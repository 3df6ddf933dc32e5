using System.Diagnostics;
using System.Text;

namespace Quellmoor.Bench.Service;

/// <summary>
/// Requests counts failed requests too, so Failures is a part of it, and the rate and the
/// percentiles cover both.
/// </summary>
internal sealed record LoadResult(string Name, long Requests, long Failures, double Seconds, double P50Ms, double P99Ms)
{
    public double Rps => Requests / Seconds;

    /// <summary>CPU µs per request in this process (load clients and service together), and in the database's backends.</summary>
    public (double Process, double Database) CpuUs { get; init; } = (double.NaN, double.NaN);

    /// <summary>This process's collections in the window (gen0 counts every one) and the time it stood still for them.</summary>
    public (int Collections, int Gen1, double PauseMs, long Bytes) Gc { get; init; }

    /// <summary>
    /// The floor of 1 keeps a window without a single finished request from dividing by zero.
    /// </summary>
    public string GcText => $"{(double)Gc.Bytes / Math.Max(1, Requests) / 1024:0.0} KB/req, GC {Gc.Collections} ({Gc.Gen1} gen1+) {Gc.PauseMs:0} ms paused";
}

/// <summary>A closed-loop load: each of N clients sends its next request as soon as the last one is answered.</summary>
internal static class LoadRun
{
    /// <summary>
    /// Shared by all runs, so a later run can reuse open connections. Clients beyond 1024 on one
    /// server would wait for a connection, and that wait would count as latency.
    /// </summary>
    private static readonly HttpClient s_client = new(new SocketsHttpHandler
    {
        MaxConnectionsPerServer = 1024,
        PooledConnectionLifetime = Timeout.InfiniteTimeSpan,
        UseProxy = false,
    });

    // What the checks of an answer look at: its start (every check's text sits there), so that the
    // load's own cost stays small beside the service's.
    private const int Inspected = 256;

    public static async Task<LoadResult> RunAsync(string name, int clients, TimeSpan warmup, TimeSpan duration, Func<long, HttpRequestMessage> next, Func<string, bool> ok, string? database = null, AllocationSampler? allocations = null)
    {
        long sequence = 0;
        var measuring = false;
        var stop = false;
        var latencies = new List<long>[clients];
        var failures = new long[clients];
        var workers = Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
        {
            var own = latencies[c] = new List<long>(1 << 16);
            var buffer = new byte[16 * 1024];
            while (!Volatile.Read(ref stop))
            {
                using var request = next(Interlocked.Increment(ref sequence));
                var start = Stopwatch.GetTimestamp();
                bool good;
                try
                {
                    using var response = await s_client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
                    await using var body = await response.Content.ReadAsStreamAsync();
                    var length = 0;
                    int read;
                    while ((read = await body.ReadAsync(buffer.AsMemory(Math.Min(length, Inspected)))) > 0)
                    {
                        length += read;
                    }
                    good = response.IsSuccessStatusCode && ok(Encoding.UTF8.GetString(buffer, 0, Math.Min(length, Inspected)));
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
        var (gen0, gen1, paused, allocated) = (GC.CollectionCount(0), GC.CollectionCount(1), GC.GetTotalPauseDuration(), GC.GetTotalAllocatedBytes(true));
        Volatile.Write(ref measuring, true);
        allocations?.Start();
        var watch = Stopwatch.StartNew();
        await Task.Delay(duration);
        // The window ends here: reading the meters below takes time of its own, in which nothing is counted.
        var seconds = watch.Elapsed.TotalSeconds;
        Volatile.Write(ref measuring, false);
        // The clients stop now, not after the meters are read: requests sent meanwhile would count
        // in the database's CPU (and its statements) but not among the requests.
        Volatile.Write(ref stop, true);
        allocations?.Stop();
        var gc = (GC.CollectionCount(0) - gen0, GC.CollectionCount(1) - gen1, (GC.GetTotalPauseDuration() - paused).TotalMilliseconds, GC.GetTotalAllocatedBytes(true) - allocated);
        var (self, _, backends) = await cpu.StopAsync();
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
            Gc = gc,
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
