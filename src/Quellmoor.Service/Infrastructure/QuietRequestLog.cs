using Microsoft.Extensions.DependencyInjection.Extensions;

namespace Quellmoor.Service.Infrastructure;

/// <summary>
/// Keeps the hosting log's per-request lines out of every log, whatever the logging settings
/// say: they carry the query string, and the GET lists carry the device identifier, which is
/// enough to register as that device. The request log of <c>UseHttpLogging</c> writes the path alone.
/// </summary>
public static class QuietRequestLog
{
    private const string HostingRequests = "Microsoft.AspNetCore.Hosting.Diagnostics";

    public static void Install(IServiceCollection services) =>
        services.Replace(ServiceDescriptor.Singleton<ILoggerFactory>(provider => new Factory(ActivatorUtilities.CreateInstance<LoggerFactory>(provider))));

    private sealed class Factory(ILoggerFactory inner) : ILoggerFactory
    {
        public ILogger CreateLogger(string categoryName) =>
            categoryName == HostingRequests ? new WarningsOnly(inner.CreateLogger(categoryName)) : inner.CreateLogger(categoryName);

        public void AddProvider(ILoggerProvider provider) => inner.AddProvider(provider);

        public void Dispose() => inner.Dispose();
    }

    private sealed class WarningsOnly(ILogger inner) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => inner.BeginScope(state);

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning && inner.IsEnabled(logLevel);

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (logLevel >= LogLevel.Warning)
            {
                inner.Log(logLevel, eventId, state, exception, formatter);
            }
        }
    }
}
