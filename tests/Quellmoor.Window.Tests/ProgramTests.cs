/*
 * Tests the built desktop program from outside, as a player's machine would run it. ProgramRunner
 * starts it as a child process, and the tests read its exit code, output streams, screenshot and
 * the files in its data folder. Tests that need a window call RequireWindow first, so they skip
 * where none can open; the option tests turn NeedsWindow off and run anywhere. The signal test
 * alone acts on the game while it runs, and the two helpers at the end serve it by reading files
 * still being written and finding the game's process.
 */
namespace Quellmoor.Window.Tests;

/// <summary>
/// Shares its collection with the menu tours: xunit runs the classes of one collection one after
/// another, so their windows are not open at the same time.
/// </summary>
[Collection(nameof(WindowCollection))]
public class ProgramTests
{
    [SkippableFact]
    public void The_program_opens_its_window_plays_the_intro_reaches_main_and_quits_cleanly_with_a_picture()
    {
        ProgramRunner.RequireWindow();
        var runner = ProgramRunner.ForProgram();
        runner.Environment["QUELLMOOR_LOG"] = "1";
        var data = ProgramRunner.NewTempDir();

        var result = runner.RunWithScreenshot("--data-dir", data, "--quit-after", "7");

        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.Contains("scene Splash", result.Stderr);
        Assert.Contains("scene Main", result.Stderr);
        var shot = Screenshot.Load(result.ScreenshotPath!);
        Assert.Equal((1280, 720), (shot.Width, shot.Height));
        Assert.True(shot.DistinctColors() > 50, $"only {shot.DistinctColors()} colours: the picture looks blank");
        // The log begins with the version a bug report quotes.
        var firstLine = File.ReadLines(Path.Combine(data, "quellmoor.log")).First();
        // ReadLines reads lazily, so First takes the opening line without loading the whole log.
        Assert.Contains(Quellmoor.Contract.GameVersion.Banner + " on ", firstLine);
        // The intro was watched to its end, so the next start offers the skip.
        Assert.True(File.Exists(Path.Combine(data, "prefs.json")));
        // The quotes are part of the search, so only a complete JSON string "video" matches, not a
        // longer word that contains it.
        Assert.Contains("\"video\"", File.ReadAllText(Path.Combine(data, "prefs.json")));
    }

    [SkippableFact]
    public void The_program_plays_a_battle_by_itself_from_the_first_frame_and_says_where_its_memory_is_at_quit()
    {
        ProgramRunner.RequireWindow();
        var runner = ProgramRunner.ForProgram();
        var data = ProgramRunner.NewTempDir();
        var stats = Path.Combine(data, "stats.json");
        // The variable tells the child where to write its statistics; the file is read only after
        // the child has ended.
        runner.Environment["QUELLMOOR_FRAME_STATS"] = stats;

        // The archer is attached before the first frame, to a world made while the window opened.
        var result = runner.Run("--data-dir", data, "--level", "350", "--autoplay", "--quit-after", "6");

        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.DoesNotContain("stopped on an error", result.Stderr);
        using var json = System.Text.Json.JsonDocument.Parse(File.ReadAllText(stats));
        var memory = json.RootElement.GetProperty("memory");
        // ToDictionary throws on a repeated name, so each part must be listed once. The sum may be
        // a tenth off either way: with 200 MB resident, 180 to 220 passes.
        var parts = memory.GetProperty("residentByPartMB").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetDouble());
        // The parts are the whole: what the process holds, each page counted once.
        Assert.InRange(parts.Values.Sum(), 0.9 * memory.GetProperty("residentMB").GetDouble(), 1.1 * memory.GetProperty("residentMB").GetDouble());
        // Matched by prefix, so the rest of a part's name may vary.
        Assert.Contains(parts, p => p.Key.StartsWith("GL driver", StringComparison.Ordinal) && p.Value > 0);
        Assert.Contains(parts, p => p.Key.StartsWith("runtime and framework", StringComparison.Ordinal) && p.Value > 0);
        Assert.True(memory.GetProperty("gcHeapMB").GetDouble() > 0 && memory.GetProperty("threads").GetInt32() > 1, memory.ToString());
    }

    [SkippableTheory]
    [InlineData("truncated", false)]
    [InlineData("random bytes", true)]
    public void A_damaged_service_database_is_set_aside_and_the_game_opens_and_plays_on_a_fresh_one(string damage, bool battle)
    {
        ProgramRunner.RequireWindow();
        var data = ProgramRunner.NewTempDir();
        var db = Path.Combine(data, "service.db");
        // The body is empty on purpose: opening the game creates a real database in the folder,
        // and disposing it lets go of the file before the test damages it.
        using (var seeded = new TourGame(data))
        {
        }
        // Microsoft.Data.Sqlite keeps closed connections open in a pool, and with them the file.
        // Clearing the pools releases it before it is read and overwritten from outside.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        var sound = File.ReadAllBytes(db);
        // Truncation keeps the first half, header included, so the file still begins like a
        // database: 40960 bytes become 20480. The other case draws 16384 bytes from the values 0
        // to 255 with a fixed seed, so a failure can be repeated with the same bytes.
        var damaged = damage == "truncated" ? sound[..(sound.Length / 2)] : new System.Random(11).GetItems(Enumerable.Range(0, 256).Select(b => (byte)b).ToArray(), 16384);
        File.WriteAllBytes(db, damaged);
        var runner = ProgramRunner.ForProgram();
        runner.Environment["QUELLMOOR_LOG"] = "1";

        var result = battle
            ? runner.RunWithScreenshot("--data-dir", data, "--level", "1", "--quit-after", "10")
            : runner.RunWithScreenshot("--data-dir", data, "--quit-after", "8");

        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.Contains(battle ? "scene Level" : "scene Main", result.Stderr);
        // Exactly one file may be set aside; a second would mean the fresh database was rejected
        // as well.
        var aside = Assert.Single(Directory.GetFiles(data, "service.db.corrupt-*"));
        // The damaged file must survive byte for byte, so that whatever it holds can still be
        // recovered.
        Assert.Equal(damaged, File.ReadAllBytes(aside));
        Assert.Contains($"it is kept as {aside}", result.Stderr);
        // These 16 bytes, the closing zero included, open every SQLite 3 database file.
        Assert.Equal("SQLite format 3\0"u8.ToArray(), File.ReadAllBytes(db)[..16]);
        var shot = Screenshot.Load(result.ScreenshotPath!);
        Assert.True(shot.DistinctColors() > 50, $"only {shot.DistinctColors()} colours: the picture looks blank");
        // The battle registered the device with the fresh database.
        if (battle) Assert.Contains("bearer ", File.ReadAllText(Path.Combine(data, "prefs.json")));
    }

    [Fact]
    public void Version_prints_the_built_version_and_exits_without_a_display()
    {
        var runner = ProgramRunner.ForProgram();
        // Otherwise the runner could wrap the child in xvfb-run, which provides a display of its
        // own. The null values below remove the display variables from the child's environment.
        runner.NeedsWindow = false;
        runner.Environment["DISPLAY"] = null;
        runner.Environment["WAYLAND_DISPLAY"] = null;
        var result = runner.Run("--version");
        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.Equal("Quellmoor " + Quellmoor.Contract.GameVersion.Current, result.Stdout.Trim());
        // The pattern has no end anchor, so a suffix as in 1.2.3-beta passes too.
        Assert.Matches(@"^\d+\.\d+\.\d+", Quellmoor.Contract.GameVersion.Current);
    }

    [Fact]
    public void A_malformed_option_is_named_and_the_program_exits_without_opening_a_window()
    {
        var runner = ProgramRunner.ForProgram();
        runner.NeedsWindow = false;
        // "soon" is not a number, so the option is known but its value cannot be read.
        var result = runner.Run("--quit-after", "soon");
        Assert.Equal(2, result.ExitCode);
        Assert.Contains("--quit-after", result.Stderr);
    }

    [Fact]
    public void Option_faults_are_reported_first_once_each_and_with_exit_2()
    {
        var runner = ProgramRunner.ForProgram();
        runner.NeedsWindow = false;
        // No display either: the level is still the first thing named.
        runner.Environment["DISPLAY"] = null;
        runner.Environment["WAYLAND_DISPLAY"] = null;
        // An ordinary file stands where the data folder should be, so no folder can be created or
        // opened at that path.
        var file = Path.Combine(ProgramRunner.NewTempDir(), "not-a-folder");
        File.WriteAllText(file, "");

        var level = runner.Run("--level", "0");
        Assert.Equal(2, level.ExitCode);
        Assert.Contains("no level 0", level.Stderr);
        Assert.DoesNotContain("display", level.Stderr);

        var data = runner.Run("--data-dir", file);
        Assert.True(data.ExitCode == 2, data.ToString());
        Assert.Contains(file, data.Stderr);
        Assert.DoesNotContain("Unhandled", data.Stderr);

        var unknown = runner.Run("--bogus");
        Assert.Equal(2, unknown.ExitCode);
        Assert.Contains("--bogus", unknown.Stderr);
        // Exactly one mention of --help: the hint must not be repeated for the same fault.
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(unknown.Stderr, "--help"));
    }

    [SkippableTheory]
    [InlineData("TERM")]
    [InlineData("INT")]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void A_signal_ends_the_game_as_quit_does_and_its_files_are_the_owner_s_alone(string signal)
    {
        ProgramRunner.RequireWindow();
        var data = ProgramRunner.NewTempDir();
        var logFile = Path.Combine(data, "quellmoor.log");
        // Start returns while the game runs, which leaves time to signal it. The 60 is only a
        // backstop, and the using kills the process tree if an assertion fails first.
        using var running = ProgramRunner.ForProgram().Start("--data-dir", data, "--level", "1", "--quit-after", "60");
        // Both waits share this deadline: if the scene takes 30 seconds to appear, 10 remain for
        // the token. A wait that runs out does not throw; the assertions after it fail instead.
        var deadline = DateTime.UtcNow.AddSeconds(40);
        while (DateTime.UtcNow < deadline && !(File.Exists(logFile) && ReadShared(logFile).Contains("scene Level"))) Thread.Sleep(100);
        Assert.Contains("scene Level", ReadShared(logFile));
        // The battle registers the device with the embedded service; wait for its token.
        while (DateTime.UtcNow < deadline && !ReadShared(Path.Combine(data, "prefs.json")).Contains("bearer ")) Thread.Sleep(100);

        // Under xvfb-run the started process is the wrapper, and the signal has to reach the game
        // itself.
        var pid = GamePid(running.Id);
        using (var kill = System.Diagnostics.Process.Start("kill", ["-" + signal, pid.ToString()])) kill.WaitForExit();
        var started = DateTime.UtcNow;
        var result = running.WaitForExit();

        Assert.True(result.ExitCode == 0, result.ToString());
        // Tighter than the runner's own time-out, so a game that hangs for a while after the
        // signal still fails.
        Assert.True(DateTime.UtcNow - started < TimeSpan.FromSeconds(20), "the game took too long to stop");
        var log = ReadShared(logFile);
        Assert.Contains("SIG" + signal + ": quitting", log);
        var prefs = File.ReadAllText(Path.Combine(data, "prefs.json"));
        // Takes everything after "bearer " up to the closing quote. Without a match the group is
        // empty, and that must be ruled out before the log is searched, since every string
        // contains the empty one.
        var token = System.Text.RegularExpressions.Regex.Match(prefs, "bearer ([^\"]+)").Groups[1].Value;
        Assert.NotEqual("", token);
        Assert.DoesNotContain(token, log);
        const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        // The modes are compared whole, so a single read bit for group or others fails the test.
        Assert.Equal(ownerOnly, File.GetUnixFileMode(logFile));
        Assert.Equal(ownerOnly, File.GetUnixFileMode(Path.Combine(data, "service.db")));
    }

    /// <summary>
    /// Reads a file the game may still be writing. FileShare.ReadWrite accepts the open writer,
    /// where File.ReadAllText would share reading only. A missing file gives an empty string, so
    /// the polling loops can start before the game has created it.
    /// </summary>
    private static string ReadShared(string path)
    {
        if (!File.Exists(path)) return "";
        using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(s).ReadToEnd();
    }

    /// <summary>The game's own process: the one started, or under xvfb-run its dotnet descendant.</summary>
    private static int GamePid(int root)
    {
        // Walks the process tree breadth first, starting with the root itself, so a game started
        // directly is found at once.
        var queue = new Queue<int>([root]);
        while (queue.Count > 0)
        {
            var pid = queue.Dequeue();
            // The kernel separates arguments with zero characters: "dotnet", then the path of
            // Quellmoor.dll, then the options. A process that has already gone gives an empty
            // array and cannot match.
            var argv = File.Exists($"/proc/{pid}/cmdline") ? File.ReadAllText($"/proc/{pid}/cmdline").Split('\0') : [];
            // Both parts are needed: the wrapper's command line also names Quellmoor.dll, but not
            // as the first argument of dotnet.
            if (argv.Length > 1 && Path.GetFileName(argv[0]) == "dotnet" && argv[1].EndsWith("Quellmoor.dll")) return pid;
            foreach (var task in Directory.EnumerateDirectories($"/proc/{pid}/task"))
            {
                var children = Path.Combine(task, "children");
                if (!File.Exists(children)) continue;
                // The file lists child process ids separated by spaces; the option drops the empty
                // piece after the last one.
                foreach (var c in File.ReadAllText(children).Split(' ', StringSplitOptions.RemoveEmptyEntries)) queue.Enqueue(int.Parse(c));
            }
        }
        // With no match, the started process itself is taken as the game.
        return root;
    }
}
