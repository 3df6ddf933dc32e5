using System.Globalization;

namespace Quellmoor.Bench;

/// <summary>
/// CPU time of this process's threads by name (Linux /proc), so a window run can tell the game's own
/// thread from the software rasteriser's ("llvmpipe-N") however busy the machine is.
/// </summary>
public static class ThreadCpu
{
    /// <summary>Nanoseconds on a core so far, per thread id, with the thread's name.</summary>
    public static Dictionary<int, (string Name, long Ns)> Snapshot()
    {
        var map = new Dictionary<int, (string, long)>();
        try
        {
            foreach (var task in Directory.GetDirectories("/proc/self/task"))
            {
                try
                {
                    var id = int.Parse(Path.GetFileName(task), CultureInfo.InvariantCulture);
                    var name = File.ReadAllText(Path.Combine(task, "comm")).Trim();
                    var stat = File.ReadAllText(Path.Combine(task, "schedstat"));
                    map[id] = (name, long.Parse(stat.AsSpan(0, stat.IndexOf(' ')), CultureInfo.InvariantCulture));
                }
                catch (IOException)
                {
                    // The thread ended while being read.
                }
            }
        }
        catch (IOException)
        {
        }
        return map;
    }

    /// <summary>Milliseconds spent between two snapshots by threads whose name starts with <paramref name="prefix"/> (null: all).</summary>
    public static double SpentMs(Dictionary<int, (string Name, long Ns)> before, Dictionary<int, (string Name, long Ns)> after, string? prefix)
    {
        long ns = 0;
        foreach (var (id, (name, now)) in after)
        {
            if (prefix != null && !name.StartsWith(prefix, StringComparison.Ordinal)) continue;
            ns += now - (before.TryGetValue(id, out var b) && b.Name == name ? b.Ns : 0);
        }
        return ns / 1e6;
    }
}
