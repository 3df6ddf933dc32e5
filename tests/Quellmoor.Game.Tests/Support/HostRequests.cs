namespace Quellmoor.Game.Tests.Support;

internal static class HostRequests
{
    /// <summary>
    /// Steps frames, waiting for each request under way instead of sleeping, until two frames in a
    /// row end with none under way (an answer's handler may send the next request a frame later).
    /// </summary>
    public static void Settle(this HeadlessHost host, int maxFrames = 600)
    {
        var quiet = 0;
        for (var i = 0; i < maxFrames; i++)
        {
            Assert.True(host.World.Service.WaitForRequests(TimeSpan.FromSeconds(20)), "a request never finished");
            host.Step();
            // An answer that came in during the step is judged only at the next one, and what it starts
            // may wait a frame: quiet means nothing under way and nothing answered but not yet judged.
            quiet = host.World.Service.RequestsInFlight == 0 && host.World.Service.CallsUnsettled == 0 ? quiet + 1 : 0;
            if (quiet >= 2) return;
        }
        Assert.Fail($"requests were still being sent after {maxFrames} frames");
    }

    /// <summary>Steps until the condition holds, waiting for requests rather than sleeping; false when it never did.</summary>
    public static bool StepUntilAnswered(this HeadlessHost host, Func<bool> condition, int maxFrames = 600)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            host.World.Service.WaitForRequests(TimeSpan.FromSeconds(20));
            host.Step();
        }
        return condition();
    }

    /// <summary>Steps until the condition holds without waiting on requests (one may be held on purpose); false when it never did.</summary>
    public static bool StepUntilQuick(this HeadlessHost host, Func<bool> condition, int maxFrames = 600)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Thread.Sleep(2);
            host.Step();
        }
        return condition();
    }
}
