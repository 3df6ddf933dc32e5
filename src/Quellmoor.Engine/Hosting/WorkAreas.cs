using System.Runtime.InteropServices;

namespace Quellmoor.Engine.Hosting;

/// <summary>A rectangle on the desktop, in screen pixels.</summary>
public readonly record struct ScreenRect(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;
    public int Bottom => Y + Height;

    public bool Contains(ScreenRect r) => r.X >= X && r.Y >= Y && r.Right <= Right && r.Bottom <= Bottom;

    public long Overlap(ScreenRect r)
    {
        long w = Math.Min(Right, r.Right) - Math.Max(X, r.X);
        long h = Math.Min(Bottom, r.Bottom) - Math.Max(Y, r.Y);
        return w > 0 && h > 0 ? w * h : 0;
    }
}

/// <summary>Where a window opens: where it was, if it still fits there whole.</summary>
public static class WindowFit
{
    /// <summary>
    /// The window's place given the monitors' work areas (the primary first). A window that lies whole
    /// on one work area stays; any other is centred on the work area it overlaps most, or on the primary
    /// one when it overlaps none. One larger than that area keeps its size with its top left corner on
    /// the area, where its title bar can be reached.
    /// </summary>
    public static ScreenRect Place(ScreenRect window, IReadOnlyList<ScreenRect> workAreas)
    {
        if (workAreas.Count == 0) return window;
        foreach (var area in workAreas)
        {
            if (area.Contains(window)) return window;
        }
        var home = workAreas[0];
        long best = 0;
        foreach (var area in workAreas)
        {
            var o = area.Overlap(window);
            if (o > best) (home, best) = (area, o);
        }
        var x = home.X + Math.Max(0, (home.Width - window.Width) / 2);
        var y = home.Y + Math.Max(0, (home.Height - window.Height) / 2);
        return window with { X = x, Y = y };
    }

    /// <summary>
    /// Each monitor's area less what the desktop keeps for itself (panels, the taskbar) where the system
    /// says so; the whole monitor where it does not.
    /// </summary>
    internal static List<ScreenRect> WorkAreas(IReadOnlyList<ScreenRect> monitors)
    {
        var desktop = OperatingSystem.IsLinux() ? X11WorkArea() : null;
        var areas = new List<ScreenRect>(monitors.Count);
        foreach (var m in monitors)
        {
            var area = OperatingSystem.IsWindows() ? Win32WorkArea(m) ?? m : m;
            if (desktop is { } d && Intersect(area, d) is { } cut) area = cut;
            areas.Add(area);
        }
        return areas;
    }

    private static ScreenRect? Intersect(ScreenRect a, ScreenRect b)
    {
        int x = Math.Max(a.X, b.X), y = Math.Max(a.Y, b.Y);
        int r = Math.Min(a.Right, b.Right), bottom = Math.Min(a.Bottom, b.Bottom);
        return r > x && bottom > y ? new ScreenRect(x, y, r - x, bottom - y) : null;
    }

    /// <summary>The window manager's work area of the current desktop (_NET_WORKAREA); null without one.</summary>
    private static ScreenRect? X11WorkArea()
    {
        if (IntPtr.Size != 8 || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var display = X.XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return null;
            try
            {
                var root = X.XDefaultRootWindow(display);
                var current = Longs(display, root, "_NET_CURRENT_DESKTOP", 1);
                var desk = current is [var c] && c >= 0 && c < 64 ? (int)c : 0;
                if (Longs(display, root, "_NET_WORKAREA", 4 * (desk + 1)) is not { } area || area.Length < 4 * (desk + 1)) return null;
                var at = 4 * desk;
                var rect = new ScreenRect((int)area[at], (int)area[at + 1], (int)area[at + 2], (int)area[at + 3]);
                return rect.Width > 0 && rect.Height > 0 ? rect : null;
            }
            finally
            {
                X.XCloseDisplay(display);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    private static long[]? Longs(IntPtr display, IntPtr window, string name, int count)
    {
        var atom = X.XInternAtom(display, name, onlyIfExists: true);
        if (atom == IntPtr.Zero) return null;
        // XA_CARDINAL; 32-bit items come back as C longs.
        if (X.XGetWindowProperty(display, window, atom, 0, count, false, (IntPtr)6, out _, out var format, out var items, out _, out var data) != 0 || data == IntPtr.Zero) return null;
        try
        {
            if (format != 32) return null;
            var n = (int)Math.Min((long)items, count);
            var values = new long[n];
            Marshal.Copy(data, values, 0, n);
            return values;
        }
        finally
        {
            X.XFree(data);
        }
    }

    private static ScreenRect? Win32WorkArea(ScreenRect monitor)
    {
        try
        {
            var handle = User32.MonitorFromPoint(new Point { X = monitor.X + monitor.Width / 2, Y = monitor.Y + monitor.Height / 2 }, 0);
            if (handle == IntPtr.Zero) return null;
            var info = new MonitorInfo { Size = Marshal.SizeOf<MonitorInfo>() };
            if (!User32.GetMonitorInfoW(handle, ref info)) return null;
            var w = info.Work;
            return new ScreenRect(w.Left, w.Top, w.Right - w.Left, w.Bottom - w.Top);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Point { public int X, Y; }

    [StructLayout(LayoutKind.Sequential)]
    private struct Rect { public int Left, Top, Right, Bottom; }

    [StructLayout(LayoutKind.Sequential)]
    private struct MonitorInfo
    {
        public int Size;
        public Rect Monitor;
        public Rect Work;
        public uint Flags;
    }

    private static class User32
    {
        [DllImport("user32.dll")] public static extern IntPtr MonitorFromPoint(Point pt, uint flags);
        [DllImport("user32.dll")] [return: MarshalAs(UnmanagedType.Bool)] public static extern bool GetMonitorInfoW(IntPtr monitor, ref MonitorInfo info);
    }

    private static class X
    {
        private const string Lib = "libX11.so.6";

        [DllImport(Lib)] public static extern IntPtr XOpenDisplay(IntPtr name);
        [DllImport(Lib)] public static extern int XCloseDisplay(IntPtr display);
        [DllImport(Lib)] public static extern IntPtr XDefaultRootWindow(IntPtr display);
        [DllImport(Lib)] public static extern int XFree(IntPtr data);

        [DllImport(Lib, CharSet = CharSet.Ansi, BestFitMapping = false)]
        public static extern IntPtr XInternAtom(IntPtr display, string name, [MarshalAs(UnmanagedType.Bool)] bool onlyIfExists);

        [DllImport(Lib)]
        public static extern int XGetWindowProperty(IntPtr display, IntPtr window, IntPtr property, long offset, long length,
            [MarshalAs(UnmanagedType.Bool)] bool delete, IntPtr reqType, out IntPtr actualType, out int actualFormat,
            out ulong items, out ulong bytesAfter, out IntPtr data);
    }
}
