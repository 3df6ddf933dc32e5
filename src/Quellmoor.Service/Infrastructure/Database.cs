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
    private readonly string _sqlite = "";
    private readonly SemaphoreSlim _sqliteWriter = new(1, 1);

    public Database(StorageProvider provider, string connection)
    {
        Provider = provider;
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
            _postgres = NpgsqlDataSource.Create(builder.ConnectionString);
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
    }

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
            return await _postgres.OpenConnectionAsync(ct);
        }
        var connection = new SqliteConnection(_sqlite);
        await connection.OpenAsync(ct);
        return connection;
    }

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
            return await connection.ExecAsync(sql, null, args);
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
            return await ReadRowAsync(connection, null, sql, args, map);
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
        if (_postgres is not null)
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
