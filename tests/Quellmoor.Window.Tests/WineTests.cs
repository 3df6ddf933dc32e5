using System.IO.Compression;
using Quellmoor.Contract;
using Xunit.Abstractions;

namespace Quellmoor.Window.Tests;

/// <summary>The Windows archive played under Wine on the tests' display (Debian: apt-get install wine wine64).</summary>
public partial class ReleaseArchiveTests(ITestOutputHelper output)
{
    [SkippableFact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void The_windows_archive_under_wine_prints_its_version_draws_the_menu_and_reaches_level_one_through_the_pointer()
    {
        var wine = WinePrefix.Find();
        ProgramRunner.Require(wine != null, "Wine is not installed (Debian: apt-get install wine wine64)");
        ProgramRunner.Require(ProgramRunner.HasDisplay(), "no display of the tests' own for Wine's window and xdotool");
        var xdotool = ProgramRunner.FindOnPath("xdotool");
        ProgramRunner.Require(xdotool != null, "xdotool is not installed");
        var unpacked = ProgramRunner.NewTempDir();
        ZipFile.ExtractToDirectory(Archive("win-x64"), unpacked);
        var exe = Path.Combine(unpacked, $"quellmoor-{GameVersion.Current}-win-x64", "Quellmoor.exe");

        var (loader, server) = wine.GetValueOrDefault();
        using var prefix = new WinePrefix(loader, server);
        var wineVersion = prefix.Version();
        string Context() => $"\n({wineVersion} in {prefix.Path}; worked around: {prefix.Workarounds})";
        void Passed(WineResult step) => Assert.True(step.Succeeded, step + Context());

        Passed(prefix.Boot(TimeSpan.FromMinutes(2)));

        var version = prefix.Run(exe, TimeSpan.FromSeconds(60), "--version");
        if (version.CannotMapBundledCode)
        {
            // The program's own code then comes from the JIT at start instead of the precompiled image.
            prefix.WorkAround("DOTNET_ReadyToRun", "0", "precompiled code off: " + WineResult.PlaceholderFault);
            output.WriteLine($"Wine's own fault, not the game's ({wineVersion}): {WineResult.PlaceholderFault}; worked around with DOTNET_ReadyToRun=0");
            version = prefix.Run(exe, TimeSpan.FromSeconds(60), "--version");
        }
        Passed(version);
        Assert.Equal("Quellmoor " + GameVersion.Current, version.Stdout.Trim());

        // A battle registers the device without a name typed in, so the next start opens on the menu;
        // the saves and the log are the Windows user's.
        Passed(prefix.Run(exe, TimeSpan.FromSeconds(90), "--level", "1", "--quit-after", "5"));
        var data = prefix.LocalAppData("Quellmoor");
        var logPath = Path.Combine(data, "quellmoor.log");
        Assert.True(File.Exists(logPath), $"no log in {data}{Context()}");
        Assert.Contains("bearer ", File.ReadAllText(Path.Combine(data, "prefs.json")));
        Assert.Contains(@"\AppData\Local\Quellmoor\service.db", File.ReadAllText(logPath));

        // The intro's 4 seconds, then the home screen with its answers in.
        var shot = Path.Combine(ProgramRunner.NewTempDir(), "menu.png");
        Passed(prefix.Run(exe, TimeSpan.FromSeconds(90), "--adverts-fail", "true", "--quit-after", "12", "--screenshot", WinePrefix.WindowsPath(shot)));
        var menu = Screenshot.Load(shot);
        Assert.True(menu.DistinctColors() > 100, $"the menu under Wine: only {menu.DistinctColors()} colours, blank?{Context()}");
        Assert.Contains("home screen ready", File.ReadAllText(logPath));
        Console.WriteLine("the menu under Wine: " + shot);

        using var running = prefix.Start(exe, ["--adverts-fail", "true", "--window-width", "1280", "--window-height", "720", "--quit-after", "90"], TimeSpan.FromSeconds(100));
        var reached = PointerRoute.IntoFirstBattle(xdotool!, () => running.HasExited, logPath, TimeSpan.FromSeconds(60));
        Thread.Sleep(4000); // the battle's first seconds, where the build once crashed under Wine
        var alive = !running.HasExited;
        var played = alive ? running.Kill() : running.Wait();
        var log = ReadShared(logPath);
        Assert.True(reached, "level 1's battle was never reached through the pointer\n" + played + Context() + "\n--- log\n" + log[^Math.Min(log.Length, 3000)..]);
        Assert.True(alive, "the game ended in the battle's first seconds\n" + played + Context());
    }
}
