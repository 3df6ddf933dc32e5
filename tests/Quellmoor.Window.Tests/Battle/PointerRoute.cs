using System.Diagnostics;

namespace Quellmoor.Window.Tests;

/// <summary>
/// A player's way from the start into level 1's battle with the mouse, through xdotool on the tests'
/// own display: Skip on the intro, PLAY, then level 1 in the grid. Coordinates are in the 1280×720
/// window, where canvas and window agree.
/// </summary>
public static class PointerRoute
{
    public static readonly (int X, int Y) Skip = (1150, 660);
    public static readonly (int X, int Y) Play = (640, 352);
    public static readonly (int X, int Y) FirstLevel = (162, 240);

    /// <summary>Clicks along the way until the log says the battle's scene is up; false when it never came.</summary>
    public static bool IntoFirstBattle(string xdotool, Func<bool> exited, string logPath, TimeSpan limit)
    {
        var until = DateTime.UtcNow + limit;
        var window = "";
        while (window.Length == 0 && DateTime.UtcNow < until && !exited())
        {
            Thread.Sleep(100);
            window = Xdo(xdotool, "search", "--name", "^Quellmoor$").Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? "";
        }
        var playPressed = DateTime.MinValue;
        while (DateTime.UtcNow < until && !exited())
        {
            var log = Lines(logPath);
            var main = log.FindLastIndex(l => l.EndsWith(" scene Main", StringComparison.Ordinal));
            if (main >= 0 && log.Skip(main).Any(l => l.EndsWith(" scene Level", StringComparison.Ordinal))) return true;
            (int X, int Y)? step = null;
            if (main < 0) step = Skip;
            // PLAY once the home screen's requests are answered; level 1 once the grid had time to open
            // (PLAY again should that press have been lost).
            else if (log.Skip(main).Any(l => l.Contains("home screen ready", StringComparison.Ordinal)))
            {
                var sincePlay = DateTime.UtcNow - playPressed;
                step = sincePlay > TimeSpan.FromSeconds(6) ? Play : sincePlay > TimeSpan.FromSeconds(1) ? FirstLevel : null;
                if (step == Play) playPressed = DateTime.UtcNow;
            }
            if (step is var (x, y))
            {
                Xdo(xdotool, "mousemove", "--window", window, x.ToString(), y.ToString());
                Xdo(xdotool, "mousedown", "1");
                Thread.Sleep(50);
                Xdo(xdotool, "mouseup", "1");
            }
            Thread.Sleep(300);
        }
        return false;
    }

    private static List<string> Lines(string path)
    {
        if (!File.Exists(path)) return [];
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        var lines = new List<string>();
        while (reader.ReadLine() is { } line) lines.Add(line);
        return lines;
    }

    public static string Xdo(string xdotool, params string[] args)
    {
        var psi = new ProcessStartInfo(xdotool) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(10_000);
        return output;
    }
}
