using System.Runtime.InteropServices;

namespace Quellmoor.Engine.Hosting;

/// <summary>
/// Hears the left mouse button straight from the X server, beside raylib. Raylib only keeps the
/// button's state, so a press and release inside one frame (a touchpad tap) leaves no trace there;
/// the X server's raw button events still tell of it. Null where there is no X display (Wayland
/// without XWayland, Windows, macOS): those keep raylib's own view.
/// </summary>
internal sealed class QuickClicks : IDisposable
{
    private const int GenericEvent = 35;
    private const int XIAllMasterDevices = 1;
    private const int XIRawButtonPress = 15;
    private const int XIRawButtonRelease = 16;

    private readonly IntPtr _display;
    private readonly int _opcode;
    private readonly IntPtr _event = Marshal.AllocHGlobal(256);
    private bool _owed;
    private bool _sawPressLastFrame;

    private QuickClicks(IntPtr display, int opcode)
    {
        _display = display;
        _opcode = opcode;
    }

    public static QuickClicks? TryOpen()
    {
        // The event layouts read below are those of 64-bit Xlib, the only Linux build the game has.
        if (!OperatingSystem.IsLinux() || IntPtr.Size != 8 || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var display = X.XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return null;
            if (X.XQueryExtension(display, "XInputExtension", out var opcode, out _, out _) == 0)
            {
                X.XCloseDisplay(display);
                return null;
            }
            // 2.1 or later: from 2.1 on, raw events come during grabs too (a press grabs the pointer).
            int major = 2, minor = 2;
            if (Xi.XIQueryVersion(display, ref major, ref minor) != 0 || (major == 2 && minor < 1))
            {
                X.XCloseDisplay(display);
                return null;
            }
            // Raw events go to the root window, whatever window has the pointer; the host checks focus.
            var bits = new byte[3];
            bits[XIRawButtonPress >> 3] |= 1 << (XIRawButtonPress & 7);
            bits[XIRawButtonRelease >> 3] |= 1 << (XIRawButtonRelease & 7);
            var handle = GCHandle.Alloc(bits, GCHandleType.Pinned);
            try
            {
                var mask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLen = bits.Length, Mask = handle.AddrOfPinnedObject() };
                Xi.XISelectEvents(display, X.XDefaultRootWindow(display), ref mask, 1);
            }
            finally
            {
                handle.Free();
            }
            X.XFlush(display);
            return new QuickClicks(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>
    /// Called once a frame with what raylib saw. True when a whole left click fell between two of
    /// raylib's polls and raylib saw nothing of it, neither in this frame nor the one before: the
    /// X server's events may come in a frame ahead of raylib's, so a click is only owed after a frame.
    /// </summary>
    public bool MissedClick(bool raylibPressed, bool raylibHeld, bool raylibReleased, bool focused)
    {
        var (downs, ups) = Drain();
        var missed = false;
        var raylibSaw = raylibPressed || raylibHeld || raylibReleased;
        if (_owed && !raylibSaw && !_sawPressLastFrame) missed = true;
        _owed = focused && downs > 0 && ups > 0 && !raylibSaw && !missed;
        _sawPressLastFrame = raylibPressed || raylibHeld;
        return missed;
    }

    private (int Downs, int Ups) Drain()
    {
        var downs = 0;
        var ups = 0;
        while (X.XPending(_display) > 0)
        {
            X.XNextEvent(_display, _event);
            // XGenericEventCookie: type at 0, extension at 32, evtype at 36, data at 48 (64-bit layout).
            if (Marshal.ReadInt32(_event, 0) != GenericEvent || Marshal.ReadInt32(_event, 32) != _opcode) continue;
            if (X.XGetEventData(_display, _event) == 0) continue;
            try
            {
                var type = Marshal.ReadInt32(_event, 36);
                var data = Marshal.ReadIntPtr(_event, 48);
                // XIRawEvent: detail (the button) at 56.
                if (data != IntPtr.Zero && Marshal.ReadInt32(data, 56) == 1)
                {
                    if (type == XIRawButtonPress) downs++;
                    else if (type == XIRawButtonRelease) ups++;
                }
            }
            finally
            {
                X.XFreeEventData(_display, _event);
            }
        }
        return (downs, ups);
    }

    public void Dispose()
    {
        X.XCloseDisplay(_display);
        Marshal.FreeHGlobal(_event);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLen;
        public IntPtr Mask;
    }

    private static class X
    {
        private const string Lib = "libX11.so.6";

        [DllImport(Lib)] public static extern IntPtr XOpenDisplay(IntPtr name);
        [DllImport(Lib)] public static extern int XCloseDisplay(IntPtr display);
        [DllImport(Lib)] public static extern IntPtr XDefaultRootWindow(IntPtr display);
        [DllImport(Lib)] public static extern int XFlush(IntPtr display);
        [DllImport(Lib)] public static extern int XPending(IntPtr display);
        [DllImport(Lib)] public static extern int XNextEvent(IntPtr display, IntPtr ev);
        [DllImport(Lib)] public static extern int XGetEventData(IntPtr display, IntPtr cookie);
        [DllImport(Lib)] public static extern void XFreeEventData(IntPtr display, IntPtr cookie);

        [DllImport(Lib, CharSet = CharSet.Ansi, BestFitMapping = false)]
        public static extern int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    }

    private static class Xi
    {
        private const string Lib = "libXi.so.6";

        [DllImport(Lib)] public static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
        [DllImport(Lib)] public static extern int XISelectEvents(IntPtr display, IntPtr window, ref XIEventMask masks, int count);
    }
}
