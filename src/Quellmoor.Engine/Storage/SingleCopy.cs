using System.Net.Sockets;
using System.Text;

namespace Quellmoor.Engine.Storage;

/// <summary>
/// One running copy per data folder: the first holds an OS lock on a file in it (the lock dies with the
/// process, so a killed copy leaves nothing that blocks the next start) and listens on a local socket
/// beside it, through which a later start asks it to bring its window forward.
/// </summary>
public sealed class SingleCopy : IDisposable
{
    public const string LockFileName = "running.lock";
    public const string SignalFileName = "running.sock";

    private const string ShowRequest = "show\n";
    private const string ShowAnswer = "shown\n";
    // How a held lock shows: Windows' sharing and lock violations; on Linux and macOS flock's EWOULDBLOCK.
    private const int ErrorSharingViolation = 32;
    private const int ErrorLockViolation = 33;
    private const int LinuxWouldBlock = 11;
    private const int MacWouldBlock = 35;

    private readonly FileStream _lock;
    private readonly Socket? _listener;
    private readonly string _signalPath;
    private Action? _onShow;
    private int _pendingShows;

    private SingleCopy(FileStream held, Socket? listener, string signalPath)
    {
        _lock = held;
        _listener = listener;
        _signalPath = signalPath;
        if (_listener != null) _ = Task.Run(Listen);
    }

    /// <summary>
    /// Claims the folder for this process; null when another live copy holds it. Errors other than the
    /// lock being held (a folder that cannot be written) are thrown.
    /// </summary>
    public static SingleCopy? TryClaim(string dataDir)
    {
        var lockPath = Path.Combine(dataDir, LockFileName);
        FileStream held;
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.OpenOrCreate, Access = FileAccess.ReadWrite, Share = FileShare.None };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            held = new FileStream(lockPath, options);
        }
        catch (IOException e) when (IsHeld(e))
        {
            return null;
        }
        var signalPath = Path.Combine(dataDir, SignalFileName);
        Socket? listener = null;
        try
        {
            // Whoever made a socket file here before is gone: the lock is ours.
            File.Delete(signalPath);
            listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            listener.Bind(new UnixDomainSocketEndPoint(signalPath));
            listener.Listen(4);
        }
        catch (Exception e) when (e is SocketException or IOException or UnauthorizedAccessException or ArgumentException or PlatformNotSupportedException)
        {
            // Without the signal a later start still finds the lock and says the game is running.
            listener?.Dispose();
            listener = null;
        }
        return new SingleCopy(held, listener, signalPath);
    }

    private static bool IsHeld(IOException e) => OperatingSystem.IsWindows()
        ? (e.HResult & 0xFFFF) is ErrorSharingViolation or ErrorLockViolation
        : e.HResult == (OperatingSystem.IsMacOS() ? MacWouldBlock : LinuxWouldBlock);

    /// <summary>Runs (on a background thread) each time a later start asks for the window.</summary>
    public Action? OnShow
    {
        set
        {
            _onShow = value;
            if (value != null && Interlocked.Exchange(ref _pendingShows, 0) > 0) value();
        }
    }

    /// <summary>Asks the copy that holds <paramref name="dataDir"/> to bring its window forward; true when it says it did.</summary>
    public static bool AskToShow(string dataDir, TimeSpan wait)
    {
        var until = DateTime.UtcNow + wait;
        var signalPath = Path.Combine(dataDir, SignalFileName);
        while (true)
        {
            try
            {
                using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                socket.ReceiveTimeout = (int)Math.Max(1, wait.TotalMilliseconds);
                socket.Connect(new UnixDomainSocketEndPoint(signalPath));
                socket.Send(Encoding.ASCII.GetBytes(ShowRequest));
                var answer = new byte[ShowAnswer.Length];
                var got = 0;
                while (got < answer.Length)
                {
                    var n = socket.Receive(answer, got, answer.Length - got, SocketFlags.None);
                    if (n == 0) break;
                    got += n;
                }
                return Encoding.ASCII.GetString(answer, 0, got) == ShowAnswer;
            }
            catch (Exception e) when (e is SocketException or IOException or ArgumentException or PlatformNotSupportedException)
            {
                // The first copy may not listen yet, just after its own start.
                if (DateTime.UtcNow >= until) return false;
                Thread.Sleep(200);
            }
        }
    }

    private async Task Listen()
    {
        while (true)
        {
            Socket client;
            try
            {
                client = await _listener!.AcceptAsync();
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                return;
            }
            using (client)
            {
                try
                {
                    client.ReceiveTimeout = 2000;
                    var request = new byte[ShowRequest.Length];
                    var got = 0;
                    while (got < request.Length)
                    {
                        var n = client.Receive(request, got, request.Length - got, SocketFlags.None);
                        if (n == 0) break;
                        got += n;
                    }
                    if (Encoding.ASCII.GetString(request, 0, got) != ShowRequest) continue;
                    if (_onShow is { } show) show();
                    else Interlocked.Increment(ref _pendingShows);
                    client.Send(Encoding.ASCII.GetBytes(ShowAnswer));
                }
                catch (Exception e) when (e is SocketException or ObjectDisposedException)
                {
                    // A caller that went away is no concern of the running game.
                }
            }
        }
    }

    public void Dispose()
    {
        if (_listener != null)
        {
            _listener.Dispose();
            try { File.Delete(_signalPath); } catch (IOException) { }
        }
        _lock.Dispose();
    }
}
