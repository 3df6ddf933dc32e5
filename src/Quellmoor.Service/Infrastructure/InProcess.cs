using Microsoft.Data.Sqlite;

namespace Quellmoor.Service.Infrastructure;

/// <summary>A host lifetime that leaves Ctrl+C and SIGTERM alone: the program around the service stops it.</summary>
internal sealed class InProcessLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}

/// <summary>Writes the service's log lines, one per entry, to a sink (the game's log).</summary>
public sealed class LineLoggerProvider(Action<string> sink) : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new LineLogger(sink, categoryName);

    public void Dispose()
    {
    }

    private sealed class LineLogger(Action<string> sink, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            var line = $"service {logLevel.ToString().ToLowerInvariant()}: {category}: {formatter(state, exception)}";
            sink(exception is null ? line : line + " " + exception.Message);
        }
    }
}

/// <summary>The SQLite file holds every device's data: only its owner may read it.</summary>
internal static class SqliteFile
{
    public static void MakeOwnerOnly(string connection)
    {
        if (OperatingSystem.IsWindows()) return;
        if (PathOf(connection) is not { } path) return;
        const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        // SQLite gives its journal and WAL files the mode of the database file, so this covers them too.
        if (!File.Exists(path))
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using (new FileStream(path, new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = ownerOnly }))
            {
            }
            return;
        }
        foreach (var file in new[] { path, path + "-wal", path + "-shm", path + "-journal" })
        {
            if (File.Exists(file)) File.SetUnixFileMode(file, ownerOnly);
        }
    }

    /// <summary>
    /// Whether the file is plainly no SQLite database: not empty (a new database starts empty) and
    /// without SQLite's header. Found before SQLite opens it, its -wal and -shm are still as they were.
    /// </summary>
    public static bool LacksHeader(string path)
    {
        // A folder where the file should be holds no database either, and SQLite cannot open it.
        if (Directory.Exists(path)) return true;
        if (!File.Exists(path)) return false;
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        if (file.Length == 0) return false;
        var header = new byte[16];
        return file.ReadAtLeast(header, header.Length, throwOnEndOfStream: false) < header.Length || !header.AsSpan().SequenceEqual("SQLite format 3\0"u8);
    }

    /// <summary>Whether SQLite says the file is no database or a broken one (SQLITE_CORRUPT, SQLITE_NOTADB).</summary>
    public static bool IsDamaged(Exception error) => error is SqliteException { SqliteErrorCode: 11 or 26 };

    /// <summary>
    /// Moves the database file (or a folder in its place) and its -wal, -shm and -journal aside under
    /// "name.corrupt-&lt;UTC time&gt;" (the companions keep their suffixes, so the set still opens
    /// together); returns the database's new path.
    /// </summary>
    public static string SetAside(string path, TimeProvider clock)
    {
        var stamp = clock.GetUtcNow().UtcDateTime.ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture);
        var target = $"{path}.corrupt-{stamp}";
        for (var n = 1; Path.Exists(target); n++) target = $"{path}.corrupt-{stamp}-{n}";
        foreach (var suffix in new[] { "-wal", "-shm", "-journal" })
        {
            if (File.Exists(path + suffix)) File.Move(path + suffix, target + suffix);
        }
        if (Directory.Exists(path))
        {
            Directory.Move(path, target);
        }
        else
        {
            File.Move(path, target);
        }
        // Pooled connections may still hold the old file: the fresh one must not be reached through them.
        SqliteConnection.ClearAllPools();
        return target;
    }

    /// <summary>The file of a SQLite connection string, or null for an in-memory or URI one.</summary>
    public static string? PathOf(string connection)
    {
        var path = new SqliteConnectionStringBuilder(connection).DataSource;
        return string.IsNullOrEmpty(path) || path == ":memory:" || path.StartsWith("file:", StringComparison.OrdinalIgnoreCase) ? null : Path.GetFullPath(path);
    }
}
