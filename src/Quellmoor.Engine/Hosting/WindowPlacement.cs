using static Raylib_cs.Raylib;
using Raylib_cs;

namespace Quellmoor.Engine;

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

    /// <summary>The remembered place, when it still lies on a screen, and full screen.</summary>
    public void Restore(WindowState? saved)
    {
        if (saved == null) return;
        if (saved.X is { } x && saved.Y is { } y && OnAScreen(x, y))
        {
            SetWindowPosition(x, y);
            _windowed = _windowed with { X = x, Y = y };
        }
        if (saved.Fullscreen) ToggleBorderlessWindowed();
    }

    /// <summary>A window whose top left corner is on no monitor (one unplugged since) opens where the system puts it.</summary>
    private static bool OnAScreen(int x, int y)
    {
        for (var m = 0; m < GetMonitorCount(); m++)
        {
            var at = GetMonitorPosition(m);
            if (x >= at.X && y >= at.Y && x < at.X + GetMonitorWidth(m) && y < at.Y + GetMonitorHeight(m)) return true;
        }
        return false;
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
