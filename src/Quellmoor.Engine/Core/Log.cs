namespace Quellmoor.Engine;

/// <summary>Diagnostic lines; nothing in the game reads them back, tests may.</summary>
public sealed class GameLog
{
    private readonly List<string> _recent = new();

    public bool Echo { get; set; }
    public IReadOnlyList<string> Recent => _recent;

    public void Info(string line) => Add(line);
    public void Error(string line) => Add("error: " + line);

    private void Add(string line)
    {
        lock (_recent)
        {
            _recent.Add(line);
            if (_recent.Count > 500) _recent.RemoveRange(0, 100);
        }
        if (Echo) Console.Error.WriteLine(line);
    }

    public bool Contains(string text)
    {
        lock (_recent) return _recent.Any(l => l.Contains(text, StringComparison.Ordinal));
    }
}

public static class Debug
{
    public static void Log(object? message) => World.Current.Log.Info(message?.ToString() ?? "");
    public static void LogError(object? message) => World.Current.Log.Error(message?.ToString() ?? "");
}
