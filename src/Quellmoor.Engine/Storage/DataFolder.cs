using System.Collections;

namespace Quellmoor.Engine;

/// <summary>The folder on the player's machine that holds the store, the device id and the settings file.</summary>
public static class DataFolder
{
    public const string AppName = "Quellmoor";

    /// <summary>
    /// $XDG_DATA_HOME/Quellmoor, else ~/.local/share/Quellmoor on Linux and macOS;
    /// %APPDATA%/Quellmoor on Windows. <paramref name="env"/> defaults to the process environment.
    /// </summary>
    public static string DefaultPath(IDictionary? env = null)
    {
        if (OperatingSystem.IsWindows())
        {
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), AppName);
        }
        var xdg = Read(env, "XDG_DATA_HOME");
        // The XDG rules say a relative value is to be ignored.
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
        {
            return Path.Combine(xdg, AppName);
        }
        var home = Read(env, "HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", AppName);
    }

    /// <summary>Creates the folder when missing (owner-only on Unix) and returns its full path.</summary>
    public static string Ensure(string path)
    {
        var full = Path.GetFullPath(path);
        if (!Directory.Exists(full))
        {
            if (OperatingSystem.IsWindows())
            {
                Directory.CreateDirectory(full);
            }
            else
            {
                // Parents get the usual mode; only our own folder is closed to others.
                var parent = Path.GetDirectoryName(full);
                if (!string.IsNullOrEmpty(parent)) Directory.CreateDirectory(parent);
                Directory.CreateDirectory(full, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }
        }
        return full;
    }

    private static string? Read(IDictionary? env, string name) =>
        env == null ? Environment.GetEnvironmentVariable(name) : env[name] as string;
}
