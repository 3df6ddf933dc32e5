using System.Collections;

namespace Quellmoor.Engine.Storage;

/// <summary>The folder on the player's machine that holds the store, the device id and the settings file.</summary>
public static class DataFolder
{
    public const string AppName = Quellmoor.Contract.DataFolderRule.AppName;

    /// <summary>The folder the embedded service also uses; <paramref name="env"/> defaults to the process environment.</summary>
    public static string DefaultPath(IDictionary? env = null) => Quellmoor.Contract.DataFolderRule.Default(env);

    /// <summary>Where an earlier version kept this platform's data, when it was elsewhere (macOS); else null.</summary>
    public static string? FormerDefaultPath(IDictionary? env = null) => Quellmoor.Contract.DataFolderRule.FormerDefault(env);

    /// <summary>Where the default data folder's log goes when not with the data (Linux: the XDG state folder); else null.</summary>
    public static string? DefaultLogPath(IDictionary? env = null) => Quellmoor.Contract.DataFolderRule.StateFolder(env);

    /// <summary>
    /// Moves the folder an earlier version used to where this one looks, once: only when the old one
    /// exists and the new one does not, so a save made in the new place is never overwritten. Returns
    /// what it did or why not, for the log (which is not open yet).
    /// </summary>
    public static IReadOnlyList<string> MoveFormer(string former, string current)
    {
        if (!Directory.Exists(former) || Directory.Exists(current) || File.Exists(current)) return [];
        try
        {
            var parent = Path.GetDirectoryName(Path.GetFullPath(current));
            if (!string.IsNullOrEmpty(parent)) Directory.CreateDirectory(parent);
            Directory.Move(former, current);
            return [$"data folder: moved {former} to {current}"];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Another disk, say: the old folder stays whole, and a copy would leave two that drift apart.
            return [$"data folder: could not move {former} to {current} ({e.Message}); it is left where it is"];
        }
    }

    /// <summary>Moves the named files from one folder to another where the other has none of that name yet.</summary>
    public static IReadOnlyList<string> MoveFormerFiles(string from, string to, params string[] names)
    {
        var done = new List<string>();
        foreach (var name in names)
        {
            var source = Path.Combine(from, name);
            var target = Path.Combine(to, name);
            if (!File.Exists(source) || File.Exists(target)) continue;
            try
            {
                File.Move(source, target);
                done.Add($"moved {source} to {target}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                done.Add($"could not move {source} to {target}: {e.Message}");
            }
        }
        return done;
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
}
