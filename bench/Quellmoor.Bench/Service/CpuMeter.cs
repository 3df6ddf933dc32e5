using System.Diagnostics;

namespace Quellmoor.Bench.Service;

/// <summary>
/// CPU time spent by this process (the load clients and the service), by its child processes
/// (pgbench) and by the PostgreSQL backends serving one database, sampled from /proc on Linux
/// every 100 ms (a process that ends is counted up to its last sample); elsewhere only this
/// process is counted.
/// </summary>
internal sealed class CpuMeter
{
    // USER_HZ, the unit of /proc/PID/stat times, is 100 on every Linux the bench runs on.
    private const double Tick = 0.01;

    private readonly string _database;
    private readonly double _self;
    private readonly Dictionary<int, (double First, double Last)> _backends = [];
    private readonly Dictionary<int, (double First, double Last)> _children = [];

    // Processes that are neither a child nor a PostgreSQL process: not read again, so that the
    // sampling itself, which counts as this process's CPU, stays small.
    private readonly HashSet<int> _ignored = [];
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _sampling;

    private CpuMeter(string database)
    {
        _database = database;
        _self = Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds;
        SampleBackends(true);
        _sampling = Task.Run(async () =>
        {
            while (!_stop.IsCancellationRequested)
            {
                try
                {
                    await Task.Delay(100, _stop.Token);
                }
                catch (OperationCanceledException)
                {
                    break;
                }
                SampleBackends(false);
            }
        });
    }

    public static CpuMeter Start(string database) => new(database);

    /// <summary>Seconds of CPU since the start: this process, its child processes, the database's backends.</summary>
    public async Task<(double Self, double Children, double Backends)> StopAsync()
    {
        var self = Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds;
        _stop.Cancel();
        await _sampling;
        SampleBackends(false);
        static double Sum(Dictionary<int, (double First, double Last)> seen) => seen.Values.Sum(b => b.Last - b.First);
        return (self - _self, Sum(_children), Sum(_backends));
    }

    private readonly byte[] _buffer = new byte[4096];

    // A /proc file into one buffer kept for it: the machine's every process is read ten times a second,
    // and what that allocates would count as the service's.
    private string ReadSmall(string path)
    {
        using var file = File.OpenHandle(path);
        var length = RandomAccess.Read(file, _buffer, 0);
        return System.Text.Encoding.ASCII.GetString(_buffer, 0, length);
    }

    private void SampleBackends(bool first)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        foreach (var folder in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(folder), out var pid) || _ignored.Contains(pid))
            {
                continue;
            }
            try
            {
                var stat = ReadSmall(Path.Combine(folder, "stat"));
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                Dictionary<int, (double First, double Last)> into;
                if (int.Parse(fields[1]) == Environment.ProcessId)
                {
                    into = _children;
                }
                else if (!stat.Contains("(postgres)", StringComparison.Ordinal))
                {
                    _ignored.Add(pid);
                    continue;
                }
                else if (_backends.ContainsKey(pid))
                {
                    into = _backends;
                }
                else
                {
                    // A backend's title names its database: "postgres: USER DATABASE HOST(PORT) ...". One
                    // that names another never serves this one (a process just forked has no title yet).
                    var title = ReadSmall(Path.Combine(folder, "cmdline"));
                    if (!title.StartsWith("postgres: ", StringComparison.Ordinal))
                    {
                        continue;
                    }
                    if (_database.Length == 0 || !title.Contains(" " + _database + " ", StringComparison.Ordinal))
                    {
                        _ignored.Add(pid);
                        continue;
                    }
                    into = _backends;
                }
                var cpu = (long.Parse(fields[11]) + long.Parse(fields[12])) * Tick;
                into[pid] = into.TryGetValue(pid, out var seen) ? (seen.First, cpu) : (first ? cpu : 0, cpu);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException)
            {
                // Gone meanwhile, or not ours to read.
            }
        }
    }
}
