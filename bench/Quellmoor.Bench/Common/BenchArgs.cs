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

    /// <summary>The text after <paramref name="name"/>, or null when it is missing.</summary>
    public static string? Text(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    /// <summary>The frames a window bench pictures with --shots, to compare two builds' pictures pixel for pixel.</summary>
    public static readonly int[] ShotFrames = [90, 300];

    /// <summary>
    /// With --shots DIR, the window steps the world by a sixtieth of a second a frame, whatever the clock
    /// says, and pictures <see cref="ShotFrames"/> into DIR as NAME-FRAME.png.
    /// </summary>
    public static void Shots(WindowRunOptions options, string? dir, string name)
    {
        if (dir == null) return;
        options.FixedFrameSeconds = 1f / 60;
        var frame = 0;
        options.ScreenshotAfterFrame = _ => ShotFrames.Contains(++frame) ? Path.Combine(dir, $"{name}-{frame}.png") : null;
    }

    /// <summary>The machine's load over 1, 5 and 15 minutes, so a figure can be read against how busy it was.</summary>
    public static string LoadAverage()
    {
        try { return string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "unknown"; }
    }
}
