using System.Collections;

namespace Quellmoor.Contract;

public enum DesktopPlatform { Linux, Windows, MacOS }

/// <summary>
/// Where the game keeps its store and the embedded service its database: the same folder for both,
/// so a player's progress and the service that vouches for it stay together.
/// </summary>
public static class DataFolderRule
{
    public const string AppName = "Quellmoor";

    public static DesktopPlatform Current =>
        OperatingSystem.IsWindows() ? DesktopPlatform.Windows : OperatingSystem.IsMacOS() ? DesktopPlatform.MacOS : DesktopPlatform.Linux;

    /// <summary>The folder for this machine and the process environment.</summary>
    public static string Default(IDictionary? env = null) =>
        Resolve(Current, Lookup(env), Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), UserProfile);

    /// <summary>Where versions before 1.0.0's second build kept the data on this platform, when it differs from <see cref="Default"/>.</summary>
    public static string? FormerDefault(IDictionary? env = null) =>
        Current == DesktopPlatform.MacOS ? Resolve(DesktopPlatform.Linux, Lookup(env), "", UserProfile) : null;

    /// <summary>Linux: where the log goes ($XDG_STATE_HOME/Quellmoor, else ~/.local/state/Quellmoor); null elsewhere, where it stays with the data.</summary>
    public static string? StateFolder(IDictionary? env = null) =>
        Current == DesktopPlatform.Linux ? ResolveState(Lookup(env), UserProfile) : null;

    /// <summary>
    /// Windows: the local (not roaming) application data folder, whatever XDG_DATA_HOME says.
    /// macOS: ~/Library/Application Support/Quellmoor, where a Mac keeps applications' own files.
    /// Linux: $XDG_DATA_HOME/Quellmoor when it is absolute (the XDG rules ignore a relative
    /// one), else $HOME/.local/share/Quellmoor, the user profile standing in for an unset HOME.
    /// </summary>
    public static string Resolve(DesktopPlatform platform, Func<string, string?> env, string localAppData, string userProfile) => platform switch
    {
        DesktopPlatform.Windows => Path.Combine(localAppData, AppName),
        DesktopPlatform.MacOS => Path.Combine(Home(env, userProfile), "Library", "Application Support", AppName),
        _ => XdgFolder("XDG_DATA_HOME", Path.Combine(".local", "share"), env, userProfile),
    };

    /// <summary>Linux: the state folder's rule, as <see cref="Resolve"/> states the data folder's.</summary>
    public static string ResolveState(Func<string, string?> env, string userProfile) =>
        XdgFolder("XDG_STATE_HOME", Path.Combine(".local", "state"), env, userProfile);

    private static string XdgFolder(string variable, string underHome, Func<string, string?> env, string userProfile)
    {
        var xdg = env(variable);
        if (!string.IsNullOrEmpty(xdg) && xdg.StartsWith('/'))
        {
            return Path.Combine(xdg, AppName);
        }
        return Path.Combine(Home(env, userProfile), underHome, AppName);
    }

    private static string Home(Func<string, string?> env, string userProfile)
    {
        var home = env("HOME");
        return string.IsNullOrEmpty(home) || !home.StartsWith('/') ? userProfile : home;
    }

    private static string UserProfile => Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);

    private static Func<string, string?> Lookup(IDictionary? env) =>
        name => env == null ? Environment.GetEnvironmentVariable(name) : env[name] as string;
}
