/*
 * Unpacks the Linux release and runs it as a separate process, then judges it by exit code,
 * output, log, recorded dialogs and files left behind. The release is unpacked once and shared, so
 * a test that has to damage it works on a copy. Tests that need a running game start it, poll its
 * log with WaitFor until the wanted scene appears, and only then act on it. GameProcess finds the
 * game below its wrapper processes when a signal or a look into /proc must reach the game itself.
 */
using System.Diagnostics;
using System.Runtime.Versioning;
using System.Text;
using Quellmoor.Contract;

namespace Quellmoor.Window.Tests;

/// <summary>The Linux archive started as a player starts it: what a failed start shows, one copy per data folder, where the files go, whose runtime runs.</summary>
public partial class ReleaseArchiveTests
{
    /// <summary>
    /// Unpacked on first use and then kept, as several tests run the same files.
    /// </summary>
    private static readonly Lazy<string> s_linux = new(() =>
    {
        var unpacked = ProgramRunner.NewTempDir();
        Run("tar", "-xJf", Archive("linux-x64"), "-C", unpacked);
        return Path.Combine(unpacked, $"quellmoor-{GameVersion.Current}-linux-x64");
    });

    /// <summary>The unpacked Linux release, shared by the tests that only run it.</summary>
    private static string LinuxRelease()
    {
        ProgramRunner.RequireWindow();
        // Asked for before the Lazy is touched, so what Archive throws reaches the calling test
        // directly. A Lazy keeps the exception of its factory and would repeat it for later
        // callers.
        Archive("linux-x64");
        return s_linux.Value;
    }

    /// <summary>
    /// Takes dotnet out of the environment, so that a start cannot lean on an installed one.
    /// </summary>
    private static ProgramRunner LinuxRunner(string program)
    {
        var runner = ProgramRunner.ForExecutable(program);
        WithoutDotnet(runner.Environment);
        return runner;
    }

    /// <summary>
    /// Reads a file the game may still have open for writing, so it shares both reading and
    /// writing. A file that is not there yet reads as empty, which lets a poll begin before the
    /// game has created its log.
    /// </summary>
    private static string ReadShared(string path)
    {
        if (!File.Exists(path)) return "";
        using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(s).ReadToEnd();
    }

    /// <summary>
    /// Polls every 100 ms for up to a minute. The condition is tested first, so a program that met
    /// it and then ended still passes. Given the running program, an early end fails at once with
    /// its output instead of using up the minute.
    /// </summary>
    private static void WaitFor(Func<bool> condition, string what, RunningProgram? running = null)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!condition())
        {
            if (running is { HasExited: true }) Assert.Fail($"it ended before {what}: {running.WaitForExit()}");
            Assert.True(DateTime.UtcNow < deadline, $"waited a minute for {what}");
            Thread.Sleep(100);
        }
    }

    /// <summary>The release's own process below the one started (xvfb-run, unshare and sh come between).</summary>
    private static int GameProcess(int root) =>
        ProgramRunner.ProcessTree(root).First(pid => new FileInfo($"/proc/{pid}/exe").LinkTarget is { } exe && Path.GetFileName(exe) == "Quellmoor");

    /// <summary>
    /// Each fault sets the log path, the cause, the advice and the exit code it should lead to; the
    /// checks after the run are the same for both.
    /// </summary>
    [SkippableTheory]
    [InlineData("a broken raylib")]
    [InlineData("a file as the data folder")]
    [SupportedOSPlatform("linux")]
    public void A_failed_start_of_the_archive_shows_the_player_why_and_what_to_do_logs_it_and_exits_with_failure(string fault)
    {
        var program = Path.Combine(LinuxRelease(), "Quellmoor");
        var data = Path.Combine(ProgramRunner.NewTempDir(), "data");
        var temp = ProgramRunner.NewTempDir();
        string log, cause, todo;
        int exit;
        if (fault == "a broken raylib")
        {
            // A copy whose raylib is no library at all: linked, so only the one file differs.
            var copy = ProgramRunner.NewTempDir();
            Run("cp", "-al", LinuxRelease(), copy);
            program = Path.Combine(copy, Path.GetFileName(LinuxRelease()), "Quellmoor");
            var library = Path.Combine(Path.GetDirectoryName(program)!, "libraylib.so");
            // The copy consists of hard links, so writing straight into this file would also
            // change the shared release. Deleting it first breaks the link.
            File.Delete(library);
            File.WriteAllText(library, "not a library");
            (log, cause, todo, exit) = (Path.Combine(data, "quellmoor.log"), "the library raylib that comes with the game could not be loaded", "Unpack the whole archive again", 1);
        }
        else
        {
            // An empty file stands where the folder should be.
            File.WriteAllText(data, "");
            // The data folder cannot take the log, so it goes to the temporary folder, and the message says where.
            (log, cause, todo, exit) = (Path.Combine(temp, $"quellmoor-{Environment.UserName}.log"), $"the data folder {data} cannot be used", "--data-dir", 2);
        }
        var runner = LinuxRunner(program);
        // Gives the fallback log a folder of its own, so its path is known and no log from another
        // run can be mistaken for it.
        runner.Environment["TMPDIR"] = temp;
        var dialog = new DialogRecorder();
        dialog.AttachTo(runner);

        var result = runner.Run("--data-dir", data, "--quit-after", "10");

        Assert.True(result.ExitCode == exit, result.ToString());
        var shown = dialog.Shown;
        Assert.StartsWith("Quellmoor could not start\n", shown);
        Assert.Contains(cause, shown);
        Assert.Contains(todo, shown);
        Assert.Contains($"The log is {log}.", shown);
        var written = File.ReadAllText(log);
        Assert.Contains(GameVersion.Banner, written);
        Assert.Contains("error: could not start: " + cause, written);
        Assert.Contains("what to do: ", written);
        if (fault == "a broken raylib") Assert.Contains("DllNotFoundException", written);
        // The runtime prints this when an exception escapes, so its absence shows that the game
        // handled the failure itself.
        Assert.DoesNotContain("Unhandled exception", result.Stderr);
    }

    /// <summary>
    /// The fault must come after the menu is up, because a stop in mid-game has its own heading,
    /// "stopped" instead of "could not start".
    /// </summary>
    [SkippableFact]
    [SupportedOSPlatform("linux")]
    public void An_error_on_a_background_thread_while_the_menu_is_up_is_logged_and_shown_and_the_game_ends_with_failure()
    {
        var runner = LinuxRunner(Path.Combine(LinuxRelease(), "Quellmoor"));
        var dialog = new DialogRecorder();
        dialog.AttachTo(runner);
        var data = ProgramRunner.NewTempDir();
        var logFile = Path.Combine(data, "quellmoor.log");
        var trigger = Path.Combine(ProgramRunner.NewTempDir(), "fault-now");
        // The runtime loads the assembly named here and runs its StartupHook before the program's
        // own entry point, which brings the fault into an unchanged release.
        runner.Environment["DOTNET_STARTUP_HOOKS"] = typeof(StartupHook).Assembly.Location;
        runner.Environment["QUELLMOOR_THREAD_FAULT_WHEN"] = trigger;
        using var running = runner.Start("--data-dir", data, "--quit-after", "120");
        WaitFor(() => ReadShared(logFile).Contains("scene Main"), "the menu", running);
        // Planted only now, so it meets the game running: not a start that failed.
        File.WriteAllText(trigger, "");
        var result = running.WaitForExit();

        Assert.True(result.ExitCode == 1, result.ToString());
        Assert.StartsWith("Quellmoor stopped\n", dialog.Shown);
        Assert.Contains(StartupHook.ThreadFaultMessage, dialog.Shown);
        Assert.Contains("send the log with a bug report", dialog.Shown);
        Assert.Contains($"The log is {logFile}.", dialog.Shown);
        var written = ReadShared(logFile);
        Assert.Contains("error: stopped: the game stopped on an error it did not expect: InvalidOperationException: " + StartupHook.ThreadFaultMessage, written);
        // The stack trace has to reach the log, not just the message.
        Assert.Contains("at StartupHook", written);
        Assert.DoesNotContain("Unhandled exception", result.Stderr);
    }

    /// <summary>
    /// Four starts share one data folder: the first keeps running, the second reaches it, the third
    /// cannot, and the last follows after the first was killed.
    /// </summary>
    [SkippableFact]
    [SupportedOSPlatform("linux")]
    public void A_second_start_on_one_data_folder_brings_the_first_window_forward_and_a_killed_first_leaves_no_lock_behind()
    {
        var runner = LinuxRunner(Path.Combine(LinuxRelease(), "Quellmoor"));
        var dialog = new DialogRecorder();
        dialog.AttachTo(runner);
        var data = ProgramRunner.NewTempDir();
        var logFile = Path.Combine(data, "quellmoor.log");
        // The long time limit keeps the first copy alive through the next two starts.
        using var first = runner.Start("--data-dir", data, "--quit-after", "120");
        WaitFor(() => ReadShared(logFile).Contains("scene Main"), "the first copy's menu", first);

        var second = runner.Run("--data-dir", data, "--quit-after", "5");
        Assert.True(second.ExitCode == 0, second.ToString());
        Assert.Contains("already running", second.Stdout);
        // The first copy writes this line in its own time, so the exit of the second does not mean
        // it is there yet.
        WaitFor(() => ReadShared(logFile).Contains("window: brought forward for another start"), "the first window to come forward");

        // Where the running copy cannot be reached, the second says so instead.
        File.Delete(Path.Combine(data, "running.sock"));
        var third = runner.Run("--data-dir", data, "--quit-after", "5");
        Assert.True(third.ExitCode == 1, third.ToString());
        Assert.Contains("Quellmoor is already running\nQuellmoor is already running with the data folder " + data, dialog.Shown);
        // Only the first copy wrote the log: one start, every line whole with its time.
        var lines = ReadShared(logFile).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The banner followed by " on " marks one start in the log, so counting it counts the
        // copies that wrote there.
        Assert.Single(lines, l => l.Contains(GameVersion.Banner + " on ", StringComparison.Ordinal));
        Assert.All(lines, l => Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z ", l));

        // Signal 9 leaves the game no chance to clean up. It goes to the game's own process, since
        // first.Id belongs to the outermost wrapper.
        using (var kill = Process.Start("kill", ["-9", GameProcess(first.Id).ToString()])) kill.WaitForExit();
        first.WaitForExit();
        var next = runner.Run("--data-dir", data, "--level", "1", "--quit-after", "4");
        Assert.True(next.ExitCode == 0, next.ToString());
        // Two starts in all: the killed copy and this one. The log was continued, and the second
        // and third starts added no banner.
        Assert.Equal(2, ReadShared(logFile).Split('\n').Count(l => l.Contains(GameVersion.Banner + " on ", StringComparison.Ordinal)));
        Assert.Contains("scene Level", ReadShared(logFile));
    }

    [SkippableFact]
    [SupportedOSPlatform("linux")]
    public void An_earlier_log_in_the_data_folder_moves_to_the_state_folder_and_the_save_stays_with_the_game()
    {
        var runner = LinuxRunner(Path.Combine(LinuxRelease(), "Quellmoor"));
        var home = ProgramRunner.NewTempDir();
        runner.Environment["HOME"] = home;
        // With these unset, the folders follow from HOME alone, which points to an empty temporary
        // folder.
        foreach (var name in (string[])["XDG_DATA_HOME", "XDG_STATE_HOME", "QUELLMOOR_DATA_DIR"]) runner.Environment[name] = null;
        var data = Path.Combine(home, ".local", "share", "Quellmoor");
        var state = Path.Combine(home, ".local", "state", "Quellmoor");

        // A battle registers the device: the save then holds its token.
        var made = runner.Run("--level", "1", "--quit-after", "4");
        Assert.True(made.ExitCode == 0, made.ToString());
        Assert.True(File.Exists(Path.Combine(state, "quellmoor.log")), "no log in the state folder");
        Assert.False(File.Exists(Path.Combine(data, "quellmoor.log")), "a log in the data folder");
        var save = File.ReadAllText(Path.Combine(data, "prefs.json"));
        Assert.Contains("bearer ", save);

        // As an earlier version left it: the log beside the save, no state folder.
        File.Move(Path.Combine(state, "quellmoor.log"), Path.Combine(data, "quellmoor.log"));
        // Without the folder, the next start has to create it again, so the mode checked below is
        // one the game set.
        Directory.Delete(state, recursive: true);
        var again = runner.Run("--quit-after", "4");

        Assert.True(again.ExitCode == 0, again.ToString());
        Assert.False(File.Exists(Path.Combine(data, "quellmoor.log")), "the old log stayed in the data folder");
        var log = File.ReadAllText(Path.Combine(state, "quellmoor.log"));
        // Both starts stand in one log, so the moved file was carried on and not replaced.
        Assert.Equal(2, log.Split('\n').Count(l => l.Contains(GameVersion.Banner + " on ", StringComparison.Ordinal)));
        Assert.Contains("moved " + Path.Combine(data, "quellmoor.log"), log);
        // Mode 700: only the owner may enter the folder.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(state));
        // The token of the first run must still be in the save after the second, which shows that
        // moving the log left the registration alone.
        var token = System.Text.RegularExpressions.Regex.Match(save, "bearer ([^\"]+)").Groups[1].Value;
        Assert.Contains(token, File.ReadAllText(Path.Combine(data, "prefs.json")));
    }

    /// <summary>
    /// Hides the installed runtimes from the game, then checks from outside what its process can
    /// see and what it has mapped.
    /// </summary>
    [SkippableFact]
    [SupportedOSPlatform("linux")]
    public void The_archive_runs_on_the_runtime_inside_its_own_program_where_no_system_runtime_can_be_found()
    {
        var folder = LinuxRelease();
        // The system's runtime folders, the tests' own first, hidden under empty ones in a mount namespace of the game's own.
        var own = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(typeof(object).Assembly.Location)!, "..", "..", ".."));
        string[] hidden = [own, "/usr/share/dotnet", "/usr/lib/dotnet", "/usr/lib64/dotnet", "/usr/local/share/dotnet", "/opt/dotnet", "/etc/dotnet",
            Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".dotnet")];
        // Found before PATH loses the folders that hold a dotnet (on a merged /usr, /bin and /usr/bin).
        var (unshare, sh, mount) = (ProgramRunner.FindOnPath("unshare"), ProgramRunner.FindOnPath("sh"), ProgramRunner.FindOnPath("mount"));
        // Having unshare installed is not enough, since the system may refuse the namespace; a
        // trial run with "true" finds out.
        ProgramRunner.Require(unshare != null && sh != null && mount != null && Probe(unshare, "-m", "true"), "no mount namespace here (unshare -m needs root or user namespaces)");
        // Takes the mount program, the folders to hide, "--" and the command. The loop covers each
        // existing folder with an empty tmpfs and shifts it away; at "--" it stops, one more shift
        // drops the marker, and exec runs the rest. With "mount /a /b -- game", only "game" is
        // left. The loop's list is fixed when it starts, so shifting inside it skips nothing.
        const string hide = "mount=$1; shift; for d in \"$@\"; do [ \"$d\" = -- ] && break; [ -d \"$d\" ] && \"$mount\" -t tmpfs none \"$d\"; shift; done; shift; exec \"$@\"";
        // After -c and the script, sh takes the next word as $0. The extra "sh" fills that place,
        // so that the mount program becomes $1.
        var runner = ProgramRunner.ForExecutable(unshare!, ["-m", sh!, "-c", hide, "sh", mount!, .. hidden, "--", Path.Combine(folder, "Quellmoor")]);
        WithoutDotnet(runner.Environment);
        // An empty folder, so a lookup through this variable finds no runtime either.
        runner.Environment["DOTNET_ROOT"] = ProgramRunner.NewTempDir();
        var data = ProgramRunner.NewTempDir();

        using var running = runner.Start("--data-dir", data, "--level", "1", "--quit-after", "60");
        WaitFor(() => ReadShared(Path.Combine(data, "quellmoor.log")).Contains("scene Level"), "the battle", running);
        var pid = GameProcess(running.Id);
        // Read while the game runs, as its /proc entries go when it ends.
        var maps = File.ReadAllText($"/proc/{pid}/maps");
        // The root link in /proc shows the file system as that process sees it, with the mounts of
        // its namespace, so a hidden folder lists as empty here though it is full outside.
        var seen = Directory.EnumerateFileSystemEntries($"/proc/{pid}/root{own}").ToList();
        // Waits for the token in the save, so the service has worked on the built-in runtime
        // before the game is told to stop.
        WaitFor(() => ReadShared(Path.Combine(data, "prefs.json")).Contains("bearer "), "the registration with the embedded service");
        using (var stop = Process.Start("kill", ["-TERM", pid.ToString()])) stop.WaitForExit();
        var result = running.WaitForExit();

        // The game has to treat TERM as a normal request to end and return 0.
        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.Empty(seen); // the system's runtime was out of the game's reach
        // The runtime is the program's own, built into it: no runtime library is loaded from anywhere.
        Assert.Contains(Path.Combine(folder, "Quellmoor"), maps);
        foreach (var library in (string[])["libhostfxr.so", "libhostpolicy.so", "libcoreclr.so", "libclrjit.so"]) Assert.DoesNotContain(library, maps);
        Assert.DoesNotContain(own, maps);
    }

    [SkippableFact]
    [SupportedOSPlatform("linux")]
    public void Taking_the_desktop_entry_out_again_leaves_no_icon_cache_that_lists_the_game()
    {
        var folder = LinuxRelease();
        // Without this tool no icon cache would be written, and there would be nothing to check.
        ProgramRunner.Require(ProgramRunner.FindOnPath("gtk-update-icon-cache") != null, "gtk-update-icon-cache is not installed");
        var data = ProgramRunner.NewTempDir();
        var cache = Path.Combine(data, "icons", "hicolor", "icon-theme.cache");
        // Runs the install script with the data home set to a temporary folder, so the desktop of
        // whoever runs the tests stays untouched. A non-zero exit fails the test with the script's
        // output.
        string Entry(params string[] args)
        {
            var psi = new ProcessStartInfo(Path.Combine(folder, "install-desktop-entry.sh")) { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in args) psi.ArgumentList.Add(a);
            psi.Environment["XDG_DATA_HOME"] = data;
            using var p = Process.Start(psi)!;
            var output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
            p.WaitForExit();
            Assert.True(p.ExitCode == 0, output);
            return output;
        }

        Entry();
        Assert.True(File.Exists(Path.Combine(data, "applications", "quellmoor.desktop")), "no desktop entry");
        // Shows that the cache did list the game, without which the check after the removal would
        // prove nothing.
        Assert.Contains("quellmoor", Encoding.ASCII.GetString(File.ReadAllBytes(cache)));
        Entry("--remove");

        Assert.False(File.Exists(Path.Combine(data, "applications", "quellmoor.desktop")), "the desktop entry stayed");
        Assert.Empty(Directory.EnumerateFiles(Path.Combine(data, "icons"), "quellmoor.png", SearchOption.AllDirectories));
        // Passes when the cache is gone as well as when it was rebuilt without the game.
        Assert.False(File.Exists(cache) && Encoding.ASCII.GetString(File.ReadAllBytes(cache)).Contains("quellmoor"), "the icon cache still lists the game");
    }

    /// <summary>
    /// Tells whether a command can be run here and succeeds. Its output is redirected so that it
    /// does not mix with the tests' own.
    /// </summary>
    private static bool Probe(string file, params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            p.WaitForExit(10_000);
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // The file could not be started at all, for instance because it is missing or not
            // executable; that counts as a plain no.
            return false;
        }
    }
}
