/*
 * Fills the devices, level_results and coin_ledger tables with benchmark data computed from a
 * device's index i, so nothing is random and the same arguments give the same rows apart from the
 * timestamps. Row i has the primary key i + 1, which lets the other two tables refer to it without
 * reading ids back. The two seeding methods share the small formulas for identifiers, tokens,
 * levels and scores, so PostgreSQL and SQLite hold equal data. Any code that knows i can work out
 * a device's identifier and token again, and Player chooses which i a request uses.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Data.Sqlite;
using Npgsql;
using NpgsqlTypes;
using Quellmoor.Service.Devices;
using Quellmoor.Contract;

namespace Quellmoor.Bench.Service;

/// <summary>
/// Bulk-loads devices straight into the service's tables: COPY on PostgreSQL, one transaction of
/// prepared statements on SQLite. The first <c>players</c> devices have played levels 1..k and
/// hold coins with a ledger entry that explains them; the rest only fill the ranking.
/// </summary>
internal static class Seeder
{
    /// <summary>
    /// Written both as the balance of a device and as the delta and balance of its one ledger
    /// entry, so the two agree.
    /// </summary>
    public const long StartingCoins = 1_000_000;

    /// <summary>
    /// DirectRun builds the same text in SQL, so a change here has to be made there too.
    /// </summary>
    public static string DeviceId(int i) => "bench-device-" + i;

    /// <summary>
    /// This is the plain token a client presents; the tables store only Tokens.Hash of it.
    /// DirectRun repeats both steps in SQL and must stay in line with them.
    /// </summary>
    public static string Token(int i) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes("bench-token-" + i)));

    /// <summary>
    /// The player of the n-th request: consecutive requests land on players far apart, as real
    /// ones do, rather than on neighbouring rows of one table page that then contend for it.
    /// </summary>
    public static int Player(long n, int players) => (int)(n % players * Scatter % players);

    /// <summary>A prime: unless the player count is a multiple of it, <see cref="Player"/> visits each player once per round.</summary>
    public const long Scatter = 7919;

    /// <summary>
    /// Runs from 1 to maxLevels and then starts over: with maxLevels 5, devices 0, 4 and 5 get 1, 5
    /// and 1 levels. maxLevels must be at least 1, since zero would divide by zero.
    /// </summary>
    private static int LevelsOf(int i, int maxLevels) => 1 + i % maxLevels;

    /// <summary>
    /// The + 1 makes the maximum score itself reachable. For a level whose maximum is 30, device 2
    /// on level 3 gives 14 + 39 = 53, and 53 % 31 = 22.
    /// </summary>
    private static int ScoreOf(int i, int level) => (i * 7 + level * 13) % (LevelRules.MaxScore(level) + 1);

    /// <summary>
    /// For a player this must equal the sum of the best scores written to level_results, so it uses
    /// the same LevelsOf and ScoreOf as those rows.
    /// </summary>
    private static long TotalOf(int i, int players, int maxLevels)
    {
        // The long factor keeps the product from overflowing int. Results lie between 0 and
        // 19,999: index 1 would give 15,761 and index 2 would give 11,522.
        if (i >= players)
        {
            // Ranking filler: scores spread with many ties.
            return (long)(i * 2654435761L % 20_000);
        }
        long total = 0;
        for (var level = 1; level <= LevelsOf(i, maxLevels); level++)
        {
            total += ScoreOf(i, level);
        }
        return total;
    }

    /// <summary>
    /// Runs without an enclosing transaction, so each COPY is stored on its own and a failure in a
    /// later one leaves the earlier tables filled. The returned time includes connecting and the
    /// final ANALYZE.
    /// </summary>
    public static async Task<TimeSpan> SeedPostgresAsync(string connection, int devices, int players, int maxLevels)
    {
        var watch = Stopwatch.StartNew();
        await using var db = new NpgsqlConnection(connection);
        await db.OpenAsync();
        // One day before now in Unix seconds, the same for all devices and ledger entries.
        var created = TimeProvider.System.GetUtcNow().ToUnixTimeSeconds() - 86_400;
        // Binary COPY does not convert types: the values must follow the column list in order and
        // match the column types, hence the long casts. The block disposes the importer before the
        // connection is used for the next command.
        await using (var copy = await db.BeginBinaryImportAsync(
            "COPY devices (id, device_id, token_hash, user_name, coins, total_score, highest_level, enemies_bound, coins_spent, last_video_at, created_at) FROM STDIN (FORMAT BINARY)"))
        {
            for (var i = 0; i < devices; i++)
            {
                // Ranking fillers get 0 here, and the later loops stop at players, so they have
                // neither level results nor a ledger entry.
                var played = i < players ? LevelsOf(i, maxLevels) : 0;
                await copy.StartRowAsync();
                await copy.WriteAsync((long)i + 1, NpgsqlDbType.Bigint);
                await copy.WriteAsync(DeviceId(i), NpgsqlDbType.Text);
                await copy.WriteAsync(Tokens.Hash(Token(i)), NpgsqlDbType.Text);
                await copy.WriteAsync("Player " + i, NpgsqlDbType.Text);
                await copy.WriteAsync(i < players ? StartingCoins : 0L, NpgsqlDbType.Bigint);
                await copy.WriteAsync(TotalOf(i, players, maxLevels), NpgsqlDbType.Bigint);
                await copy.WriteAsync((long)played, NpgsqlDbType.Bigint);
                await copy.WriteAsync(0L, NpgsqlDbType.Bigint);
                await copy.WriteAsync(0L, NpgsqlDbType.Bigint);
                await copy.WriteAsync(0L, NpgsqlDbType.Bigint);
                await copy.WriteAsync(created, NpgsqlDbType.Bigint);
            }
            // Disposing the importer without this call cancels the COPY, and none of its rows are
            // kept.
            await copy.CompleteAsync();
        }
        await using (var copy = await db.BeginBinaryImportAsync("COPY level_results (device, lvl, best_score, plays) FROM STDIN (FORMAT BINARY)"))
        {
            for (var i = 0; i < players; i++)
            {
                // Writes one row per level from 1 up, so the last one matches the highest_level
                // stored for the device.
                for (var level = 1; level <= LevelsOf(i, maxLevels); level++)
                {
                    await copy.StartRowAsync();
                    await copy.WriteAsync((long)i + 1, NpgsqlDbType.Bigint);
                    await copy.WriteAsync((long)level, NpgsqlDbType.Bigint);
                    await copy.WriteAsync((long)ScoreOf(i, level), NpgsqlDbType.Bigint);
                    await copy.WriteAsync(1L, NpgsqlDbType.Bigint);
                }
            }
            await copy.CompleteAsync();
        }
        await using (var copy = await db.BeginBinaryImportAsync("COPY coin_ledger (device, delta, balance, reason, at) FROM STDIN (FORMAT BINARY)"))
        {
            for (var i = 0; i < players; i++)
            {
                await copy.StartRowAsync();
                await copy.WriteAsync((long)i + 1, NpgsqlDbType.Bigint);
                await copy.WriteAsync(StartingCoins, NpgsqlDbType.Bigint);
                await copy.WriteAsync(StartingCoins, NpgsqlDbType.Bigint);
                await copy.WriteAsync("bench seed", NpgsqlDbType.Text);
                await copy.WriteAsync(created, NpgsqlDbType.Bigint);
            }
            await copy.CompleteAsync();
        }
        // Identity continues after the copied ids; statistics for the planner.
        await using (var fix = new NpgsqlCommand("SELECT setval(pg_get_serial_sequence('devices','id'), (SELECT MAX(id) FROM devices)); ANALYZE;", db))
        {
            await fix.ExecuteNonQueryAsync();
        }
        return watch.Elapsed;
    }

    /// <summary>
    /// Writes the same rows as the PostgreSQL path, but in a single transaction, which spares a
    /// commit per insert and leaves no partial data if a step throws.
    /// </summary>
    public static TimeSpan SeedSqlite(string connection, int devices, int players, int maxLevels)
    {
        var watch = Stopwatch.StartNew();
        using var db = new SqliteConnection(connection);
        db.Open();
        using var transaction = db.BeginTransaction();
        var created = TimeProvider.System.GetUtcNow().ToUnixTimeSeconds() - 86_400;

        // The names at the end set the order in which Run binds its values, so the list and the
        // calls below must change together.
        using var device = Prepare(db, transaction,
            "INSERT INTO devices (id, device_id, token_hash, user_name, coins, total_score, highest_level, enemies_bound, coins_spent, last_video_at, created_at) VALUES ($id, $d, $h, $n, $c, $t, $l, 0, 0, 0, $at)",
            "$id", "$d", "$h", "$n", "$c", "$t", "$l", "$at");
        using var level = Prepare(db, transaction, "INSERT INTO level_results (device, lvl, best_score, plays) VALUES ($d, $l, $s, 1)", "$d", "$l", "$s");
        // $c stands twice in the statement but is bound once, which makes delta and balance equal.
        using var ledger = Prepare(db, transaction, "INSERT INTO coin_ledger (device, delta, balance, reason, at) VALUES ($d, $c, $c, 'bench seed', $at)", "$d", "$c", "$at");

        for (var i = 0; i < devices; i++)
        {
            var played = i < players ? LevelsOf(i, maxLevels) : 0;
            Run(device, (long)i + 1, DeviceId(i), Tokens.Hash(Token(i)), "Player " + i, i < players ? StartingCoins : 0L, TotalOf(i, players, maxLevels), (long)played, created);
            // The device row is already inserted at this point, so its level rows refer to an
            // existing id.
            for (var l = 1; l <= played; l++)
            {
                Run(level, (long)i + 1, (long)l, (long)ScoreOf(i, l));
            }
            if (i < players)
            {
                Run(ledger, (long)i + 1, StartingCoins, created);
            }
        }
        // Leaving the method before this line rolls everything back. ANALYZE comes after it and so
        // sees the committed rows.
        transaction.Commit();
        using var analyze = db.CreateCommand();
        analyze.CommandText = "ANALYZE";
        analyze.ExecuteNonQuery();
        return watch.Elapsed;
    }

    /// <summary>
    /// Adds the parameters without values, in the order given; Run fills them in before each
    /// execution. The caller owns the command and disposes it.
    /// </summary>
    private static SqliteCommand Prepare(SqliteConnection db, SqliteTransaction transaction, string sql, params string[] names)
    {
        var command = db.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        foreach (var name in names)
        {
            command.Parameters.Add(new SqliteParameter { ParameterName = name });
        }
        command.Prepare();
        return command;
    }

    /// <summary>
    /// Binds by position, not by name. A call with too few values would silently reuse those of the
    /// previous row, and one with too many would throw.
    /// </summary>
    private static void Run(SqliteCommand command, params object[] values)
    {
        for (var i = 0; i < values.Length; i++)
        {
            command.Parameters[i].Value = values[i];
        }
        command.ExecuteNonQuery();
    }
}
