using System.Collections;

namespace Quellmoor.Engine.Storage;

/// <summary>The folder on the player's machine that holds the store, the device id and the settings file.</summary>
public static class DataFolder
{
    public const string AppName = Quellmoor.Contract.DataFolderRule.AppName;

    /// <summary>The folder the embedded service also uses; <paramref name="env"/> defaults to the process environment.</summary>
    public static string DefaultPath(IDictionary? env = null) => Quellmoor.Contract.DataFolderRule.Default(env);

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
}
