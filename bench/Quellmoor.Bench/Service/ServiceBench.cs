/*
 * Turns command-line options into load runs against a service started in this process, then prints
 * one table over all of them. For each store a wrapper creates temporary storage, hands its
 * connection string and a seeding delegate to the shared per-store method, and removes the storage
 * afterwards whether or not the run succeeded. That shared method starts the service, seeds the
 * data and drives the endpoints one after another through LoadRun, adding a pgbench run for some
 * on PostgreSQL. The results come back as tuples and are tabulated only when the requested stores
 * are done.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;
using Npgsql;
using Quellmoor.Contract;
using Quellmoor.Service;

namespace Quellmoor.Bench.Service;

/// <summary>
/// Load on the game service over loopback, on SQLite and on PostgreSQL, each endpoint measured
/// beside the no-op endpoint of the same server in the same run.
///   service [--provider sqlite|postgres|both] [--pg CONNECTION] [--players 100000] [--devices 1000000]
///           [--levels 10] [--clients 64] [--seconds 5] [--warmup 1] [--only TEXT] [--statements] [--allocations]
/// --pg defaults to QUELLMOOR_TEST_PG (a server; a fresh database is created on it and dropped after).
/// --statements prints what each PostgreSQL run cost per statement (pg_stat_statements).
/// --allocations prints what each endpoint run allocated in this process, by type (the runtime's samples).
/// </summary>
public static class ServiceBench
{
    /// <summary>
    /// Set from the options before any store is run and read while the endpoints are looped over;
    /// being static, they hold the settings of one bench run at a time.
    /// </summary>
    private static string? s_only;
    private static bool s_allocations;

    /// <summary>
    /// Returns 0 once the table is printed, or 2 when PostgreSQL was asked for and neither the
    /// option nor the environment variable names a server.
    /// </summary>
    public static async Task<int> RunAsync(string[] args)
    {
        var options = Parse(args);
        var pg = options.GetValueOrDefault("pg") ?? Environment.GetEnvironmentVariable("QUELLMOOR_TEST_PG");
        // Without --provider, a known PostgreSQL server means both stores are measured, and no
        // server means SQLite alone.
        var provider = options.GetValueOrDefault("provider") ?? (pg is null ? "sqlite" : "both");
        var players = Int(options, "players", 100_000);
        // Players are a subset of the devices, so the device count is raised to at least the
        // player count: --players 2000000 with the default of 1,000,000 devices seeds 2,000,000.
        var devices = Math.Max(players, Int(options, "devices", 1_000_000));
        var levels = Int(options, "levels", 10);
        var clients = Int(options, "clients", 64);
        var duration = TimeSpan.FromSeconds(Int(options, "seconds", 5));
        var warmup = TimeSpan.FromSeconds(Int(options, "warmup", 1));
        s_only = options.GetValueOrDefault("only");
        // A null server switches the statistics off, because StatementStats returns at once from
        // both its reset and its print.
        StatementStats.Server = options.ContainsKey("statements") ? pg : null;
        s_allocations = options.ContainsKey("allocations");

        Console.WriteLine($"service bench: {devices:N0} devices, {players:N0} of them with 1..{levels} levels played; {clients} clients; {duration.TotalSeconds:0}s per run after {warmup.TotalSeconds:0}s warm-up; {AsDeployed.Describe()}");
        var results = new List<(string Provider, LoadResult Endpoint, LoadResult Noop, DirectResult? Direct)>();
        if (provider is "sqlite" or "both")
        {
            results.AddRange(await RunSqliteAsync(devices, players, levels, clients, warmup, duration));
        }
        if (provider is "postgres" or "both")
        {
            if (pg is null)
            {
                Console.Error.WriteLine("PostgreSQL needs --pg CONNECTION or QUELLMOOR_TEST_PG (scripts/pg-start.sh --durable).");
                return 2;
            }
            results.AddRange(await RunPostgresAsync(pg, devices, players, levels, clients, warmup, duration));
        }
        Print(results);
        return 0;
    }

    private static async Task<List<(string, LoadResult, LoadResult, DirectResult?)>> RunSqliteAsync(int devices, int players, int levels, int clients, TimeSpan warmup, TimeSpan duration)
    {
        var folder = Directory.CreateTempSubdirectory("quellmoor-bench-").FullName;
        var connection = $"Data Source={Path.Combine(folder, "service.db")}";
        try
        {
            // The await has to stay inside the try: returning the bare task would let the finally
            // block delete the folder while the service is still using the database.
            return await RunAsync("sqlite", connection, () => Task.FromResult(Seeder.SeedSqlite(connection, devices, players, levels)), players, clients, warmup, duration);
        }
        finally
        {
            // Pooled connections keep the database file open after they are closed, which can
            // block the deletion of the folder on some systems, so the pools are emptied first.
            SqliteConnection.ClearAllPools();
            Directory.Delete(folder, true);
        }
    }

    private static async Task<List<(string, LoadResult, LoadResult, DirectResult?)>> RunPostgresAsync(string server, int devices, int players, int levels, int clients, TimeSpan warmup, TimeSpan duration)
    {
        // The name goes into the SQL text unquoted, which works because it is only lower-case
        // letters, digits and underscores; its 48 characters also stay below PostgreSQL's limit of
        // 63.
        var name = "quellmoor_bench_" + Guid.NewGuid().ToString("N");
        await ExecAsync(server, $"CREATE DATABASE {name}");
        var connection = new NpgsqlConnectionStringBuilder(server) { Database = name, MaxPoolSize = 200 }.ToString();
        try
        {
            return await RunAsync("postgres", connection, () => Seeder.SeedPostgresAsync(connection, devices, players, levels), players, clients, warmup, duration);
        }
        finally
        {
            NpgsqlConnection.ClearAllPools();
            // PostgreSQL refuses to drop a database that has sessions; FORCE ends those still
            // connected after the pools are cleared.
            await ExecAsync(server, $"DROP DATABASE IF EXISTS {name} WITH (FORCE)");
        }
    }

    /// <summary>
    /// Measures one store from start to finish. The service is disposed when this method ends, so
    /// the callers' cleanup runs after it has shut down.
    /// </summary>
    private static async Task<List<(string, LoadResult, LoadResult, DirectResult?)>> RunAsync(string provider, string connection, Func<Task<TimeSpan>> seed, int players, int clients, TimeSpan warmup, TimeSpan duration)
    {
        await using var service = await GameService.StartAsync(new ServiceOptions
        {
            Provider = provider,
            Connection = connection,
            RateLimit = { Enabled = false },
            // Every client replays results as fast as it can: a load test, not players.
            Results = { PaceLimit = false },
        });
        // Seeding is awaited before the first load run, so its cost falls in no measured window.
        var took = await seed();
        Console.WriteLine($"{provider}: seeded in {took.TotalSeconds:0.0}s");

        var root = service.RootUrl;
        var live = new Uri(new Uri(root), GameService.LivePath).ToString();
        // Numbers the new devices across warm-up and measurement. Clients call the request
        // factories in parallel, hence the interlocked increment.
        var registered = 0L;
        // Token and device id must belong to the same player, so this and Id both map the request
        // number n through Seeder.Player.
        string Auth(long n) => "bearer " + Seeder.Token(Seeder.Player(n, players));
        string Id(long n) => Seeder.DeviceId(Seeder.Player(n, players));
        static bool Status1(string text) => text.StartsWith("{\"Status\":1", StringComparison.Ordinal);

        // Next builds the request for a sequence number that starts at 1 in each load run and is
        // shared by its clients; Ok sees at most the first 256 bytes of the answer. Both are
        // called from several tasks at once.
        var endpoints = new (string Name, Func<long, HttpRequestMessage> Next, Func<string, bool> Ok)[]
        {
            ("token (new device)", n => LoadRun.Form(root + Paths.Register, [new("grant_type", "password"), new("DeviceID", $"new-{provider}-{Interlocked.Increment(ref registered)}"), new("FacebookID", ""), new("DeviceSecret", "bench-secret-0123456789")], null), t => t.Contains("access_token")),
            ("user details", n => LoadRun.Form(root + Paths.UserDetails, [new("DeviceID", Id(n))], Auth(n)), Status1),
            ("level result", n => LoadRun.Json(root + Paths.SaveLevelResult, $"{{\"DeviceID\":\"{Id(n)}\",\"Score\":30,\"Coin\":30,\"Lvl\":1,\"ResultID\":\"{Guid.NewGuid():N}\"}}", Auth(n)), Status1),
            ("played levels", n => LoadRun.Json(root + Paths.PlayedLevels, $"{{\"DeviceID\":\"{Id(n)}\"}}", Auth(n)), Status1),
            ("leaderboard", n => LoadRun.Json(root + Paths.Leaderboard, $"{{\"DeviceID\":\"{Id(n)}\"}}", Auth(n)), Status1),
            // The first purchase of each device succeeds; repeats are refused as owned after the same checks.
            ("purchase arrow", n => LoadRun.Json(root + Paths.BuyArrow, $"{{\"DeviceID\":\"{Id(n)}\",\"ArrowName\":\"Stone Arrow\",\"Coin\":300}}", Auth(n)), t => t.Contains("\"Status\"")),
        };
        var results = new List<(string, LoadResult, LoadResult, DirectResult?)>();
        // The writes that lock a device row, also run straight against PostgreSQL by pgbench.
        var direct = new Dictionary<string, Func<bool, DirectScript>>
        {
            ["level result"] = _ => DirectRun.LevelResultScript(players),
            ["purchase arrow"] = warm => DirectRun.PurchaseScript(players, clients, warm ? players / 2 : 0),
        };
        // The filter matches any part of the name, ignoring case: --only level runs both "level
        // result" and "played levels".
        foreach (var (name, next, ok) in endpoints.Where(e => s_only is null || e.Name.Contains(s_only, StringComparison.OrdinalIgnoreCase)))
        {
            // The baseline is taken right before its endpoint, so both see similar machine
            // conditions. No database is passed, so it leaves the statement statistics alone and
            // its database CPU is NaN.
            var noop = await LoadRun.RunAsync("no-op", clients, warmup, duration, _ => LoadRun.Get(live, null), t => t.Contains("\"Healthy\"", StringComparison.Ordinal));
            using var sampler = s_allocations ? new AllocationSampler() : null;
            // The database name makes LoadRun report PostgreSQL's CPU and statements; for SQLite
            // it is null and that CPU figure stays NaN.
            var measured = await LoadRun.RunAsync(name, clients, warmup, duration, next, ok, provider == "postgres" ? new NpgsqlConnectionStringBuilder(connection).Database : null, sampler);
            sampler?.Print();
            Console.WriteLine($"  {provider,-8} {name,-20} {measured.Rps,9:N0} rps  p50 {measured.P50Ms,6:0.00} ms  p99 {measured.P99Ms,6:0.00} ms  ({measured.Failures} failed)   no-op {noop.Rps,9:N0} rps  p99 {noop.P99Ms,6:0.00} ms   {measured.GcText}, no-op {noop.GcText}");
            DirectResult? straight = null;
            // Only names in the direct table get a pgbench run. Elsewhere the result stays null,
            // which Print shows as empty cells.
            if (provider == "postgres" && direct.TryGetValue(name, out var script))
            {
                straight = await DirectRun.RunAsync(name, connection, script, clients, warmup, duration);
                Console.WriteLine($"  {provider,-8} {name + " (pgbench)",-20} {straight.Tps,9:N0} tps  mean {straight.LatencyMs,6:0.00} ms  ({straight.Failed} failed)   endpoint / direct {measured.Rps / straight.Tps:0.00}");
                Console.WriteLine($"           CPU per request: endpoint {measured.CpuUs.Process:0} µs in the bench process (clients + service; the no-op {noop.CpuUs.Process:0} µs) + {measured.CpuUs.Database:0} µs in PostgreSQL; direct {straight.ClientCpuUs:0} µs in pgbench + {straight.DatabaseCpuUs:0} µs in PostgreSQL");
            }
            results.Add((provider, measured, noop, straight));
        }
        return results;
    }

    private static void Print(List<(string Provider, LoadResult Endpoint, LoadResult Noop, DirectResult? Direct)> results)
    {
        Console.WriteLine();
        Console.WriteLine("| store | endpoint | rps | p50 ms | p99 ms | no-op rps | no-op p50 ms | no-op p99 ms | rps / no-op | p99 / no-op | failed | CPU µs/req (bench process, db) | direct tps | rps / direct | direct CPU µs/tx (pgbench, db) |");
        Console.WriteLine("|---|---|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
        foreach (var (provider, e, n, d) in results)
        {
            // Either form fills the last three columns, with the row's closing bar added below. An
            // endpoint at 4000 rps beside 10000 direct tps shows 0.40.
            var direct = d is null ? "| | | " : string.Create(CultureInfo.InvariantCulture, $"| {d.Tps:0} | {e.Rps / d.Tps:0.00} | {d.ClientCpuUs:0}, {d.DatabaseCpuUs:0} ");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {provider} | {e.Name} | {e.Rps:0} | {e.P50Ms:0.00} | {e.P99Ms:0.00} | {n.Rps:0} | {n.P50Ms:0.00} | {n.P99Ms:0.00} | {e.Rps / n.Rps:0.00} | {e.P99Ms / n.P99Ms:0.0} | {e.Failures} | {e.CpuUs.Process:0}, {e.CpuUs.Database:0} {direct}|"));
        }
    }

    /// <summary>
    /// Connects with the server's own connection string rather than the bench database's, since
    /// PostgreSQL cannot drop the database a session is connected to.
    /// </summary>
    private static async Task ExecAsync(string server, string sql)
    {
        await using var connection = new NpgsqlConnection(server);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// Names ignore case and the last duplicate wins. "--only level --statements" gives only =
    /// "level" and statements = "true", because a following word that starts with two dashes is not
    /// taken as a value.
    /// </summary>
    private static Dictionary<string, string> Parse(string[] args)
    {
        var options = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        for (var i = 0; i < args.Length; i++)
        {
            var name = args[i].TrimStart('-');
            // A name without a value is a switch.
            options[name] = i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal) ? args[++i] : "true";
        }
        return options;
    }

    /// <summary>
    /// The fallback covers only an absent option; text that is not a whole number, including the
    /// "true" of a name given without a value, throws.
    /// </summary>
    private static int Int(Dictionary<string, string> options, string name, int fallback) =>
        options.TryGetValue(name, out var text) ? int.Parse(text, CultureInfo.InvariantCulture) : fallback;
}
