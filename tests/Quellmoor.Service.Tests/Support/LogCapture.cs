/*
 * Keeps log entries in memory for tests to inspect. AttachTo registers this provider in the
 * options a service is started with, and the loggers it creates feed the one Lines queue, which is
 * concurrent because the service may log from several threads at once.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Quellmoor.Service.Tests.Support;

/// <summary>Every log line the service writes, at every level, with its exception if any.</summary>
public sealed class LogCapture : ILoggerProvider
{
    public ConcurrentQueue<(string Category, LogLevel Level, string Text, Exception? Error)> Lines { get; } = new();

    public void AttachTo(ServiceOptions options) => options.Logging = logging =>
    {
        logging.AddProvider(this);
        // A null category matches all categories, and a filter for this provider type takes
        // precedence over general minimum levels.
        logging.AddFilter<LogCapture>(null, LogLevel.Trace);
    };

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose()
    {
    }

    private sealed class Logger(LogCapture capture, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            capture.Lines.Enqueue((category, logLevel, formatter(state, exception), exception));
    }
}
