using System.Text.RegularExpressions;

namespace Quellmoor.Engine.Core;

/// <summary>
/// Diagnostic lines; nothing in the game reads them back, tests may. Optionally kept in a file that is
/// rotated when it grows. Authorization values never reach the lines: "bearer ..." values, JSON
/// "access_token" members and the secrets named with <see cref="HideSecret"/> are masked first.
/// </summary>
public sealed partial class GameLog : IDisposable
{
    public const long DefaultMaxFileBytes = 1024 * 1024;
    private const string Mask = "[hidden]";

    // Source-generated: no code is emitted at run time, which some hosts (Wine) handle badly.
    private static readonly Regex s_bearer = Bearer();
    private static readonly Regex s_accessToken = AccessToken();

    [GeneratedRegex(@"(?i)\bbearer\s+[^\s""',;]+")]
    private static partial Regex Bearer();

    [GeneratedRegex(@"(?i)(""access_token""\s*:\s*"")[^""]*("")")]
    private static partial Regex AccessToken();

    private readonly List<string> _recent = new();
    private readonly List<Func<string?>> _secrets = new();
    private StreamWriter? _file;
    private string? _filePath;
    private long _fileBytes;

    public bool Echo { get; set; }
    public IReadOnlyList<string> Recent => _recent;

    /// <summary>Where the lines are kept, or null.</summary>
    public string? FilePath => _filePath;

    public long MaxFileBytes { get; set; } = DefaultMaxFileBytes;

    /// <summary>True while lines reach the file (false when it could not be opened or a write failed).</summary>
    public bool WritesFile
    {
        get { lock (_recent) return _file != null; }
    }

    /// <summary>A value never to be written, read when a line is written (e.g. the stored authorization).</summary>
    public void HideSecret(Func<string?> secret)
    {
        lock (_recent) _secrets.Add(secret);
    }

    /// <summary>
    /// Keeps every later line in <paramref name="path"/> (owner-only on Unix); a file over
    /// <see cref="MaxFileBytes"/> moves to "<paramref name="path"/>.1", replacing the one before.
    /// </summary>
    public void WriteToFile(string path)
    {
        lock (_recent)
        {
            _filePath = Path.GetFullPath(path);
            OpenFile();
        }
    }

    public void Info(string line) => Add(line);
    public void Error(string line) => Add("error: " + line);

    private void Add(string line)
    {
        lock (_recent)
        {
            line = Redact(line);
            _recent.Add(line);
            if (_recent.Count > 500) _recent.RemoveRange(0, 100);
            if (_file != null) WriteLine(line);
        }
        if (Echo) Console.Error.WriteLine(line);
    }

    private string Redact(string line)
    {
        foreach (var secret in _secrets)
        {
            var value = secret()?.Trim();
            if (string.IsNullOrEmpty(value)) continue;
            line = line.Replace(value, Mask, StringComparison.Ordinal);
            var space = value.LastIndexOf(' ');
            if (space >= 0 && space < value.Length - 1) line = line.Replace(value[(space + 1)..], Mask, StringComparison.Ordinal);
        }
        line = s_bearer.Replace(line, "bearer " + Mask);
        return s_accessToken.Replace(line, "$1" + Mask + "$2");
    }

    private void WriteLine(string line)
    {
        try
        {
            var text = DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z' ", System.Globalization.CultureInfo.InvariantCulture) + line;
            _file!.WriteLine(text);
            _fileBytes += System.Text.Encoding.UTF8.GetByteCount(text) + 1;
            if (_fileBytes > MaxFileBytes) OpenFile();
        }
        catch (IOException)
        {
            // A full disk or a vanished folder costs the log file, never the game.
            _file?.Dispose();
            _file = null;
        }
    }

    private void OpenFile()
    {
        _file?.Dispose();
        _file = null;
        var path = _filePath!;
        try
        {
            NotALink(path);
            if (File.Exists(path) && new FileInfo(path).Length > MaxFileBytes) File.Move(path, path + ".1", overwrite: true);
            var options = new FileStreamOptions { Mode = FileMode.Append, Access = FileAccess.Write, Share = FileShare.ReadWrite };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            var stream = new FileStream(path, options);
            try
            {
                // Checked again once open, so a link put there meanwhile is not written through either.
                NotALink(path);
                if (!stream.CanSeek) throw new IOException($"{path} is not a regular file");
            }
            catch
            {
                stream.Dispose();
                throw;
            }
            _fileBytes = stream.Length;
            _file = new StreamWriter(stream) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _file = null;
            if (Echo) Console.Error.WriteLine($"log file {path}: {e.Message}");
        }
    }

    /// <summary>The log is written to a regular file only: a link in its place would send the lines wherever it points.</summary>
    private static void NotALink(string path)
    {
        if (new FileInfo(path).LinkTarget is not null) throw new IOException($"{path} is a link; the log is not written through it");
    }

    public bool Contains(string text)
    {
        lock (_recent) return _recent.Any(l => l.Contains(text, StringComparison.Ordinal));
    }

    public void Dispose()
    {
        lock (_recent)
        {
            _file?.Dispose();
            _file = null;
        }
    }
}

public static class Debug
{
    public static void Log(object? message) => World.Current.Log.Info(message?.ToString() ?? "");
    public static void LogError(object? message) => World.Current.Log.Error(message?.ToString() ?? "");
}
