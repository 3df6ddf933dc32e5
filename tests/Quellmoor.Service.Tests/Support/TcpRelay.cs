/*
 * Stands between a client and a real server so that a test can break the connection at will. The
 * constructor starts listening and launches the accept loop, which hands each accepted client to
 * its own RelayAsync. Cut and Mend switch the shared _cut flag, and the sockets in _open, guarded
 * by its lock, are what Cut closes.
 */
using System.Net;
using System.Net.Sockets;

namespace Quellmoor.Service.Tests.Support;

/// <summary>
/// A loopback relay to a server that can be cut, as if the network or the server went away:
/// while cut it drops every open connection and closes new ones at once.
/// </summary>
public sealed class TcpRelay : IAsyncDisposable
{
    /// <summary>
    /// Port 0 makes the system pick a free port, which Port can report only once the listener has
    /// started.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly string _host;
    private readonly int _port;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<TcpClient> _open = [];
    private readonly Task _accepting;
    private volatile bool _cut;

    public TcpRelay(string host, int port)
    {
        _host = host;
        _port = port;
        _listener.Start();
        _accepting = AcceptAsync();
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public void Cut()
    {
        // The flag goes up before the sockets are closed, so a client that reconnects at once is
        // turned away by the accept loop.
        _cut = true;
        lock (_open)
        {
            _open.ForEach(c => c.Dispose());
            _open.Clear();
        }
    }

    public void Mend() => _cut = false;

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            if (_cut)
            {
                client.Dispose();
                continue;
            }
            // Not awaited, so the loop can accept further clients while this one is being served.
            _ = RelayAsync(client);
        }
    }

    private async Task RelayAsync(TcpClient client)
    {
        var server = new TcpClient();
        lock (_open)
        {
            _open.Add(client);
            _open.Add(server);
        }
        try
        {
            await server.ConnectAsync(_host, _port, _stop.Token);
            var a = client.GetStream();
            var b = server.GetStream();
            // Whichever direction ends first ends the relay, and the finally block then closes
            // both sockets, which also breaks off the other copy.
            await Task.WhenAny(a.CopyToAsync(b, _stop.Token), b.CopyToAsync(a, _stop.Token));
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
        finally
        {
            client.Dispose();
            server.Dispose();
        }
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        _listener.Stop();
        Cut();
        // Cancelling the token makes the pending accept throw, which AcceptAsync turns into a
        // normal return, so this wait ends.
        await _accepting;
    }
}
