using System.Diagnostics;
using System.Globalization;
using Quellmoor.Game;

namespace Quellmoor;

/// <summary>
/// Writes two lines to the log on the way up: the first frame on the screen, and the home screen
/// ready (menu loaded, loading screen gone, every request it sent answered), each with the seconds
/// since the process started and the CPU time it has used (all threads). The start-up benchmark reads them; so can anyone wondering why a start is slow.
/// </summary>
public sealed class StartupMarks
{
    private readonly DateTime _processStart = Process.GetCurrentProcess().StartTime.ToUniversalTime();
    private bool _firstFrame;
    private bool _homeReady;
    private int _framesInMain;

    public void AfterFrame(World world)
    {
        if (_homeReady) return;
        if (!_firstFrame)
        {
            _firstFrame = true;
            world.Log.Info($"first frame at {Since()} s, {Cpu()} s CPU");
        }
        if (world.ActiveSceneName != Scenes.Main)
        {
            _framesInMain = 0;
            return;
        }
        // The menu sends its start requests in its first frame; from the next one on, none may be left.
        if (++_framesInMain < 2 || world.Service.CallsUnsettled > 0) return;
        if (world.FindObjectOfType<weapis>() is { LoadingScreen.ActiveInHierarchy: true }) return;
        _homeReady = true;
        world.Log.Info($"home screen ready at {Since()} s, {Cpu()} s CPU");
    }

    private static string Cpu() => Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds.ToString("0.000", CultureInfo.InvariantCulture);

    private string Since() => (DateTime.UtcNow - _processStart).TotalSeconds.ToString("0.000", CultureInfo.InvariantCulture);
}
