using Npgsql;

namespace Quellmoor.Service.Tests.Support;

/// <summary>A fresh, empty database for one test, removed afterwards.</summary>
public interface IBackend : IAsyncDisposable
{
    string Provider { get; }

    string Connection { get; }
}

public sealed class SqliteBackend : IBackend
{
    private readonly string _folder = Directory.CreateTempSubdirectory("quellmoor-test-").FullName;

    public string Provider => "sqlite";

    public string Connection => $"Data Source={Path.Combine(_folder, "service.db")}";

    public ValueTask DisposeAsync()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(_folder, true);
        }
        catch (IOException)
        {
            // A file still held open by a pooled connection of a parallel test; the temp folder is reclaimed later.
        }
        return ValueTask.CompletedTask;
    }
}

public sealed class PostgresBackend : IBackend
{
    private readonly string _server;
    private readonly string _name = "quellmoor_test_" + Guid.NewGuid().ToString("N");

    private PostgresBackend(string server)
    {
        _server = server;
        Connection = new NpgsqlConnectionStringBuilder(server) { Database = _name }.ToString();
    }

    public string Provider => "postgres";

    public string Connection { get; }

    /// <summary>
    /// Creates a database on the server named by QUELLMOOR_TEST_PG. Without it the test is
    /// skipped, visibly; on CI (CI=true) it fails instead, so the PostgreSQL half cannot go missing.
    /// </summary>
    public static async Task<PostgresBackend> CreateAsync()
    {
        var server = Environment.GetEnvironmentVariable("QUELLMOOR_TEST_PG");
        if (string.IsNullOrWhiteSpace(server))
        {
            if (string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase))
            {
                throw new InvalidOperationException("QUELLMOOR_TEST_PG is not set; CI must run the PostgreSQL tests (see scripts/pg-start.sh).");
            }
            throw new SkipException("QUELLMOOR_TEST_PG is not set: start a server with scripts/pg-start.sh to run the PostgreSQL tests.");
        }
        var backend = new PostgresBackend(server);
        await using var connection = new NpgsqlConnection(server);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand($"CREATE DATABASE {backend._name}", connection);
        await command.ExecuteNonQueryAsync();
        return backend;
    }

    public async ValueTask DisposeAsync()
    {
        NpgsqlConnection.ClearAllPools();
        await using var connection = new NpgsqlConnection(_server);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand($"DROP DATABASE IF EXISTS {_name} WITH (FORCE)", connection);
        await command.ExecuteNonQueryAsync();
    }
}
