using System.Globalization;

namespace Quellmoor.Bench;

/// <summary>
/// CPU time the calling thread has run, in nanoseconds (Linux schedstat): on a shared, busy machine
/// it leaves out the time the thread waited for a core, which wall time cannot.
/// </summary>
public static class ThreadClock
{
    public static long? Nanoseconds()
    {
        try
        {
            var text = File.ReadAllText("/proc/thread-self/schedstat");
            return long.Parse(text.AsSpan(0, text.IndexOf(' ')), CultureInfo.InvariantCulture);
        }
        catch (IOException)
        {
            return null;
        }
    }
}
