using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Quellmoor.Engine.Hosting;

/// <summary>
/// An error shown where a player who started the game from a menu, Finder or Explorer looks, since
/// nobody reads standard error there: a message box on Windows, an alert on macOS, the desktop's dialog
/// tool (zenity, kdialog) or a notification on Linux. Every tool gets an argument list, never a shell line.
/// </summary>
public static partial class ErrorDialog
{
    /// <summary>
    /// Names a program to run as <c>PROGRAM TITLE MESSAGE</c> in place of the platform's dialog (tests
    /// record what the player would see with it); "none" shows nothing.
    /// </summary>
    public const string ToolVariable = "QUELLMOOR_DIALOG";

    /// <summary>Shows the message and waits until it is dismissed; false when nothing could show it.</summary>
    public static bool Show(string title, string message)
    {
        try
        {
            var tool = Environment.GetEnvironmentVariable(ToolVariable);
            if (tool == "none") return false;
            if (!string.IsNullOrEmpty(tool)) return Run(tool, [title, message]);
            if (OperatingSystem.IsWindows())
            {
                return MessageBoxW(IntPtr.Zero, message, title, MbOk | MbIconError | MbSetForeground) != 0;
            }
            if (OperatingSystem.IsMacOS())
            {
                // The texts travel as arguments of the script, so nothing in them is read as AppleScript.
                return Run("/usr/bin/osascript", ["-e", "on run argv", "-e", "display alert (item 1 of argv) message (item 2 of argv) as critical", "-e", "end run", title, message]);
            }
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            {
                return false;
            }
            string[][] tools =
            [
                ["zenity", "--error", "--no-markup", "--title", title, "--text", message],
                ["kdialog", "--title", title, "--error", message],
                ["notify-send", "--urgency=critical", title, message],
            ];
            foreach (var candidate in tools)
            {
                if (FindOnPath(candidate[0]) is { } path && Run(path, candidate[1..])) return true;
            }
            return false;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or DllNotFoundException or EntryPointNotFoundException or InvalidOperationException)
        {
            return false;
        }
    }

    private static bool Run(string file, IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi);
        if (p == null) return false;
        p.WaitForExit();
        return p.ExitCode == 0;
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0 || !Path.IsPathRooted(dir)) continue;
            var path = Path.Combine(dir, name);
            if (File.Exists(path)) return path;
        }
        return null;
    }

    private const uint MbOk = 0x0, MbIconError = 0x10, MbSetForeground = 0x10000;

    [LibraryImport("user32.dll", StringMarshalling = StringMarshalling.Utf16)]
    private static partial int MessageBoxW(IntPtr owner, string text, string caption, uint type);
}
