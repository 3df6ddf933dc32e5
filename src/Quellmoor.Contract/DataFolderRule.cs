using System.Collections;

namespace Quellmoor.Contract;

/// <summary>
/// Where the game keeps its store and the embedded service its database: the same folder for both,
/// so a player's progress and the service that vouches for it stay together.
/// </summary>
public static class DataFolderRule
{
    public const string AppName = "Quellmoor";

    /// <summary>The folder for this machine and the process environment.</summary>
    public static string Default(IDictionary? env = null) =>
        Resolve(OperatingSystem.IsWindows(), name => env == null ? Environment.GetEnvironmentVariable(name) : env[name] as string,
            Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData),
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>
    /// Windows: the local (not roaming) application data folder, whatever XDG_DATA_HOME says.
    /// Elsewhere: $XDG_DATA_HOME/Quellmoor when it is absolute (the XDG rules ignore a relative
    /// one), else $HOME/.local/share/Quellmoor, the user profile standing in for an unset HOME.
    /// </summary>
    public static string Resolve(bool windows, Func<string, string?> env, string localAppData, string userProfile)
    {
        if (windows)
        {
            return Path.Combine(localAppData, AppName);
        }
        var xdg = env("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && xdg.StartsWith('/'))
        {
            return Path.Combine(xdg, AppName);
        }
        var home = env("HOME");
        if (string.IsNullOrEmpty(home) || !home.StartsWith('/'))
        {
            home = userProfile;
        }
        return Path.Combine(home, ".local", "share", AppName);
    }
}
