namespace Quellmoor.Bench;

/// <summary>
/// CPU per frame of the game's thread and of the software renderer's rasteriser threads (llvmpipe), read
/// from /proc while the window is open: their threads end with it. Read every 30 frames from the 30th on;
/// the figures cover the frames between the first and the last reading.
/// </summary>
public sealed class RasterMeter
{
    private Dictionary<int, (string Name, long Ns)>? _before, _after;
    private long _mainBefore, _mainAfter;
    private int _shown, _shownBefore, _shownAfter;

    /// <summary>Frames shown so far.</summary>
    public int Frames => _shown;

    /// <summary>For <see cref="WindowRunOptions.AfterFrame"/>.</summary>
    public void AfterFrame(World world)
    {
        if (++_shown % 30 != 0) return;
        var now = ThreadCpu.Snapshot();
        var main = ThreadClock.Nanoseconds() ?? 0;
        if (_before == null) (_before, _mainBefore, _shownBefore) = (now, main, _shown);
        else (_after, _mainAfter, _shownAfter) = (now, main, _shown);
    }

    /// <summary>Milliseconds per frame, or null when the window closed before two readings.</summary>
    public (double MainMs, double RasterMs)? PerFrame()
    {
        if (_before == null || _after == null) return null;
        var frames = _shownAfter - _shownBefore;
        return ((_mainAfter - _mainBefore) / 1e6 / frames, ThreadCpu.SpentMs(_before, _after, "llvmpipe") / frames);
    }
}
