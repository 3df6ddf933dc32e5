/*
 * Listens to the runtime's own event source and adds up sampled bytes per type name. Events are
 * enabled as soon as the source is seen, so Start and Stop only switch whether they are counted;
 * Print then ranks the totals.
 */
using System.Diagnostics.Tracing;
using System.Globalization;

namespace Quellmoor.Bench;

/// <summary>
/// The runtime's allocation samples (one about every 100 KB) by type, to find what a loop allocates
/// without a profiler. Start it around the measured part only.
/// </summary>
public sealed class AllocationSampler : EventListener
{
    private readonly Dictionary<string, long> _bytes = new();
    private bool _on;

    public void Start() => _on = true;
    public void Stop() => _on = false;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
        {
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1); // GC keyword: AllocationTick
        }
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        // The prefix match accepts versioned names such as GCAllocationTick_V4.
        if (!_on || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload == null) return;
        var name = e.PayloadNames!.IndexOf("TypeName") is var n and >= 0 ? e.Payload[n] as string ?? "?" : "?";
        // An event without the amount field counts as 100,000 bytes, roughly the sampling
        // interval.
        var amount = e.PayloadNames.IndexOf("AllocationAmount64") is var a and >= 0 ? Convert.ToInt64(e.Payload[a], CultureInfo.InvariantCulture) : 100_000;
        // Events can arrive on whichever thread allocates, hence the lock here and in Print.
        lock (_bytes) _bytes[name] = _bytes.GetValueOrDefault(name) + amount;
    }

    public void Print(int top = 25)
    {
        lock (_bytes)
        {
            // With no samples the total is 0, but the loop is then empty and nothing is divided by
            // it.
            var total = _bytes.Values.Sum();
            Console.WriteLine($"  allocation samples by type (about {total / 1024} KB sampled):");
            foreach (var (name, bytes) in _bytes.OrderByDescending(kv => kv.Value).Take(top))
            {
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "    {0,6:0.0}%  {1}", 100.0 * bytes / total, name));
            }
        }
    }
}
