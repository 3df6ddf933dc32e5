/*
 * Keeps two parallel lists of timings in microseconds, one entry in each per recorded frame, and
 * turns them into a single indented JSON file. The window host's loop calls Add once per frame
 * after warm-up and Write after its last frame. Write sends each list through Summary, which sorts
 * a copy and reads percentiles from it, and then has Memory add process and runtime figures with
 * the breakdown from MemoryMap. A file that can't be written is reported on the error stream and
 * returned as false, which the host turns into exit code 1.
 */
using System.Text.Json;

namespace Quellmoor.Engine.Hosting;

/// <summary>Frame times kept in memory and summarised once, at quit.</summary>
internal sealed class FrameStats
{
    /// <summary>
    /// Add does not skip these frames itself: the caller compares its own frame counter with this
    /// number and leaves out frames 0 to 4.
    /// </summary>
    public const int WarmupFrames = 5;

    /// <summary>
    /// Room for 8192 frames, about 136 seconds at 60 a second, before a list has to grow and copy
    /// itself in the middle of a run.
    /// </summary>
    private readonly List<double> _frame = new(8192);
    private readonly List<double> _cpu = new(8192);

    public void Add(double frameSeconds, double cpuSeconds)
    {
        _frame.Add(frameSeconds * 1e6);
        _cpu.Add(cpuSeconds * 1e6);
    }

    public bool Write(string path, double elapsedSeconds)
    {
        try
        {
            var full = Path.GetFullPath(path);
            if (Path.GetDirectoryName(full) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
            // An existing file is overwritten. The writer is disposed before the stream, so its
            // buffered JSON is flushed while the file is still open.
            using (var stream = File.Create(full))
            using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
            {
                json.WriteStartObject();
                json.WriteNumber("frames", _frame.Count);
                json.WriteNumber("warmupFrames", WarmupFrames);
                json.WriteNumber("seconds", Math.Round(elapsedSeconds, 3));
                // Based on the recorded frames, not on elapsedSeconds, which also covers the
                // warm-up. 500 frames of 20,000 µs make 10 s, so 50 fps; with no frames the result
                // is 0 instead of a NaN, which the JSON writer refuses.
                var total = _frame.Sum() / 1e6;
                json.WriteNumber("fps", total > 0 ? Math.Round(_frame.Count / total, 2) : 0);
                Summary(json, "frameTimeUs", _frame);
                Summary(json, "cpuTimeUs", _cpu);
                Memory(json);
                json.WriteEndObject();
            }
            Console.WriteLine($"frame stats {full}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"Quellmoor: could not write the frame stats {path}: {e.Message}");
            return false;
        }
    }

    /// <summary>Where the process's memory is at the end of the run, by the runtime's own counters.</summary>
    private static void Memory(Utf8JsonWriter json)
    {
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        var gc = GC.GetGCMemoryInfo();
        static double Mb(long bytes) => Math.Round(bytes / 1048576.0, 1);
        json.WriteStartObject("memory");
        json.WriteNumber("residentMB", Mb(self.WorkingSet64));
        // False means no collection is forced first, so garbage not yet collected is counted too.
        json.WriteNumber("gcHeapMB", Mb(GC.GetTotalMemory(false)));
        // As the last collection left it; 0 before the first.
        json.WriteNumber("gcCommittedMB", Mb(gc.TotalCommittedBytes));
        json.WriteNumber("gcFragmentedMB", Mb(gc.FragmentedBytes));
        json.WriteNumber("threads", self.Threads.Count);
        json.WriteString("gc", System.Runtime.GCSettings.IsServerGC ? "server" : "workstation");
        json.WriteNumber("jitMethods", System.Runtime.JitInfo.GetCompiledMethodCount());
        json.WriteNumber("jitILMB", Mb(System.Runtime.JitInfo.GetCompiledILBytes()));
        json.WriteStartObject("residentByPartMB");
        foreach (var (part, kb) in MemoryMap.Parts()) json.WriteNumber(part, Math.Round(kb / 1024.0, 1));
        json.WriteEndObject();
        json.WriteEndObject();
    }

    private static void Summary(Utf8JsonWriter json, string name, List<double> values)
    {
        var sorted = values.ToArray();
        // Percentile and the max below both rely on this ascending order.
        Array.Sort(sorted);
        json.WriteStartObject(name);
        json.WriteNumber("p50", Math.Round(Percentile(sorted, 0.50), 1));
        json.WriteNumber("p99", Math.Round(Percentile(sorted, 0.99), 1));
        json.WriteNumber("mean", sorted.Length > 0 ? Math.Round(sorted.Average(), 1) : 0);
        json.WriteNumber("max", sorted.Length > 0 ? Math.Round(sorted[^1], 1) : 0);
        json.WriteEndObject();
    }

    private static double Percentile(double[] sorted, double q)
    {
        if (sorted.Length == 0) return 0;
        // Nearest rank, without interpolation: for 10 values the p50 index is ceil(5) - 1 = 4, the
        // fifth smallest; for 150 values the p99 index is ceil(148.5) - 1 = 148.
        var i = (int)Math.Ceiling(q * sorted.Length) - 1;
        return sorted[Math.Clamp(i, 0, sorted.Length - 1)];
    }
}
