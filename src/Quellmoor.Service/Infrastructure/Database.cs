using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Quellmoor.Service.Infrastructure;

public enum StorageProvider
{
    Sqlite,
    Postgres,
}

/// <summary>
/// Opens connections to the configured database. SQLite allows one writer at a time, so writes
/// there queue on an in-process lock instead of spinning on SQLITE_BUSY.
/// </summary>
public sealed class Database : IAsyncDisposable
{
    private readonly NpgsqlDataSource? _postgres;
    private readonly NpgsqlDataSource? _staleReads;
    private readonly NpgsqlMultiHostDataSource? _cluster;
    private readonly string _sqlite = "";
    private readonly SemaphoreSlim _sqliteWriter = new(1, 1);

    public Database(StorageProvider provider, string connection, StaleReads staleReads = StaleReads.Primary, TimeSpan? failoverWindow = null)
    {
        Provider = provider;
        var window = TimeSpan.Zero;
        if (provider == StorageProvider.Postgres)
        {
            // The handlers send the same few statements over and over: let Npgsql prepare them.
            var builder = new NpgsqlConnectionStringBuilder(connection);
            if (builder.MaxAutoPrepare == 0)
            {
                builder.MaxAutoPrepare = 64;
            }
            // No handler changes session state, so a connection back in the pool needs no reset.
            builder.NoResetOnClose = true;
            Hosts = builder.Host?.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Length ?? 1;
            if (Hosts > 1)
            {
                // A node's role changes in a failover: look again after a second, not Npgsql's ten.
                if (builder.HostRecheckSeconds == DefaultHostRecheckSeconds)
                {
                    builder.HostRecheckSeconds = 1;
                }
                window = failoverWindow ?? Failover.ClusterWindow;
                _cluster = Named(builder).BuildMultiHost();
                // Every write needs the primary, whatever the setting's Target Session Attributes says.
                _postgres = _cluster.WithTargetSession(TargetSessionAttributes.ReadWrite);
                _staleReads = staleReads == StaleReads.PreferStandby ? _cluster.WithTargetSession(TargetSessionAttributes.PreferStandby) : _postgres;
            }
            else
            {
                window = failoverWindow ?? TimeSpan.Zero;
                _postgres = Named(builder).Build();
                _staleReads = _postgres;
            }
        }
        else
        {
            var builder = new SqliteConnectionStringBuilder(connection) { Pooling = true };
            var folder = Path.GetDirectoryName(Path.GetFullPath(builder.DataSource));
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }
            _sqlite = builder.ToString();
        }
        Failover = new Failover(window);
    }

    private const int DefaultHostRecheckSeconds = 10;

    // The pool's name labels its metrics: a plain word, never the connection string with its password.
    private static NpgsqlDataSourceBuilder Named(NpgsqlConnectionStringBuilder connection) =>
        new(connection.ConnectionString) { Name = "quellmoor" };

    /// <summary>How many servers the connection names: more than one is a cluster whose primary may move.</summary>
    public int Hosts { get; } = 1;

    /// <summary>How this store rides out a change of primary (off for SQLite and one server).</summary>
    public Failover Failover { get; }

    public StorageProvider Provider { get; }

    /// <summary>
    /// A statement that locks the device row @id against every other writer, child rows'
    /// key checks included. SQLite's single writer already holds the whole file.
    /// </summary>
    public string LockDevice => Provider == StorageProvider.Postgres
        ? "SELECT id FROM devices WHERE id = @id FOR UPDATE"
        : "SELECT id FROM devices WHERE id = @id";

    public async Task<DbConnection> OpenAsync(CancellationToken ct = default)
    {
        if (_postgres is not null)
        {
            var asked = System.Diagnostics.Stopwatch.GetTimestamp();
            var opened = await Failover.OpenAsync(_postgres.OpenConnectionAsync, ct);
            ServiceMetrics.ConnectionWaited(System.Diagnostics.Stopwatch.GetElapsedTime(asked));
            return opened;
        }
        var connection = new SqliteConnection(_sqlite);
        await connection.OpenAsync(ct);
        return connection;
    }

    /// <summary>
    /// A connection for a read that may be a second old (the ranking): a standby's, when the
    /// setting says so and one is up, else as <see cref="OpenAsync"/>.
    /// </summary>
    public async Task<DbConnection> OpenForStaleReadAsync(CancellationToken ct = default) =>
        _staleReads is not null && _staleReads != _postgres
            ? await Failover.OpenAsync(_staleReads.OpenConnectionAsync, ct)
            : await OpenAsync(ct);

    /// <summary>Opens a connection and a transaction for a change; dispose to roll back unless committed.</summary>
    public async Task<WriteScope> BeginWriteAsync(CancellationToken ct = default)
    {
        var locked = false;
        if (Provider == StorageProvider.Sqlite)
        {
            await _sqliteWriter.WaitAsync(ct);
            locked = true;
        }
        try
        {
            var connection = await OpenAsync(ct);
            if (Provider == StorageProvider.Sqlite)
            {
                // WAL (set in the file by the schema step) needs no sync per commit to survive a crash of the process.
                await connection.ExecAsync("PRAGMA synchronous=NORMAL", null, ct);
            }
            var transaction = await connection.BeginTransactionAsync(ct);
            return new WriteScope(connection, transaction, locked ? _sqliteWriter : null);
        }
        catch
        {
            if (locked)
            {
                _sqliteWriter.Release();
            }
            throw;
        }
    }

    /// <summary>
    /// Runs statements as one unit and returns the rows they changed. PostgreSQL runs a batch
    /// atomically by itself, which saves the round trip of a separate commit.
    /// </summary>
    public async Task<int> ExecAtomicAsync(string sql, params (string Name, object Value)[] args)
    {
        if (Provider == StorageProvider.Postgres)
        {
            await using var connection = await OpenAsync();
            var (ran, rowsChanged) = await PostgresBatch.RunAsync((NpgsqlConnection)connection, sql, args, batch => batch.ExecuteNonQueryAsync());
            return ran ? rowsChanged : await connection.ExecAsync(sql, null, args);
        }
        await using var write = await BeginWriteAsync();
        var changed = await write.ExecAsync(sql, args);
        await write.CommitAsync();
        return changed;
    }

    /// <summary>
    /// Runs statements as one unit, as <see cref="ExecAtomicAsync"/> does, and maps the one row the
    /// statements return (only the last one returns rows); null when they return none.
    /// </summary>
    public async Task<T?> QueryAtomicAsync<T>(string sql, (string Name, object Value)[] args, Func<DbDataReader, T> map)
        where T : struct
    {
        if (Provider == StorageProvider.Postgres)
        {
            await using var connection = await OpenAsync();
            var (ran, found) = await PostgresBatch.RunAsync((NpgsqlConnection)connection, sql, args, async batch =>
            {
                await using var rows = await batch.ExecuteReaderAsync();
                return await ReadRowAsync(rows, map);
            });
            return ran ? found : await ReadRowAsync(connection, null, sql, args, map);
        }
        await using var write = await BeginWriteAsync();
        var row = await ReadRowAsync(write.Connection, write.Transaction, sql, args, map);
        await write.CommitAsync();
        return row;
    }

    private static async Task<T?> ReadRowAsync<T>(DbConnection connection, DbTransaction? transaction, string sql, (string Name, object Value)[] args, Func<DbDataReader, T> map)
        where T : struct
    {
        await using var command = connection.Command(sql, transaction, args);
        await using var reader = await command.ExecuteReaderAsync();
        return await ReadRowAsync(reader, map);
    }

    private static async Task<T?> ReadRowAsync<T>(DbDataReader reader, Func<DbDataReader, T> map)
        where T : struct
    {
        T? row = null;
        do
        {
            if (reader.FieldCount > 0 && await reader.ReadAsync())
            {
                row = map(reader);
            }
        }
        while (await reader.NextResultAsync());
        return row;
    }

    public async ValueTask DisposeAsync()
    {
        if (_cluster is not null)
        {
            await _cluster.DisposeAsync();
        }
        else if (_postgres is not null)
        {
            await _postgres.DisposeAsync();
        }
        else
        {
            SqliteConnection.ClearAllPools();
        }
    }
}

public sealed class WriteScope(DbConnection connection, DbTransaction transaction, SemaphoreSlim? writer) : IAsyncDisposable
{
    public DbConnection Connection { get; } = connection;
    public DbTransaction Transaction { get; } = transaction;

    public Task CommitAsync(CancellationToken ct = default) => Transaction.CommitAsync(ct);

    public Task<int> ExecAsync(string sql, params (string Name, object Value)[] args) =>
        Connection.ExecAsync(sql, Transaction, default, args);

    public async ValueTask DisposeAsync()
    {
        await Transaction.DisposeAsync();
        await Connection.DisposeAsync();
        writer?.Release();
    }
}

public static class DbCommands
{
    public static DbCommand Command(this DbConnection connection, string sql, DbTransaction? transaction, params (string Name, object Value)[] args)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        foreach (var (name, value) in args)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            parameter.Value = value;
            command.Parameters.Add(parameter);
        }
        return command;
    }

    public static async Task<int> ExecAsync(this DbConnection connection, string sql, DbTransaction? transaction, CancellationToken ct, params (string Name, object Value)[] args)
    {
        await using var command = connection.Command(sql, transaction, args);
        return await command.ExecuteNonQueryAsync(ct);
    }

    public static Task<int> ExecAsync(this DbConnection connection, string sql, DbTransaction? transaction, params (string Name, object Value)[] args) =>
        connection.ExecAsync(sql, transaction, default, args);

    /// <summary>The first column of the first row as a number, or null when there is no row.</summary>
    public static async Task<long?> LongAsync(this DbConnection connection, string sql, DbTransaction? transaction, CancellationToken ct, params (string Name, object Value)[] args)
    {
        await using var command = connection.Command(sql, transaction, args);
        var value = await command.ExecuteScalarAsync(ct);
        return value is null or DBNull ? null : Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture);
    }

    public static async Task<List<T>> ListAsync<T>(this DbConnection connection, string sql, Func<DbDataReader, T> map, params (string Name, object Value)[] args)
    {
        await using var command = connection.Command(sql, null, args);
        await using var reader = await command.ExecuteReaderAsync();
        var rows = new List<T>();
        while (await reader.ReadAsync())
        {
            rows.Add(map(reader));
        }
        return rows;
    }
}
