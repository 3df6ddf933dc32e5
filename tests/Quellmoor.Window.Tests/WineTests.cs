using System.Diagnostics;
using System.IO.Compression;
using Quellmoor.Contract;

namespace Quellmoor.Window.Tests;

/// <summary>The Windows archive played under Wine, where Wine is installed (Debian: apt-get install wine64).</summary>
public partial class ReleaseArchiveTests
{
    [SkippableFact]
    public void The_windows_archive_under_wine_prints_its_version_draws_the_menu_and_reaches_level_one_through_the_pointer()
    {
        var wine = new[] { "/usr/lib/wine/wine64", ProgramRunner.FindOnPath("wine64"), ProgramRunner.FindOnPath("wine") }.FirstOrDefault(File.Exists);
        ProgramRunner.Require(wine != null, "Wine is not installed (Debian: apt-get install wine64)");
        ProgramRunner.Require(ProgramRunner.HasDisplay(), "no display of the tests' own for xdotool");
        var xdotool = ProgramRunner.FindOnPath("xdotool");
        ProgramRunner.Require(xdotool != null, "xdotool is not installed");
        var archive = Archive("win-x64");
        var unpacked = ProgramRunner.NewTempDir();
        ZipFile.ExtractToDirectory(archive, unpacked);
        var exe = Path.Combine(unpacked, $"quellmoor-{GameVersion.Current}-win-x64", "Quellmoor.exe");
        var prefix = ProgramRunner.NewTempDir();
        var runner = ProgramRunner.ForExecutable(wine!);
        runner.NeedsWindow = false;
        runner.Timeout = TimeSpan.FromSeconds(120);
        runner.Environment["WINEPREFIX"] = prefix;
        runner.Environment["WINEDEBUG"] = "-all";
        // No Mono or Gecko installer asked for while the prefix is made: the game needs neither.
        runner.Environment["WINEDLLOVERRIDES"] = "mscoree,mshtml=";
        try
        {
            Assert.Equal("Quellmoor " + GameVersion.Current, runner.Run(exe, "--version").Stdout.Trim());

            // A battle registers the device; the saves and the log are the Windows user's.
            var first = runner.Run(exe, "--level", "1", "--quit-after", "6");
            Assert.True(first.ExitCode == 0, first.ToString());
            var data = Path.Combine(prefix, "drive_c", "users", Environment.UserName, "AppData", "Local", "Quellmoor");
            var logPath = Path.Combine(data, "quellmoor.log");
            Assert.True(File.Exists(logPath), $"no log in {data}");
            Assert.True(File.Exists(Path.Combine(data, "prefs.json")), $"no saves in {data}");

            using var running = runner.Start(exe, "--adverts-fail", "true", "--window-width", "1280", "--window-height", "720", "--quit-after", "90");
            var reached = PointerRoute.IntoFirstBattle(xdotool!, () => running.HasExited, logPath, TimeSpan.FromSeconds(75));
            Thread.Sleep(4000); // the battle's first seconds, where the build once crashed under Wine
            var alive = !running.HasExited;
            var result = running.Kill();
            var log = File.ReadAllText(logPath);
            if (result.Stderr.Contains("Internal CLR error", StringComparison.Ordinal))
            {
                Assert.Fail("Wine's own fault, not the game's: the runtime stopped with an internal error under Wine's handling of "
                    + "write-xor-execute memory; the workaround is DOTNET_EnableWriteXorExecute=0\n" + result);
            }
            Assert.True(reached, "level 1's battle was never reached through the pointer\n" + result + "\n" + log[^Math.Min(log.Length, 2000)..]);
            Assert.True(alive, "the game ended in the battle's first seconds\n" + result);
            Assert.Contains("home screen ready", log);
        }
        finally
        {
            // Wine's server for the prefix outlives the game by a few seconds; it is this test's own.
            var server = Path.Combine(Path.GetDirectoryName(wine!)!, "wineserver");
            if (File.Exists(server))
            {
                var psi = new ProcessStartInfo(server, "-k") { UseShellExecute = false };
                psi.Environment["WINEPREFIX"] = prefix;
                Process.Start(psi)?.WaitForExit(10_000);
            }
        }
    }
}
