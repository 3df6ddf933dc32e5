/*
 * Checks the packed player archives for Linux, Windows and macOS against what a player's machine
 * needs. Each test gets its archive path from Archive, which builds the file name from the version
 * and runtime and looks in ReleaseDir. The Linux archive is unpacked with tar, its contents
 * checked, and its program then started twice through ProgramRunner, first for the version and
 * then for a short battle. The Windows and macOS archives are checked by listing their entries and
 * reading header fields at fixed offsets in the binaries. No state is shared between the tests, so
 * they can run in any order.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.IO.Compression;
using Quellmoor.Contract;
using Quellmoor.Game;

namespace Quellmoor.Window.Tests;

/// <summary>
/// The player's archives as scripts/release.sh packs them (scripts/test.sh builds them first; elsewhere
/// QUELLMOOR_RELEASE_DIR or the repository's artifacts/release). The Linux one is unpacked and played
/// on a machine without the SDK on PATH; the others cannot run here and are looked into.
/// </summary>
[Collection(nameof(WindowCollection))]
public partial class ReleaseArchiveTests
{
    /// <summary>
    /// A non-empty environment variable wins. Otherwise the search climbs from the test binaries to
    /// the first folder holding Quellmoor.sln and uses artifacts/release below it. With no such
    /// folder the path falls back to the binaries' own folder. The result need not exist: Archive
    /// looks for the file.
    /// </summary>
    private static string ReleaseDir()
    {
        if (Environment.GetEnvironmentVariable("QUELLMOOR_RELEASE_DIR") is { Length: > 0 } dir) return dir;
        for (var at = new DirectoryInfo(AppContext.BaseDirectory); at != null; at = at.Parent)
        {
            if (File.Exists(Path.Combine(at.FullName, "Quellmoor.sln"))) return Path.Combine(at.FullName, "artifacts", "release");
        }
        return Path.Combine(AppContext.BaseDirectory, "artifacts", "release");
    }

    private static string Archive(string runtime)
    {
        // For a version 1.2.3, win-x64 gives quellmoor-1.2.3-win-x64.zip and linux-x64 gives
        // quellmoor-1.2.3-linux-x64.tar.xz. The folder at the top of each archive has the same
        // name without the extension, and the tests below build their paths on that.
        var name = $"quellmoor-{GameVersion.Current}-{runtime}" + (runtime.StartsWith("win", StringComparison.Ordinal) ? ".zip" : ".tar.xz");
        var path = Path.Combine(ReleaseDir(), name);
        ProgramRunner.Require(File.Exists(path), $"no {name} in {ReleaseDir()}: build it with scripts/release.sh {GameVersion.Current} {runtime}");
        return path;
    }

    /// <summary>
    /// Runs a tool to its end and returns what it printed. A run over two minutes or a non-zero
    /// exit code fails the test, with the tool's error text in the second case.
    /// </summary>
    private static string Run(string file, params IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both streams are read while the process runs. If one were left until after the wait, a
        // long listing could fill its pipe and the tool would block until the timeout.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        // Must come before ExitCode, which throws while the process is still running.
        Assert.True(p.WaitForExit(120_000), $"{file} {string.Join(' ', args)} did not finish");
        Assert.True(p.ExitCode == 0, $"{file} {string.Join(' ', args)}: exit {p.ExitCode}\n{errors.Result}");
        return output.Result;
    }

    /// <summary>PATH without any folder that holds a dotnet, and no variable that points at one.</summary>
    private static void WithoutDotnet(Dictionary<string, string?> env)
    {
        // A folder is dropped whole, so if /usr/bin holds a dotnet, its other tools leave the path
        // too. Folders with dotnet anywhere in their name go as well, whatever the case.
        var path = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Where(d => d.Length > 0 && !File.Exists(Path.Combine(d, "dotnet")) && !d.Contains("dotnet", StringComparison.OrdinalIgnoreCase));
        env["PATH"] = string.Join(Path.PathSeparator, path);
        foreach (var name in Environment.GetEnvironmentVariables().Keys.Cast<string>().Where(k => k.StartsWith("DOTNET_", StringComparison.Ordinal)))
        {
            env[name] = null;
        }
    }

    /// <summary>
    /// The unpacked files are checked before the program is started, so a missing library fails
    /// under its own name and not as a failed start.
    /// </summary>
    [SkippableFact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void The_linux_archive_unpacked_runs_without_the_sdk_registers_with_its_own_service_and_shows_its_icon()
    {
        ProgramRunner.RequireWindow();
        var archive = Archive("linux-x64");
        var unpacked = ProgramRunner.NewTempDir();
        Run("tar", "-xJf", archive, "-C", unpacked);
        var folder = Path.Combine(unpacked, $"quellmoor-{GameVersion.Current}-linux-x64");
        foreach (var file in new[] { "Quellmoor", "libraylib.so", "libe_sqlite3.so", "README.txt", "THIRD-PARTY-NOTICES.txt", "dotnet-LICENSE.txt", "quellmoor.desktop", "install-desktop-entry.sh", "fonts/DejaVuSans.ttf", "fonts/LICENSE.txt" })
        {
            Assert.True(File.Exists(Path.Combine(folder, file)), $"no {file} in the archive");
        }
        // The sizes come from the game's icon code, so a size added there must also be packed.
        foreach (var size in GameIcon.Sizes) Assert.True(File.Exists(Path.Combine(folder, "icons", "hicolor", $"{size}x{size}", "apps", "quellmoor.png")), $"no {size} px icon");
        Assert.Contains("Exec=Quellmoor", File.ReadAllText(Path.Combine(folder, "quellmoor.desktop")));
        Assert.Contains(GameVersion.Current, File.ReadAllText(Path.Combine(folder, "README.txt")));
        // Every library the game brings is named in the notices.
        var notices = File.ReadAllText(Path.Combine(folder, "THIRD-PARTY-NOTICES.txt"));
        Assert.Contains("DejaVu Sans", notices);
        // The font's whole licence must stand in the notices word for word. Line endings are
        // evened out in the notices alone, so the licence file itself has to use plain \n.
        Assert.Contains(File.ReadAllText(Path.Combine(folder, "fonts", "LICENSE.txt")).Trim(), notices.ReplaceLineEndings("\n"));
        // The player finds the program among a handful of files; the runtime and the assemblies are inside it.
        var shown = Directory.GetFileSystemEntries(folder).Select(Path.GetFileName).ToList();
        // The limit counts entries at the top level, so fonts and icons are one each however much
        // they hold.
        Assert.True(shown.Count <= 16 && !shown.Any(n => n!.EndsWith(".dll", StringComparison.Ordinal)), "the folder shows " + string.Join(", ", shown));
        var bundle = SingleFileBundle.Read(File.ReadAllBytes(Path.Combine(folder, "Quellmoor")));
        Assert.Contains("Quellmoor.dll", bundle.Names);
        var deps = System.Text.Json.JsonDocument.Parse(bundle.Text("Quellmoor.deps.json"));
        // Keys here have the form name/version: Some.Package/1.2.3 is looked up in the notices as
        // Some.Package. Entries of another type, such as the game's own projects, are passed over.
        foreach (var library in deps.RootElement.GetProperty("libraries").EnumerateObject().Where(l => l.Value.GetProperty("type").GetString() == "package"))
        {
            var id = library.Name.Split('/')[0];
            Assert.True(notices.Contains(id, StringComparison.Ordinal), $"{id} is not in THIRD-PARTY-NOTICES.txt");
        }

        // This is a plain text search, so the spacing after the colon in the constant has to match
        // the file exactly.
        Assert.Contains(NoDynamicCode, bundle.Text("Quellmoor.runtimeconfig.json"));

        var runner = ProgramRunner.ForExecutable(Path.Combine(folder, "Quellmoor"));
        // Set once on the runner, this environment serves both starts below.
        WithoutDotnet(runner.Environment);
        runner.NeedsWindow = false;
        Assert.Equal("Quellmoor " + GameVersion.Current, runner.Run("--version").Stdout.Trim());

        runner.NeedsWindow = true;
        var data = ProgramRunner.NewTempDir();
        var shot = Path.Combine(ProgramRunner.NewTempDir(), "shot.png");
        // A battle registers the device at once, without a name typed in.
        using var running = runner.Start("--data-dir", data, "--level", "1", "--quit-after", "5", "--screenshot", shot);
        // Has to be read between the start and the wait, while the window exists. It stays null
        // without a display or the X tools, and the icon check at the end is then left out.
        var icon = ProgramRunner.HasDisplay() ? WindowIcon() : null;
        var result = running.WaitForExit();

        Assert.True(result.ExitCode == 0, result.ToString());
        var log = File.ReadAllLines(Path.Combine(data, "quellmoor.log"));
        // The first word of the line is cut off before comparing. Without any space IndexOf gives
        // -1 and the whole line is compared.
        Assert.StartsWith(GameVersion.Banner + " on ", log[0][(log[0].IndexOf(' ') + 1)..]);
        Assert.Contains(log, l => l.Contains("scene Level", StringComparison.Ordinal));
        // The text is drawn with the archive's own face, whatever the machine has.
        Assert.Contains(log, l => l.Contains($"font {Path.Combine(folder, "fonts", "DejaVuSans.ttf")} ({SystemFont.Own})", StringComparison.Ordinal));
        Assert.Contains("bearer ", File.ReadAllText(Path.Combine(data, "prefs.json")));
        var picture = Screenshot.Load(shot);
        Assert.True(picture.DistinctColors() > 50, $"only {picture.DistinctColors()} colours: the picture looks blank");
        if (icon != null) Assert.Contains("Icon (64 x 64)", icon);
    }

    // The release runs no code generated at run time (Wine crashed on it): see the emitted-code test.
    private const string NoDynamicCode = "\"System.Runtime.CompilerServices.RuntimeFeature.IsDynamicCodeSupported\": false";

    /// <summary>What the window system holds as the game window's icon, read while it runs.</summary>
    private static string? WindowIcon()
    {
        // Both tools are needed: xdotool finds the window's id and xprop reads the icon property
        // from it.
        if (ProgramRunner.FindOnPath("xdotool") is not { } xdotool || ProgramRunner.FindOnPath("xprop") is not { } xprop)
        {
            ProgramRunner.Require(false, "xdotool or xprop is not installed");
            return null;
        }
        // The window takes a while to open, so this searches up to 100 times with 0.1 s between,
        // at least ten seconds in all.
        for (var i = 0; i < 100; i++)
        {
            // The name is a regular expression, anchored so that a window with a longer title does
            // not match. Ids come one to a line and the first is taken.
            var window = Output(xdotool, "search", "--name", "^Quellmoor$").Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            if (window != null)
            {
                // Leaves time for the icon to be set on a window that has only just appeared.
                Thread.Sleep(300);
                return Output(xprop, "-id", window, "_NET_WM_ICON");
            }
            Thread.Sleep(100);
        }
        // Text and not null: null would skip the icon check, while this makes it fail and shows
        // the reason.
        return "the window never appeared";
    }

    /// <summary>
    /// Unlike Run, this does not look at the exit code, because a search that finds no window yet
    /// is an ordinary answer here and comes back as empty text.
    /// </summary>
    private static string Output(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(10_000);
        return output;
    }

    /// <summary>
    /// Nothing is started here: the entry names are compared first, then the executable's bytes are
    /// read.
    /// </summary>
    [SkippableFact]
    public void The_windows_archive_holds_a_windowed_executable_with_the_icon_and_the_windows_natives()
    {
        var archive = Archive("win-x64");
        using var zip = ZipFile.OpenRead(archive);
        var top = $"quellmoor-{GameVersion.Current}-win-x64/";
        var names = zip.Entries.Select(e => e.FullName).ToHashSet();
        foreach (var file in new[] { "Quellmoor.exe", "raylib.dll", "e_sqlite3.dll", "README.txt", "THIRD-PARTY-NOTICES.txt", "fonts/DejaVuSans.ttf", "fonts/LICENSE.txt" })
        {
            Assert.Contains(top + file, names);
        }
        Assert.DoesNotContain(names, n => n.EndsWith(".so", StringComparison.Ordinal) || n.EndsWith(".dylib", StringComparison.Ordinal) || n.EndsWith(".pdb", StringComparison.Ordinal));

        // Beside the program only the two libraries that are not the runtime's.
        Assert.Equal(["e_sqlite3.dll", "raylib.dll"], names.Where(n => n.EndsWith(".dll", StringComparison.Ordinal)).Select(Path.GetFileName).Order());

        // An entry's stream reads forward only, while the checks below jump to offsets and search
        // the whole program, so it is copied to memory.
        using var stream = zip.GetEntry(top + "Quellmoor.exe")!.Open();
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        var exe = copy.ToArray();
        var bundle = SingleFileBundle.Read(exe);
        Assert.Contains("Quellmoor.dll", bundle.Names);
        Assert.Contains(NoDynamicCode, bundle.Text("Quellmoor.runtimeconfig.json"));
        // The old DOS header keeps the offset of the PE header at 0x3C, and the fields below are
        // counted from there.
        var pe = BinaryPrimitives.ReadInt32LittleEndian(exe.AsSpan(0x3C));
        Assert.Equal("PE\0\0", System.Text.Encoding.ASCII.GetString(exe, pe, 4));
        Assert.Equal(0x8664, BinaryPrimitives.ReadUInt16LittleEndian(exe.AsSpan(pe + 4))); // x64
        // The 24 skips the 4-byte signature and the 20-byte file header; the subsystem field is 68
        // bytes into the optional header that follows.
        Assert.Equal(2, BinaryPrimitives.ReadUInt16LittleEndian(exe.AsSpan(pe + 24 + 68))); // the Windows GUI subsystem: no console window
        // The icon's pictures sit in the executable's resources as the art code drew them.
        var png = GameIcon.Render(48).EncodePng();
        // A byte-for-byte search, so the picture packed at build time must be encoded exactly as
        // EncodePng does it here.
        Assert.True(exe.AsSpan().IndexOf(png) >= 0, "the executable does not carry the game's icon");
    }

    /// <summary>
    /// The processor numbers are Mach-O CPU types: 0x01000000 marks 64-bit, with 12 added for ARM
    /// and 7 for x86.
    /// </summary>
    [SkippableTheory]
    [InlineData("osx-arm64", 0x0100000Cu, true)]
    [InlineData("osx-x64", 0x01000007u, false)]
    public void A_mac_archive_holds_an_application_bundle_with_the_program_and_natives_for_its_processor_signed_where_it_must_be(string runtime, uint cpu, bool signed)
    {
        var archive = Archive(runtime);
        var top = $"quellmoor-{GameVersion.Current}-{runtime}/";
        var listing = Run("tar", "-tvJf", archive).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The verbose listing puts mode, owner, size and date before each path. Every line is cut
        // to start at the top folder; a line without it is kept whole.
        var names = listing.Select(l => l[(l.IndexOf(top, StringComparison.Ordinal) is var at and >= 0 ? at : 0)..]).ToHashSet();
        var app = top + "Quellmoor.app/Contents/";
        foreach (var file in new[] { app + "MacOS/Quellmoor", app + "MacOS/libraylib.dylib", app + "MacOS/libe_sqlite3.dylib", app + "Info.plist", app + "Resources/quellmoor.icns", top + "README.txt", top + "THIRD-PARTY-NOTICES.txt", app + "MacOS/fonts/DejaVuSans.ttf" })
        {
            Assert.Contains(file, names);
        }
        Assert.DoesNotContain(names, n => n.EndsWith(".so", StringComparison.Ordinal) || n.EndsWith(".dll", StringComparison.Ordinal) && n.Contains("raylib", StringComparison.Ordinal));
        // The mode opens the line, so this asks for a regular file its owner may execute. Single
        // also fails if the program is listed twice or not at all.
        Assert.StartsWith("-rwx", listing.Single(l => l.EndsWith(app + "MacOS/Quellmoor", StringComparison.Ordinal)));

        var unpacked = ProgramRunner.NewTempDir();
        string[] natives = ["MacOS/Quellmoor", "MacOS/libraylib.dylib", "MacOS/libe_sqlite3.dylib"];
        // Unpacks just the four files read below, named by their full paths in the archive.
        Run("tar", ["-xJf", archive, "-C", unpacked, app + "Info.plist", .. natives.Select(n => app + n)]);
        // Finder starts the bundle's program, shows its icon and the version.
        var plist = System.Xml.Linq.XDocument.Load(Path.Combine(unpacked, app, "Info.plist")).Root!.Element("dict")!.Elements().ToList();
        // A plist dict lists each key followed by its value as siblings, so the answer is the
        // element after the one holding the key's text, or null if there is none.
        string? Key(string key) => plist.SkipWhile(e => e.Value != key).Skip(1).FirstOrDefault()?.Value;
        Assert.Equal(("Quellmoor", "quellmoor", GameVersion.Current), (Key("CFBundleExecutable"), Key("CFBundleIconFile"), Key("CFBundleShortVersionString")));
        Assert.Contains("Quellmoor.dll", SingleFileBundle.Read(File.ReadAllBytes(Path.Combine(unpacked, app, "MacOS/Quellmoor"))).Names);
        foreach (var native in natives)
        {
            var code = File.ReadAllBytes(Path.Combine(unpacked, app, native));
            Assert.Equal(0xFEEDFACFu, BinaryPrimitives.ReadUInt32LittleEndian(code)); // 64-bit Mach-O
            // The CPU type follows the 4-byte magic number.
            Assert.Equal(cpu, BinaryPrimitives.ReadUInt32LittleEndian(code.AsSpan(4)));
            // macOS on Apple silicon runs no code without a signature, an ad-hoc one at least; Intel Macs do.
            if (signed) Assert.True(LoadCommands(code).Contains(LcCodeSignature), $"{native} carries no code signature");
        }
    }

    /// <summary>
    /// The load command that tells where a Mach-O file keeps its code signature.
    /// </summary>
    private const uint LcCodeSignature = 0x1D;

    /// <summary>
    /// Collects the kinds of load command in a 64-bit little-endian Mach-O file; the caller checks
    /// the magic number first. The count is at byte 16 and the commands begin after the 32-byte
    /// header. Each starts with its kind and its full size, so a first command of 72 bytes puts the
    /// next at 104.
    /// </summary>
    private static HashSet<uint> LoadCommands(byte[] machO)
    {
        var count = BinaryPrimitives.ReadUInt32LittleEndian(machO.AsSpan(16));
        var commands = new HashSet<uint>();
        var at = 32;
        for (var i = 0; i < count; i++)
        {
            commands.Add(BinaryPrimitives.ReadUInt32LittleEndian(machO.AsSpan(at)));
            at += (int)BinaryPrimitives.ReadUInt32LittleEndian(machO.AsSpan(at + 4));
        }
        return commands;
    }
}
