using System.Net.Sockets;

namespace Quellmoor;

/// <summary>
/// A fatal error of the desktop program, told where the player will find it: the log with its cause
/// and what to do, standard error, and a dialog when no terminal shows standard error (a start from the
/// desktop's menu, Finder or Explorer). When the data folder's log cannot be written the lines go to a
/// log in the system's temporary folder, which the message names.
/// </summary>
public sealed class StartFailure(GameLog log, bool showDialog)
{
    private int _reported;

    public bool ShowsDialog => showDialog;

    /// <summary>Set once the first frame is on the screen: an error after it stopped the game rather than its start.</summary>
    public bool Started { get; set; }

    /// <summary>The log a fatal error goes to when the data folder's cannot be written.</summary>
    public static string FallbackLogPath() => Path.Combine(Path.GetTempPath(), $"quellmoor-{Environment.UserName}.log");

    /// <summary>Whether to show a dialog: a terminal already shows standard error to whoever started the game there.</summary>
    public static bool ShouldShowDialog(bool attachedToConsole) => OperatingSystem.IsWindows() ? !attachedToConsole : Console.IsErrorRedirected;

    /// <summary>Tells the problem and what to do about it, and returns <paramref name="exitCode"/> for the program to end with.</summary>
    public int Report(string problem, string advice, int exitCode, Exception? cause = null)
    {
        // An error on another thread while the main one reports its own: one message is enough.
        if (Interlocked.Exchange(ref _reported, 1) == 1) return exitCode;
        if (!log.WritesFile)
        {
            log.WriteToFile(FallbackLogPath());
            log.Info(Quellmoor.Contract.GameVersion.Banner);
        }
        var where = log.WritesFile ? log.FilePath : null;
        log.Error($"{(Started ? "stopped" : "could not start")}: {problem}");
        if (cause != null) log.Error(cause.ToString());
        log.Info($"what to do: {advice}");
        var logLine = where != null ? $"The log is {where}." : "No log could be written.";
        Console.Error.WriteLine($"Quellmoor: {problem}");
        if (advice.Length > 0) Console.Error.WriteLine(advice);
        Console.Error.WriteLine(logLine);
        if (showDialog)
        {
            ErrorDialog.Show(Started ? "Quellmoor stopped" : "Quellmoor could not start", string.Join("\n\n", new[] { problem, advice, logLine }.Where(t => t.Length > 0)));
        }
        return exitCode;
    }

    /// <summary>
    /// A wrong option or setting: at a terminal, where whoever typed it reads the answer, only standard
    /// error; started from a menu (a bad settings file, say) it is told and logged as every fatal error is.
    /// </summary>
    public int ReportUsage(string problem)
    {
        const string advice = "Run with --help for the options.";
        if (showDialog) return Report(problem, advice, 2);
        Console.Error.WriteLine($"Quellmoor: {problem}");
        Console.Error.WriteLine(advice);
        return 2;
    }

    /// <summary>An exception the program did not expect, from any thread: told as <see cref="Report"/> tells, by its kind.</summary>
    public int Crash(Exception e, string dataDir)
    {
        var (problem, advice) = e switch
        {
            DllNotFoundException or BadImageFormatException or EntryPointNotFoundException =>
                // The loader's own account (every path it tried) goes to the log with the exception.
                ($"the library {LibraryName(e)} that comes with the game could not be loaded",
                 $"Unpack the whole archive again into an empty folder and start the game from there. {Requirements.Text}"),
            IOException or UnauthorizedAccessException =>
                ($"a file in the data folder could not be used: {e.Message}",
                 $"Check that {dataDir} belongs to you and the disk has room, or start with --data-dir on another folder."),
            SocketException =>
                ($"the built-in game service could not open a local port: {e.Message}",
                 "Start the game again; if it keeps failing, a firewall may block local connections."),
            _ => ($"{(Started ? "the game stopped on" : "the start failed with")} an error it did not expect: {e.GetType().Name}: {e.Message}",
                  "Start the game again. If it happens again, send the log with a bug report."),
        };
        return Report(problem, advice, 1, e);
    }

    private static string LibraryName(Exception e) =>
        System.Text.RegularExpressions.Regex.Match(e.Message, "'([^']+)'") is { Success: true } m ? m.Groups[1].Value : e.GetType().Name;
}
