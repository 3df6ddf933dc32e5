namespace Quellmoor.Bench;

/// <summary>What every benchmark reads from its command line and writes beside its figures.</summary>
public static class BenchArgs
{
    /// <summary>The integer after <paramref name="name"/>, or the fallback when it is missing or not a number.</summary>
    public static int Arg(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) ? v : fallback;
    }

    /// <summary>The machine's load over 1, 5 and 15 minutes, so a figure can be read against how busy it was.</summary>
    public static string LoadAverage()
    {
        try { return string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "unknown"; }
    }
}
