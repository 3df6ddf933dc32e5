using System.Globalization;
using Npgsql;

namespace Quellmoor.Bench.Service;

/// <summary>
/// Per statement, what one measured window cost PostgreSQL: pg_stat_statements emptied at the
/// window's start and read at its end, for the bench's database only. On with --statements, on a
/// server that loads the module (scripts/pg-start.sh --durable --statements).
/// </summary>
internal static class StatementStats
{
    /// <summary>The server to read the statistics on; null when not asked for.</summary>
    public static string? Server { get; set; }

    public static async Task ResetAsync()
    {
        if (Server is null)
        {
            return;
        }
        await using var connection = await OpenAsync();
        await using var command = new NpgsqlCommand("SELECT pg_stat_statements_reset()", connection);
        await command.ExecuteNonQueryAsync();
    }

    /// <summary>Prints each statement the window ran: calls and rows per unit of work (a request, a transaction), total and mean time.</summary>
    public static async Task PrintAsync(string name, string database, long units)
    {
        if (Server is null || units == 0)
        {
            return;
        }
        await using var connection = await OpenAsync();
        await using var command = new NpgsqlCommand(
            """
            SELECT s.calls, s.rows, s.total_exec_time, s.mean_exec_time, s.total_plan_time, regexp_replace(s.query, '\s+', ' ', 'g')
            FROM pg_stat_statements s JOIN pg_database d ON d.oid = s.dbid
            WHERE d.datname = @db ORDER BY s.total_exec_time DESC LIMIT 12
            """, connection);
        command.Parameters.AddWithValue("db", database);
        await using var reader = await command.ExecuteReaderAsync();
        Console.WriteLine($"           statements of {name}, per unit of {units:N0}: calls, rows, total exec ms, mean exec µs, plan µs per call");
        while (await reader.ReadAsync())
        {
            var (calls, rows) = (reader.GetInt64(0), reader.GetInt64(1));
            var text = reader.GetString(5);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"             {(double)calls / units,5:0.00} {(double)rows / units,5:0.00} {reader.GetDouble(2),9:0} {reader.GetDouble(3) * 1000,7:0.0} {reader.GetDouble(4) * 1000 / Math.Max(1, calls),6:0.0}  {(text.Length > 110 ? text[..110] + "…" : text)}"));
        }
    }

    private static async Task<NpgsqlConnection> OpenAsync()
    {
        var connection = new NpgsqlConnection(Server);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand("CREATE EXTENSION IF NOT EXISTS pg_stat_statements", connection);
        await command.ExecuteNonQueryAsync();
        return connection;
    }
}
