using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Npgsql;
using Quellmoor.Service.Coins;
using Quellmoor.Service.Devices;
using Quellmoor.Service.Levels;
using Quellmoor.Service.Shop;

namespace Quellmoor.Bench.Service;

/// <summary>pgbench's figures, with CPU µs per transaction in pgbench itself and in the database's backends.</summary>
internal sealed record DirectResult(string Name, double Tps, double LatencyMs, long Failed, double ClientCpuUs, double DatabaseCpuUs);

/// <summary>A pgbench script and the text values it takes as variables (pgbench reads ":" inside a literal as one).</summary>
internal sealed record DirectScript(string Text, IReadOnlyDictionary<string, string> Texts);

/// <summary>
/// The statements an endpoint sends, run by pgbench straight against PostgreSQL with the same
/// round trips (a batch is a pipeline; the write names the device by token, as the endpoint
/// does when the rate limiter has seen the token before): the
/// limit the endpoint would reach if HTTP and .NET cost nothing. The text comes from the
/// service's own code, so the two cannot drift apart.
/// </summary>
internal static partial class DirectRun
{
    // The seeded token of device :i, hashed as the service hashes it (Seeder.Token, Tokens.Hash);
    // PostgreSQL works it out once per statement, a few µs against the statements' hundreds.
    private const string TokenHashOfI =
        "encode(sha256(convert_to(encode(sha256(convert_to('bench-token-' || :i, 'UTF8')), 'hex'), 'UTF8')), 'hex')";

    // A fresh result id per transaction, as the game sends one per result.
    private const string ResultIdOfR = "('r' || :r)";

    // Seeder.DeviceId of device :i.
    private const string DeviceIdOfI = "('bench-device-' || :i)";

    private static readonly DeviceRef ByToken = DeviceRef.Token("@h", "@did");

    public static string Pgbench => Environment.GetEnvironmentVariable("PGBENCH") is { Length: > 0 } path ? path
        : File.Exists("/usr/lib/postgresql/15/bin/pgbench") ? "/usr/lib/postgresql/15/bin/pgbench" : "pgbench";

    /// <summary>A level result of level 1 (score 30, 30 coins) with a fresh id by a random seeded player, as the endpoint run sends.</summary>
    public static DirectScript LevelResultScript(int players)
    {
        var (sql, args) = LevelEndpoints.ResultStatements(new CoinLedger(TimeProvider.System), ByToken, 1, 30, 30, paceLimit: false, resultId: "@r");
        var texts = new Dictionary<string, string>();
        return new($"""
            \set i random(0, {players - 1})
            \set r random(1, 9000000000000000000)
            \set mark random(1, 9000000000000000000)
            \startpipeline
            {Statements(sql, args, texts)}
            \endpipeline
            """, texts);
    }

    /// <summary>A first purchase of an arrow by a player no earlier transaction of the run has used: one pipeline, as the endpoint's one batch.</summary>
    public static DirectScript PurchaseScript(int players, int clients, int firstPlayer)
    {
        var arrow = Catalogue.Arrows.First(a => a.Name == Quellmoor.Contract.ArrowNames.Iron);
        var (sql, args) = ShopEndpoints.PurchaseStatements(new CoinLedger(TimeProvider.System), ByToken, Catalogue.ArrowKey(arrow.Name), null, arrow.Cost);
        var texts = new Dictionary<string, string>();
        return new($"""
            \set k :k + 1
            \set i ({firstPlayer} + :client_id + {clients} * :k) % {players} * {Seeder.Scatter} % {players}
            \startpipeline
            {Statements(sql, args, texts)}
            \endpipeline
            """, texts);
    }

    /// <summary>A warm-up run and a measured one; <paramref name="script"/> is asked for each (true: the warm-up).</summary>
    public static async Task<DirectResult> RunAsync(string name, string connection, Func<bool, DirectScript> script, int clients, TimeSpan warmup, TimeSpan duration)
    {
        var file = Path.Combine(Path.GetTempPath(), $"quellmoor-direct-{Guid.NewGuid():N}.sql");
        try
        {
            if (warmup > TimeSpan.Zero)
            {
                var warm = script(true);
                await File.WriteAllTextAsync(file, warm.Text);
                await PgbenchAsync(connection, file, warm.Texts, clients, warmup);
            }
            var measured = script(false);
            await File.WriteAllTextAsync(file, measured.Text);
            var database = new NpgsqlConnectionStringBuilder(connection).Database!;
            await StatementStats.ResetAsync();
            var cpu = CpuMeter.Start(database);
            var output = await PgbenchAsync(connection, file, measured.Texts, clients, duration);
            var (_, pgbench, backends) = await cpu.StopAsync();
            double Number(Regex pattern) => pattern.Match(output) is { Success: true } m ? double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : double.NaN;
            var done = Number(ProcessedLine());
            await StatementStats.PrintAsync(name + " (pgbench)", database, (long)done);
            return new DirectResult(name, Number(TpsLine()), Number(LatencyLine()), (long)(Number(FailedLine()) is var f && double.IsNaN(f) ? 0 : f),
                pgbench * 1e6 / done, backends * 1e6 / done);
        }
        finally
        {
            File.Delete(file);
        }
    }

    private static async Task<string> PgbenchAsync(string connection, string file, IReadOnlyDictionary<string, string> texts, int clients, TimeSpan duration)
    {
        var db = new NpgsqlConnectionStringBuilder(connection);
        var start = new ProcessStartInfo(Pgbench)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var arg in new[]
        {
            "-n", "-M", "prepared", "-c", clients.ToString(CultureInfo.InvariantCulture),
            "-j", Math.Min(clients, Environment.ProcessorCount).ToString(CultureInfo.InvariantCulture),
            "-T", Math.Max(1, (int)duration.TotalSeconds).ToString(CultureInfo.InvariantCulture),
            "-D", "k=0", "-f", file,
            "-h", db.Host!, "-p", db.Port.ToString(CultureInfo.InvariantCulture), "-U", db.Username ?? "postgres", db.Database!,
        })
        {
            start.ArgumentList.Add(arg);
        }
        foreach (var (name, value) in texts)
        {
            start.ArgumentList.Add("-D");
            start.ArgumentList.Add(name + "=" + value);
        }
        if (!string.IsNullOrEmpty(db.Password))
        {
            start.Environment["PGPASSWORD"] = db.Password;
        }
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"pgbench failed ({process.ExitCode}): {await errors}\n{await output}");
        }
        return await output;
    }

    /// <summary>
    /// The service's statements with their parameters written in: the device's token and
    /// identifier from :i, every other value as a pgbench variable, sent as a parameter as Npgsql
    /// sends it (a number written into the text instead would let PostgreSQL fold it into the plan,
    /// which the service's statements never get).
    /// </summary>
    private static string Statements(string sql, (string Name, object Value)[] args, Dictionary<string, string> texts)
    {
        var values = args.GroupBy(a => a.Name).ToDictionary(g => g.Key, g => g.First().Value);
        var text = Parameter().Replace(sql, m => m.Value switch
        {
            "@h" => TokenHashOfI,
            "@did" => DeviceIdOfI,
            "@r" => ResultIdOfR,
            // One result's own mark, new for each, as the service makes one per result.
            "@mark" => ":mark",
            var name when values.TryGetValue(name, out var value) => value switch
            {
                string text => Text(texts, name, text),
                bool flag => flag ? "true" : "false",
                IFormattable number => Text(texts, name, number.ToString(null, CultureInfo.InvariantCulture)),
                _ => throw new InvalidOperationException($"{name}: {value}"),
            },
            var name => throw new InvalidOperationException($"no value for {name}"),
        });
        // pgbench ends a command at each semicolon; every statement gets one.
        var commands = text.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return new StringBuilder().AppendJoin(";\n", commands).Append(';').ToString();
    }

    private static string Text(Dictionary<string, string> texts, string name, string value)
    {
        var variable = "t_" + name[1..];
        texts[variable] = value;
        return ":" + variable;
    }

    [GeneratedRegex(@"@\w+")]
    private static partial Regex Parameter();

    [GeneratedRegex(@"number of transactions actually processed: ([0-9]+)")]
    private static partial Regex ProcessedLine();

    [GeneratedRegex(@"tps = ([0-9.]+)")]
    private static partial Regex TpsLine();

    [GeneratedRegex(@"latency average = ([0-9.]+) ms")]
    private static partial Regex LatencyLine();

    [GeneratedRegex(@"number of failed transactions: ([0-9]+)")]
    private static partial Regex FailedLine();
}
