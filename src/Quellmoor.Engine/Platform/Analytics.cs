using System.Text;
using System.Text.Json;
using System.Threading.Channels;

namespace Quellmoor.Engine.Platform;

/// <summary>One advert event: what happened ("reward_received", "show"), to which kind of advert, from which network and placement.</summary>
public sealed record AdvertEvent(string Action, string AdType, string Network, string Placement);

public interface IAnalytics
{
    void Initialize();
    void Record(AdvertEvent e);
}

/// <summary>Records nothing; for hosts without an analytics service.</summary>
public sealed class NoAnalytics : IAnalytics
{
    public void Initialize() { }
    public void Record(AdvertEvent e) { }
}

/// <summary>
/// The desktop's analytics: one JSON object per line in a file of the data folder. Recording only
/// queues the line; a background writer appends it, so a frame never waits on the disk, and a disk
/// that fails costs the lines, never the game.
/// </summary>
public sealed class JsonLinesAnalytics : IAnalytics, IDisposable
{
    public const string FileName = "analytics.jsonl";
    private const int MaxQueued = 10_000;

    private readonly Channel<string> _lines = Channel.CreateBounded<string>(new BoundedChannelOptions(MaxQueued)
    {
        FullMode = BoundedChannelFullMode.DropWrite,
        SingleReader = true,
    });
    private readonly Func<DateTimeOffset> _now;
    private readonly GameLog? _log;
    private readonly Task _writer;
    private long _queued;
    private long _handled;
    private int _failures;
    private bool _initialized;

    public JsonLinesAnalytics(string path, Func<DateTimeOffset>? now = null, GameLog? log = null)
    {
        Path = path;
        _now = now ?? (() => DateTimeOffset.UtcNow);
        _log = log;
        _writer = Task.Run(WriteLoopAsync);
    }

    public string Path { get; }

    /// <summary>Writes that failed so far (their lines are lost).</summary>
    public int Failures => Volatile.Read(ref _failures);

    public void Initialize()
    {
        if (_initialized) return;
        _initialized = true;
        Enqueue(Line("initialise", null));
    }

    public void Record(AdvertEvent e) => Enqueue(Line(e.Action, e));

    /// <summary>Waits until every line recorded so far is written or given up; for shutdown and tests.</summary>
    public bool Flush(TimeSpan timeout)
    {
        var target = Interlocked.Read(ref _queued);
        var until = DateTime.UtcNow + timeout;
        while (Interlocked.Read(ref _handled) < target)
        {
            if (DateTime.UtcNow >= until || _writer.IsCompleted) return false;
            Thread.Sleep(2);
        }
        return true;
    }

    public void Dispose()
    {
        _lines.Writer.TryComplete();
        _writer.Wait(TimeSpan.FromSeconds(2));
    }

    private void Enqueue(string line)
    {
        if (_lines.Writer.TryWrite(line)) Interlocked.Increment(ref _queued);
    }

    private string Line(string action, AdvertEvent? e)
    {
        var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("timestamp", _now().UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", System.Globalization.CultureInfo.InvariantCulture));
            json.WriteString("action", action);
            if (e != null)
            {
                json.WriteString("adType", e.AdType);
                json.WriteString("network", e.Network);
                json.WriteString("placement", e.Placement);
            }
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private async Task WriteLoopAsync()
    {
        var batch = new StringBuilder();
        while (await _lines.Reader.WaitToReadAsync().ConfigureAwait(false))
        {
            batch.Clear();
            var count = 0;
            while (_lines.Reader.TryRead(out var line))
            {
                batch.Append(line).Append('\n');
                count++;
            }
            try
            {
                // Created owner-only, as every file in the data folder.
                var options = new FileStreamOptions { Mode = FileMode.Append, Access = FileAccess.Write, Share = FileShare.Read };
                if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
                await using var file = new FileStream(Path, options);
                await file.WriteAsync(Encoding.UTF8.GetBytes(batch.ToString())).ConfigureAwait(false);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or System.Security.SecurityException)
            {
                // Say it once; the game goes on without its analytics.
                if (Interlocked.Increment(ref _failures) == 1) _log?.Error($"analytics: cannot write {Path}: {e.Message}");
            }
            Interlocked.Add(ref _handled, count);
        }
    }
}
