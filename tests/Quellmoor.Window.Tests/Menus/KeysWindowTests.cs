/*
 * Runs the game in real windows as child processes, to test play by keys alone and how window.json
 * carries the window's place, size and full screen from one start to the next. The keys test
 * launches KeysTour from the test assembly and judges it by exit code, output and pictures. The
 * window tests write or reuse window.json in a data folder, run the program for three seconds,
 * then read back what it saved. Runs within a test share that folder, so their order matters.
 */
using System.Text.Json;

namespace Quellmoor.Window.Tests.Menus;

[Collection(nameof(WindowCollection))]
public class KeysWindowTests
{
    [SkippableFact]
    public void The_game_is_played_with_keys_alone_from_the_first_start_through_level_1_won_and_level_2_lost_with_the_fire_key_hammered_past_both_ends()
    {
        ProgramRunner.RequireWindow();
        var data = ProgramRunner.NewTempDir();
        var shots = ProgramRunner.NewTempDir();
        // The tour ends itself after 260 seconds, so the 300 second limit here leaves it time to
        // report its own exit code before it is cut off.
        var runner = new ProgramRunner(typeof(KeysTour).Assembly.Location) { LeadingArgs = [KeysTour.Verb, data, shots], Timeout = TimeSpan.FromSeconds(300) };
        var result = runner.Run();
        // The last line of the tour's script prints this text, so finding it shows that the steps
        // ran to the end and the window did not just close early.
        Assert.True(result.ExitCode == 0 && !result.TimedOut && result.Stdout.Contains("keys tour done"), result.ToString());
        foreach (var name in KeysTour.Shots)
        {
            var shot = Screenshot.Load(Path.Combine(shots, name + ".png"));
            Assert.True(shot.DistinctColors() > 100, $"{name}: {shot.DistinctColors()} colours: blank?");
        }
        Console.WriteLine("keys screenshots in " + shots);
    }

    [SkippableFact]
    public void A_remembered_place_that_would_put_a_larger_window_off_the_screen_gives_way_to_the_window_centred_on_it()
    {
        ProgramRunner.RequireWindow();
        var runner = ProgramRunner.ForProgram();
        var data = ProgramRunner.NewTempDir();
        var state = Path.Combine(data, "window.json");
        // Left small, away from the corner; the test's screen is 1280×720.
        File.WriteAllText(state, """{ "width": 800, "height": 600, "x": 320, "y": 100, "fullscreen": false }""");
        var result = runner.Run("--data-dir", data, "--quit-after", "3");
        Assert.True(result.ExitCode == 0, result.ToString());
        using (var kept = JsonDocument.Parse(File.ReadAllText(state)))
        {
            // The window fits where it was left, 320 + 800 = 1120 across and 100 + 600 = 700 down,
            // so the place must come back unchanged.
            Assert.Equal((320, 100), (kept.RootElement.GetProperty("x").GetInt32(), kept.RootElement.GetProperty("y").GetInt32()));
        }

        // Started larger: at 320,100 it would be cut off, so it opens on the screen whole.
        result = runner.Run("--data-dir", data, "--quit-after", "3", "--window-width", "1200", "--window-height", "700");
        Assert.True(result.ExitCode == 0, result.ToString());
        using (var kept = JsonDocument.Parse(File.ReadAllText(state)))
        {
            var r = kept.RootElement;
            Assert.Equal((1200, 700), (r.GetProperty("width").GetInt32(), r.GetProperty("height").GetInt32()));
            // Centred on the screen: (1280 − 1200) / 2 = 40 and (720 − 700) / 2 = 10.
            Assert.Equal((40, 10), (r.GetProperty("x").GetInt32(), r.GetProperty("y").GetInt32()));
        }

        // A desktop whose panel keeps the bottom 60 pixels: the window no longer fits, and opens at the
        // top of what is left, where its title bar can be reached.
        ProgramRunner.Require(ProgramRunner.HasDisplay(), "no display of the tests' own for xprop");
        var xprop = ProgramRunner.FindOnPath("xprop");
        ProgramRunner.Require(xprop != null, "xprop is not installed");
        // A bare X server forgets the root's properties when its last client leaves: a watcher stays on.
        using var watcher = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo(xprop!, ["-root", "-spy", "_NET_WORKAREA"]) { RedirectStandardOutput = true })!;
        // Disposing a Process does not end it, so the watcher has to be killed even when a step in
        // between throws.
        try
        {
            // Gives the watcher time to connect, since the property lasts only while some client
            // stays on the display.
            Thread.Sleep(300);
            // The four numbers are left, top, width and height of the usable area, so 660 of the
            // 720 rows remain.
            Run(xprop!, "-root", "-f", "_NET_WORKAREA", "32c", "-set", "_NET_WORKAREA", "0, 0, 1280, 660");
            // No size is given this time: the 1200×700 comes from the window.json that the run
            // before saved.
            result = runner.Run("--data-dir", data, "--quit-after", "3");
            // Taken off again so that windows opened later get the whole screen.
            Run(xprop!, "-root", "-remove", "_NET_WORKAREA");
        }
        finally
        {
            watcher.Kill();
        }
        Assert.True(result.ExitCode == 0, result.ToString());
        using (var kept = JsonDocument.Parse(File.ReadAllText(state)))
        {
            var r = kept.RootElement;
            // 700 rows do not fit into 660, so y stops at 0 instead of going to −20; x is still
            // centred at 40.
            Assert.Equal((1200, 700, 40, 0), (r.GetProperty("width").GetInt32(), r.GetProperty("height").GetInt32(), r.GetProperty("x").GetInt32(), r.GetProperty("y").GetInt32()));
        }
    }

    /// <summary>
    /// Runs a command line tool to its end and fails the test, with the tool's error output, on any
    /// exit code but 0. A desktop property that was not set would otherwise show up only as a
    /// puzzling window position.
    /// </summary>
    private static void Run(string tool, params string[] args)
    {
        var psi = new System.Diagnostics.ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(psi)!;
        p.WaitForExit(10_000);
        Assert.True(p.ExitCode == 0, $"{tool} {string.Join(' ', args)}: {p.StandardError.ReadToEnd()}");
    }

    [SkippableFact]
    public void The_window_opens_as_it_was_left_and_keeps_its_size_and_full_screen_for_the_next_start()
    {
        ProgramRunner.RequireWindow();
        var runner = ProgramRunner.ForProgram();
        var data = ProgramRunner.NewTempDir();
        var state = Path.Combine(data, "window.json");
        File.WriteAllText(state, """{ "width": 1000, "height": 600, "x": 40, "y": 30, "fullscreen": false }""");

        var result = runner.Run("--data-dir", data, "--quit-after", "3");
        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.Contains("Quellmoor window 1000x600", result.Stdout);
        using (var kept = JsonDocument.Parse(File.ReadAllText(state)))
        {
            Assert.Equal(1000, kept.RootElement.GetProperty("width").GetInt32());
            Assert.Equal(600, kept.RootElement.GetProperty("height").GetInt32());
            Assert.False(kept.RootElement.GetProperty("fullscreen").GetBoolean());
        }

        // Full screen comes back full screen, and keeps the windowed size to return to; a size on the
        // command line wins over the remembered one.
        File.WriteAllText(state, """{ "width": 1000, "height": 600, "fullscreen": true }""");
        // Only the width is given, so 900 must replace the remembered 1000 while full screen still
        // comes from the file. The saved width has to be this windowed one, not that of the full
        // screen.
        result = runner.Run("--data-dir", data, "--quit-after", "3", "--window-width", "900");
        Assert.True(result.ExitCode == 0, result.ToString());
        using (var kept = JsonDocument.Parse(File.ReadAllText(state)))
        {
            Assert.True(kept.RootElement.GetProperty("fullscreen").GetBoolean(), File.ReadAllText(state));
            Assert.Equal(900, kept.RootElement.GetProperty("width").GetInt32());
        }
    }
}
