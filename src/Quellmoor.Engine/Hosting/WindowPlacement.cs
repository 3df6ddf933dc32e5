using static Raylib_cs.Raylib;
using Raylib_cs;

namespace Quellmoor.Engine.Hosting;

/// <summary>Where the window is and how big, followed while it runs and remembered for the next run.</summary>
internal sealed class WindowPlacement
{
    private string? _statePath;
    private WindowState _windowed = new(1280, 720, null, null, false);

    public static bool IsFullscreen => IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>The window has opened at this size; its state is kept in <paramref name="statePath"/> (none when null).</summary>
    public void Opened(string? statePath, int width, int height)
    {
        _statePath = statePath;
        _windowed = new WindowState(width, height, null, null, false);
    }

    /// <summary>
    /// The remembered place where the whole window still fits on a monitor's work area, else the
    /// window centred on the monitor it was on; then full screen.
    /// </summary>
    public void Restore(WindowState? saved)
    {
        var at = GetWindowPosition();
        var wanted = new ScreenRect(saved?.X ?? (int)at.X, saved?.Y ?? (int)at.Y, GetScreenWidth(), GetScreenHeight());
        var place = WindowFit.Place(wanted, WindowFit.WorkAreas(Monitors()));
        if (place.X != (int)at.X || place.Y != (int)at.Y) SetWindowPosition(place.X, place.Y);
        _windowed = new WindowState(place.Width, place.Height, place.X, place.Y, false);
        if (saved?.Fullscreen == true) ToggleBorderlessWindowed();
    }

    private static List<ScreenRect> Monitors()
    {
        var all = new List<ScreenRect>();
        for (var m = 0; m < GetMonitorCount(); m++)
        {
            var at = GetMonitorPosition(m);
            all.Add(new ScreenRect((int)at.X, (int)at.Y, GetMonitorWidth(m), GetMonitorHeight(m)));
        }
        return all;
    }

    /// <summary>The windowed size and place, followed while windowed: full screen keeps what to go back to.</summary>
    public void Track()
    {
        if (IsFullscreen) return;
        var at = GetWindowPosition();
        var w = GetScreenWidth();
        var h = GetScreenHeight();
        if (w < WindowState.MinWidth || h < WindowState.MinHeight) return;
        _windowed = new WindowState(w, h, (int)at.X, (int)at.Y, false);
    }

    public void Save(GameLog log)
    {
        if (_statePath == null) return;
        var state = _windowed with { Fullscreen = IsFullscreen };
        if (!state.Save(_statePath)) log.Error($"could not keep the window's state in {_statePath}");
    }
}
