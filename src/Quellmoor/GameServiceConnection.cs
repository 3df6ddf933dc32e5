using Quellmoor.Engine.Net;
using Quellmoor.Service;

namespace Quellmoor;

/// <summary>
/// Makes the game's client for its service: the address given with --server-url, or, when none
/// is configured, a service started inside this process on 127.0.0.1 over SQLite in the data folder.
/// </summary>
public static class GameServiceConnection
{
    /// <summary>
    /// The client for the world to own, and the embedded service to dispose at exit (null when a
    /// service address was given). An address that is neither HTTPS nor loopback is refused.
    /// </summary>
    public static async Task<(ServiceClient Client, RunningService? Embedded)> ConnectAsync(string? serverUrl, string dataFolder, Func<string?> storedAuthorization, TimeProvider clock, CancellationToken ct = default, Action<string>? logLine = null)
    {
        RunningService? embedded = null;
        if (string.IsNullOrWhiteSpace(serverUrl))
        {
            embedded = await GameService.StartEmbeddedAsync(dataFolder, clock, ct, logLine);
            serverUrl = embedded.RootUrl;
            if (embedded.DamagedDatabase is { } aside)
            {
                Quellmoor.Game.weapis.serviceNotice = $"The game's database was damaged: it is kept as {aside}, and a fresh one was started.";
            }
        }
        try
        {
            return (new ServiceClient(serverUrl, authorization: storedAuthorization), embedded);
        }
        catch (ArgumentException)
        {
            if (embedded is not null) await embedded.DisposeAsync();
            throw;
        }
    }
}
