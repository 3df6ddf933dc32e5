using System.Globalization;
using System.Text.Json;

namespace Quellmoor.Engine.Storage;

/// <summary>
/// The progress store kept in one owner-only JSON file. Reads and writes act on memory at once; the file
/// follows within <see cref="FlushDelay"/> from a background timer, and at once on <see cref="Save"/>,
/// <see cref="Dispose"/> and process exit. The file is always replaced whole, so a crash leaves the
/// previous version. A file that cannot be read is renamed aside and the store starts empty; a value
/// that cannot be read loses only its own key.
/// </summary>
public sealed class FilePreferenceStore : IPreferenceStore, IDisposable
{
    public const string FileName = "prefs.json";
    public static readonly TimeSpan DefaultFlushDelay = TimeSpan.FromMilliseconds(500);
    private const int FormatVersion = 1;
    private static readonly TimeSpan RetryDelay = TimeSpan.FromSeconds(5);

    private enum Kind { Int, Float, Text }

    private readonly record struct Entry(Kind Kind, int Int, float Float, string Text);

    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    private readonly object _gate = new();
    private readonly object _writeGate = new();
    private readonly GameLog? _log;
    private readonly TimeProvider _clock;
    private readonly Timer _timer;
    private long _changes;
    private long _savedChanges;
    private bool _timerArmed;
    private bool _failing;
    private bool _disposed;

    /// <summary>
    /// Opens (or starts) the store file at <paramref name="filePath"/>; its folder must exist. The clock
    /// stamps the name an unreadable file is set aside under.
    /// </summary>
    public FilePreferenceStore(string filePath, GameLog? log = null, TimeSpan? flushDelay = null, TimeProvider? clock = null)
    {
        FilePath = Path.GetFullPath(filePath);
        FlushDelay = flushDelay ?? DefaultFlushDelay;
        _log = log;
        _clock = clock ?? TimeProvider.System;
        Load();
        _timer = new Timer(_ => OnTimer(), null, Timeout.Infinite, Timeout.Infinite);
        AppDomain.CurrentDomain.ProcessExit += OnProcessExit;
    }

    /// <summary>The store of a data folder: "prefs.json" in it, the folder created when missing.</summary>
    public static FilePreferenceStore Open(string dataFolder, GameLog? log = null, TimeSpan? flushDelay = null, TimeProvider? clock = null) =>
        new(Path.Combine(DataFolder.Ensure(dataFolder), FileName), log, flushDelay, clock);

    public string FilePath { get; }
    public TimeSpan FlushDelay { get; }

    /// <summary>Where an unreadable file found at start-up was moved to; null when there was none.</summary>
    public string? SetAsidePath { get; private set; }

    /// <summary>Times the file was written; lets tests see that writes are coalesced.</summary>
    internal int WriteCount { get; private set; }

    /// <summary>Test seam passed on to the atomic replace.</summary>
    internal Action<string>? BeforeRename { get; set; }

    public int GetInt(string key, int fallback = 0) =>
        TryGet(key, Kind.Int, out var e) ? e.Int : fallback;

    public float GetFloat(string key, float fallback = 0f) =>
        TryGet(key, Kind.Float, out var e) ? e.Float : fallback;

    public string GetString(string key, string fallback = "") =>
        TryGet(key, Kind.Text, out var e) ? e.Text : fallback;

    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0f, ""));
    public void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, 0, value, ""));
    public void SetString(string key, string value) => Set(key, new Entry(Kind.Text, 0, 0f, value ?? ""));

    public bool HasKey(string key)
    {
        lock (_gate) return _values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        lock (_gate)
        {
            if (_values.Remove(key)) Changed();
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            if (_values.Count == 0) return;
            _values.Clear();
            Changed();
        }
    }

    /// <summary>Writes pending changes now. Never throws: a failed write is logged and retried later.</summary>
    public void Save()
    {
        lock (_writeGate)
        {
            string json;
            long changes;
            lock (_gate)
            {
                if (_changes == _savedChanges) return;
                json = Serialize();
                changes = _changes;
            }
            try
            {
                SafeFile.ReplaceAtomically(FilePath, json, BeforeRename);
                WriteCount++;
                if (_failing) Report($"preferences: saving to {FilePath} works again");
                _failing = false;
                lock (_gate) _savedChanges = changes;
            }
            catch (Exception e)
            {
                // The values stay in memory and stay pending; say so once, not on every retry.
                if (!_failing) Report($"error: preferences: cannot save {FilePath}: {e.Message}");
                _failing = true;
                lock (_gate) Arm(RetryDelay);
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
        }
        AppDomain.CurrentDomain.ProcessExit -= OnProcessExit;
        _timer.Dispose();
        Save();
    }

    private bool TryGet(string key, Kind kind, out Entry entry)
    {
        lock (_gate)
        {
            // A key read as another kind than it was stored with reads as absent.
            return _values.TryGetValue(key, out entry) && entry.Kind == kind;
        }
    }

    private void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        bool persistNow;
        lock (_gate)
        {
            _values[key] = entry;
            persistNow = Changed();
        }
        if (persistNow) Save();
    }

    /// <summary>Records a change; true when the store is disposed and the caller must persist it itself.</summary>
    private bool Changed()
    {
        _changes++;
        if (_disposed) return true;
        Arm(FlushDelay);
        return false;
    }

    private void Arm(TimeSpan delay)
    {
        if (_timerArmed || _disposed) return;
        _timerArmed = true;
        _timer.Change(delay, Timeout.InfiniteTimeSpan);
    }

    private void OnTimer()
    {
        lock (_gate) _timerArmed = false;
        Save();
    }

    private void OnProcessExit(object? sender, EventArgs e) => Save();

    private void Report(string line)
    {
        if (_log != null)
        {
            if (line.StartsWith("error: ", StringComparison.Ordinal)) _log.Error(line["error: ".Length..]);
            else _log.Info(line);
        }
        else
        {
            Console.Error.WriteLine(line);
        }
    }

    // ---------------------------------------------------------------- file format

    private void Load()
    {
        SafeFile.RemoveLeftovers(FilePath);
        if (SafeFile.IsLink(FilePath))
        {
            // Refused as the log refuses one: followed, it would read, and change the mode of, a file elsewhere.
            SetAsidePath = SafeFile.SetAside(FilePath, _clock);
            var kept = SetAsidePath != null ? $"kept as {SetAsidePath}" : "could not be moved aside";
            Report($"error: preferences: {FilePath} is a link, which is not followed; starting empty, the link {kept}");
            return;
        }
        if (!File.Exists(FilePath)) return;
        SafeFile.RestrictToOwner(FilePath);
        try
        {
            // One unusable value costs its own key, never the rest (the token above all).
            foreach (var key in Parse(File.ReadAllBytes(FilePath), _values))
            {
                Report($"error: preferences: {FilePath}: the value of \"{key}\" is unusable; that key is dropped, the others are kept");
            }
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or IOException or UnauthorizedAccessException)
        {
            _values.Clear();
            SetAsidePath = SafeFile.SetAside(FilePath, _clock);
            var where = SetAsidePath != null ? $"kept as {SetAsidePath}" : "could not be moved aside";
            Report($"error: preferences: {FilePath} is unreadable ({e.Message}); starting empty, the old file {where}");
        }
    }

    /// <summary>Reads the file's values into <paramref name="into"/>; returns the keys whose values were unusable and left out.</summary>
    private static List<string> Parse(byte[] bytes, Dictionary<string, Entry> into)
    {
        using var doc = JsonDocument.Parse(bytes);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("not a JSON object");
        if (!root.TryGetProperty("format", out var format) || !format.TryGetInt32(out var v) || v != FormatVersion)
        {
            throw new InvalidDataException("unknown format");
        }
        if (!root.TryGetProperty("values", out var values) || values.ValueKind != JsonValueKind.Object)
        {
            throw new InvalidDataException("no values");
        }
        var dropped = new List<string>();
        foreach (var p in values.EnumerateObject())
        {
            if (ParseEntry(p.Value) is { } entry) into[p.Name] = entry;
            else dropped.Add(p.Name);
        }
        return dropped;
    }

    private static Entry? ParseEntry(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) return null;
        using var members = e.EnumerateObject();
        if (!members.MoveNext()) return null;
        var m = members.Current;
        if (members.MoveNext()) return null;
        switch (m.Name)
        {
            case "int" when m.Value.ValueKind == JsonValueKind.Number && m.Value.TryGetInt32(out var i):
                return new Entry(Kind.Int, i, 0f, "");
            case "float" when m.Value.ValueKind == JsonValueKind.Number && m.Value.TryGetSingle(out var f):
                return new Entry(Kind.Float, 0, f, "");
            case "float" when m.Value.ValueKind == JsonValueKind.String:
                return m.Value.GetString() switch
                {
                    "NaN" => new Entry(Kind.Float, 0, float.NaN, ""),
                    "Infinity" => new Entry(Kind.Float, 0, float.PositiveInfinity, ""),
                    "-Infinity" => new Entry(Kind.Float, 0, float.NegativeInfinity, ""),
                    _ => null,
                };
            case "text" when m.Value.ValueKind == JsonValueKind.String:
                return new Entry(Kind.Text, 0, 0f, m.Value.GetString()!);
            default:
                return null;
        }
    }

    private string Serialize()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", FormatVersion);
            w.WriteStartObject("values");
            foreach (var (key, entry) in _values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            {
                w.WriteStartObject(key);
                switch (entry.Kind)
                {
                    case Kind.Int:
                        w.WriteNumber("int", entry.Int);
                        break;
                    case Kind.Float when float.IsFinite(entry.Float):
                        w.WriteNumber("float", entry.Float);
                        break;
                    case Kind.Float:
                        // JSON has no literal for these.
                        w.WriteString("float", entry.Float.ToString(CultureInfo.InvariantCulture));
                        break;
                    default:
                        w.WriteString("text", entry.Text);
                        break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }
}
