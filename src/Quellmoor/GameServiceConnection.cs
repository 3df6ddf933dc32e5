using System.Net;
using System.Net.Sockets;
using Quellmoor.Service;

namespace Quellmoor;

/// <summary>
/// Makes the game's client for its service: the address given with --server-url, or, when none
/// is configured, a service started inside this process on 127.0.0.1 over SQLite in the data folder.
/// </summary>
public static class GameServiceConnection
{
    /// <summary>
    /// The client for the world to own at once, and the embedded service still starting (null when a
    /// service address was given): the window opens meanwhile, and the client's requests wait for the
    /// service rather than find nobody there. An address that is neither HTTPS nor loopback is refused.
    /// </summary>
    public static (ServiceClient Client, Task<RunningService>? Embedded) Connect(string? serverUrl, string dataFolder, Func<string?> storedAuthorization, TimeProvider clock, CancellationToken ct = default, Action<string>? logLine = null)
    {
        if (!string.IsNullOrWhiteSpace(serverUrl))
        {
            return (new ServiceClient(serverUrl, authorization: storedAuthorization), null);
        }
        // The port is chosen now, so the client knows the root before the service listens there.
        var port = FreeLoopbackPort();
        var client = new ServiceClient(GameService.EmbeddedRoot(port), authorization: storedAuthorization);
        var starting = Task.Run(() => GameService.StartEmbeddedAsync(dataFolder, clock, ct, logLine, port), ct);
        client.SendWhen(starting);
        return (client, starting);
    }

    /// <summary>
    /// The client for the world to own, and the embedded service to dispose at exit (null when a
    /// service address was given), once the service listens. An address that is neither HTTPS nor loopback is refused.
    /// </summary>
    public static async Task<(ServiceClient Client, RunningService? Embedded)> ConnectAsync(string? serverUrl, string dataFolder, Func<string?> storedAuthorization, TimeProvider clock, CancellationToken ct = default, Action<string>? logLine = null)
    {
        var (client, starting) = Connect(serverUrl, dataFolder, storedAuthorization, clock, ct, logLine);
        return (client, starting is null ? null : await starting);
    }

    private static int FreeLoopbackPort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }
}
