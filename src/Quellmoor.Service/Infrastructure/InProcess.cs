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
        var path = new SqliteConnectionStringBuilder(connection).DataSource;
        if (string.IsNullOrEmpty(path) || path == ":memory:" || path.StartsWith("file:", StringComparison.OrdinalIgnoreCase)) return;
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
}
