using System.Text.Json;
using Xunit.Abstractions;

namespace Quellmoor.Window.Tests;

// One window at a time: parallel virtual screens race for display numbers.
[CollectionDefinition(nameof(WindowCollection), DisableParallelization = true)]
public sealed class WindowCollection;

[Collection(nameof(WindowCollection))]
public class WindowHostTests(ITestOutputHelper output)
{
    [SkippableTheory]
    [InlineData("1280x720")]
    [InlineData("1000x800")] // letterboxed: the canvas keeps its size and layout
    [InlineData("1600x720")]
    public void Draws_the_canvas_with_shapes_clips_and_text_where_they_belong(string size)
    {
        ProgramRunner.RequireWindow();
        var result = ProgramRunner.ForProbe().RunWithScreenshot("--size", size, "--quit-after", "1.5");
        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.Contains("font", result.Stdout);

        // What the player sees: the whole window, the canvas letterboxed into it.
        var wh = size.Split('x').Select(int.Parse).ToArray();
        var shot = Screenshot.Load(result.ScreenshotPath!).InCanvas();
        Assert.Equal((wh[0], wh[1]), (shot.Picture.Width, shot.Picture.Height));
        Assert.True(shot.Picture.DistinctColors() > 50, $"{shot.Picture.DistinctColors()} colours: blank?");
        if (shot.Box.OffsetY > 1) Assert.True(shot.Picture.IsNear(wh[0] / 2, 1, Engine.Rendering.Color.Black), "the bar above the canvas is black");
        if (shot.Box.OffsetX > 1) Assert.True(shot.Picture.IsNear(1, wh[1] / 2, Engine.Rendering.Color.Black), "the bar left of the canvas is black");

        // Clip rectangle (100,100,200,100) in canvas pixels, y down; a nested clip cut to it.
        (int X, int Y, Engine.Rendering.Color C)[] expected =
        [
            (150, 150, WindowProbe.Clip),
            (120, 110, WindowProbe.Clip),
            (250, 125, WindowProbe.Clip),
            (250, 175, WindowProbe.Nested),
            (150, 90, WindowProbe.Sky),
            (150, 210, WindowProbe.Sky),
            (90, 150, WindowProbe.Sky),
            (310, 150, WindowProbe.Sky),
            (350, 175, WindowProbe.Sky),
            (250, 560, WindowProbe.Sky), // where a clip lands when its y is not flipped for the render texture
            // The wedge and its mirror image (turned 180° about y): both windings must be drawn.
            (802, 342, WindowProbe.Wedge),
            (478, 342, WindowProbe.Wedge),
            (850, 300, WindowProbe.Sky),
            // Translucent white over sky: half way, and the canvas stays opaque.
            (1000, 500, new Engine.Rendering.Color(195, 231, 245)),
            // The card: white half way over its magenta rim, and the rim around it.
            (780, 220, new Engine.Rendering.Color(255, 128, 255)),
            (780, 183, WindowProbe.Clip),
            // A line far thinner than a pixel still shows.
            (200, 650, Engine.Rendering.Color.Black),
        ];
        foreach (var (x, y, c) in expected)
        {
            Assert.True(shot.IsNear(x, y, c), $"{shot.Describe(x, y)}, want #{c.R:X2}{c.G:X2}{c.B:X2}");
        }

        var dark = 0;
        for (var y = 400; y < 445; y++)
        {
            for (var x = 100; x < 500; x++)
            {
                if (shot[x, y].R < 60) dark++;
            }
        }
        Assert.True(dark > 500, $"only {dark} text pixels under the label");
    }

    [SkippableTheory]
    [InlineData("yes")]
    [InlineData("fails")]
    public void A_world_made_on_another_thread_while_the_window_opens_is_played_once_made_or_ends_the_run_with_its_error(string made)
    {
        ProgramRunner.RequireWindow();
        var result = ProgramRunner.ForProbe().RunWithScreenshot("--made-elsewhere", made, "--quit-after", "1.5");
        if (made == "fails")
        {
            // The caller hears why, not the host's own "stopped on an error", and nothing is drawn.
            Assert.True(result.ExitCode == 3, result.ToString());
            Assert.Contains("run ended: the world could not be made", result.Stdout);
            Assert.DoesNotContain("stopped on an error", result.Stderr);
            Assert.False(File.Exists(result.ScreenshotPath));
            return;
        }
        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.Contains("before the first frame: probe", result.Stdout);
        var shot = Screenshot.Load(result.ScreenshotPath!).InCanvas();
        Assert.True(shot.IsNear(150, 150, WindowProbe.Clip), shot.Describe(150, 150));
        Assert.True(shot.IsNear(150, 90, WindowProbe.Sky), shot.Describe(150, 90));
    }

    [SkippableFact]
    public void A_small_window_draws_small_print_no_smaller_than_11_pixels()
    {
        ProgramRunner.RequireWindow();
        var result = ProgramRunner.ForProbe().RunWithScreenshot("--size", "800x600", "--quit-after", "1.5");
        Assert.True(result.ExitCode == 0, result.ToString());
        var shot = Screenshot.Load(result.ScreenshotPath!);
        // The caption's ink (cap to descender), in window rows: 12 px scaled to 0.625 would be 7.5 px text, about 7 rows; at 11 px, 9 or more.
        var box = Letterbox.For(shot.Width, shot.Height);
        int x0 = (int)(box.OffsetX + 590 * box.Scale), y0 = (int)(box.OffsetY + 110 * box.Scale);
        var rows = Enumerable.Range(y0, 40).Where(y => Enumerable.Range(x0, 150).Any(x => shot[x, y].R < 80)).ToList();
        Assert.NotEmpty(rows);
        Assert.True(rows[^1] - rows[0] + 1 >= 9, $"the caption's ink is {rows[^1] - rows[0] + 1} rows high");
    }

    [SkippableFact]
    public void A_large_window_draws_text_as_sharp_as_the_canvas_size_does()
    {
        ProgramRunner.RequireWindow();
        var shots = new Dictionary<string, Screenshot>();
        foreach (var size in new[] { "1280x720", "1920x1080" })
        {
            var result = ProgramRunner.ForProbe().RunWithScreenshot("--size", size, "--quit-after", "1.5");
            Assert.True(result.ExitCode == 0, result.ToString());
            shots[size] = Screenshot.Load(result.ScreenshotPath!);
            Assert.Equal(size, $"{shots[size].Width}x{shots[size].Height}");
        }
        // The 40 px label's box, in window pixels.
        double Edge(Screenshot shot)
        {
            var box = Letterbox.For(shot.Width, shot.Height);
            return shot.EdgeWidth((int)(box.OffsetX + 100 * box.Scale), (int)(box.OffsetY + 400 * box.Scale),
                (int)(400 * box.Scale), (int)(45 * box.Scale), Engine.Rendering.Color.Black, WindowProbe.Sky);
        }
        var small = Edge(shots["1280x720"]);
        var large = Edge(shots["1920x1080"]);
        // What the measure says of the 1280×720 picture enlarged to 1920×1080, blocky and smoothed: the
        // window drawing its canvas at 1280×720 and scaling it up would look like these.
        var blocky = Edge(shots["1280x720"].Enlarged(1920, 1080, smooth: false));
        var smoothed = Edge(shots["1280x720"].Enlarged(1920, 1080, smooth: true));
        output.WriteLine($"text edges span {small:F2} px at 1280x720, {large:F2} px at 1920x1080; enlarged from 1280x720: {blocky:F2} px blocky, {smoothed:F2} px smoothed");
        Assert.True(small < 2.5, $"text at 1280x720 is soft already: its edges span {small:F2} px");
        Assert.True(blocky > 1.3 * small && smoothed > 1.3 * small, $"the measure cannot tell an enlarged picture: {blocky:F2} and {smoothed:F2} px against {small:F2}");
        Assert.True(large <= 1.15 * small, $"text edges span {large:F2} px at 1920x1080 against {small:F2} px at 1280x720: the text is enlarged, not drawn at the window's size");
    }

    [SkippableFact]
    public void Settled_scenery_drawn_from_its_cached_layer_blends_as_if_drawn_directly()
    {
        ProgramRunner.RequireWindow();
        var result = ProgramRunner.ForProbe().RunWithScreenshot("--scenery", "yes", "--quit-frames", "90", "--quit-after", "60");
        Assert.True(result.ExitCode == 0, result.ToString());
        var shot = Screenshot.Load(result.ScreenshotPath!).InCanvas();
        // 72 canvas pixels a unit around (640, 360): the block spans x 1000..1144, y 72..216; the veil x 1108..1252.
        (int X, int Y, Engine.Rendering.Color C)[] expected =
        [
            (1030, 150, WindowProbe.Grass),
            (1126, 150, new Engine.Rendering.Color(144, 212, 144)), // veil over the block
            (1200, 150, new Engine.Rendering.Color(195, 231, 245)), // veil over the sky
            (1072, 640, WindowProbe.Grass),
            (1270, 150, WindowProbe.Sky),
        ];
        foreach (var (x, y, c) in expected)
        {
            Assert.True(shot.IsNear(x, y, c), $"{shot.Describe(x, y)}, want #{c.R:X2}{c.G:X2}{c.B:X2}");
        }
    }

    [SkippableFact]
    public void Quits_when_the_game_asks_and_writes_frame_stats_and_screenshot_into_new_folders_despite_a_faulty_picture()
    {
        ProgramRunner.RequireWindow();
        var dir = ProgramRunner.NewTempDir();
        var shot = Path.Combine(dir, "a", "b", "shot.png");
        var stats = Path.Combine(dir, "c", "stats.json");
        // The time limit is only a safety net; the scene quits after 40 frames. A sprite that throws
        // while drawing cuts each frame's picture short but must not stop the game.
        var result = ProgramRunner.ForProbe().Run("--quit-frames", "40", "--quit-after", "60", "--screenshot", shot, "--stats", stats, "--faulty-sprite", "yes");
        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.Equal(1280, Screenshot.Load(shot).Width);

        using var json = JsonDocument.Parse(File.ReadAllText(stats));
        var root = json.RootElement;
        Assert.Equal(40, root.GetProperty("frames").GetInt32() + root.GetProperty("warmupFrames").GetInt32());
        Assert.True(root.GetProperty("fps").GetDouble() > 0);
        foreach (var part in new[] { "frameTimeUs", "cpuTimeUs" })
        {
            var s = root.GetProperty(part);
            var p50 = s.GetProperty("p50").GetDouble();
            Assert.True(p50 > 0, part);
            Assert.True(s.GetProperty("p99").GetDouble() >= p50, part);
            Assert.True(s.GetProperty("max").GetDouble() >= s.GetProperty("p99").GetDouble(), part);
            Assert.True(s.GetProperty("mean").GetDouble() > 0, part);
        }
        // Where the memory is: the managed heap inside what is resident.
        var memory = root.GetProperty("memory");
        var (resident, heap) = (memory.GetProperty("residentMB").GetDouble(), memory.GetProperty("gcHeapMB").GetDouble());
        Assert.True(heap > 0 && resident > heap, $"resident {resident} MB, GC heap {heap} MB");
        Assert.True(memory.GetProperty("threads").GetInt32() > 1);
    }

    [SkippableFact]
    public void Without_a_display_it_says_so_instead_of_crashing()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the display check is for Linux");
        var runner = ProgramRunner.ForProbe();
        runner.NeedsWindow = false;
        runner.Environment["DISPLAY"] = null;
        runner.Environment["WAYLAND_DISPLAY"] = null;
        var result = runner.Run("--quit-after", "1");
        Assert.True(result.ExitCode == 2, result.ToString());
        Assert.Contains("no display", result.Stderr);
        Assert.Contains("DISPLAY", result.Stderr);
    }
}

[Collection(nameof(WindowCollection))]
public class WindowInputTests
{
    [SkippableFact]
    public void Pointer_goes_through_the_letterbox_and_keys_quick_taps_and_typed_text_reach_the_game()
    {
        // Needs the tests' own display, where xdotool can reach the window.
        ProgramRunner.Require(ProgramRunner.HasDisplay(), "no display of the tests' own for xdotool");
        var xdotool = ProgramRunner.FindOnPath("xdotool");
        ProgramRunner.Require(xdotool != null, "xdotool is not installed");

        // 1000×800: the canvas is scaled by 0.78125 and sits 118.75 px below the window's top.
        using var probe = ProgramRunner.ForProbe().Start("--size", "1000x800", "--log-input", "yes", "--quit-after", "30");
        var window = "";
        for (var i = 0; i < 200 && window.Length == 0 && !probe.HasExited; i++)
        {
            Thread.Sleep(100);
            window = Xdo(xdotool!, "search", "--name", "^Quellmoor$").Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? "";
        }
        Assert.True(window.Length > 0, "the window never appeared");
        Thread.Sleep(1000);

        // Holds of 50 ms: a press and release inside one frame can be lost.
        Xdo(xdotool!, "mousemove", "--window", window, "500", "400");
        Hold(xdotool!, "mousedown", "mouseup", "1");
        Xdo(xdotool!, "mousemove", "--window", window, "500", "50"); // in the bar above the canvas
        Hold(xdotool!, "mousedown", "mouseup", "1");
        Xdo(xdotool!, "mousemove", "--window", window, "500", "400");
        Hold(xdotool!, "keydown", "keyup", "space");
        Xdo(xdotool!, "key", "p"); // press and release at once: both fall between two frames
        Thread.Sleep(100);
        // ASCII only: a virtual screen has no key for "é" and xdotool remaps one on the fly, which is not reliable.
        Xdo(xdotool!, "type", "--delay", "80", "Hi");
        // A click of no length at all, as a touchpad tap gives: press and release inside one frame.
        Xdo(xdotool!, "mousemove", "--window", window, "250", "200");
        Xdo(xdotool!, "click", "1");
        Thread.Sleep(150);
        // A quick F11 still switches to borderless full screen (the whole 1280×720 screen).
        var before = Xdo(xdotool!, "getwindowgeometry", window);
        Xdo(xdotool!, "key", "F11");
        Thread.Sleep(400);
        var after = Xdo(xdotool!, "getwindowgeometry", window);
        Hold(xdotool!, "keydown", "keyup", "Escape");

        var result = probe.WaitForExit();
        Assert.True(result.ExitCode == 0 && !result.TimedOut, result.ToString());
        var lines = result.Stdout.Split('\n', StringSplitOptions.TrimEntries);
        string[] expected = ["pointer down 640,360", "pointer up 640,360", "pointer down off canvas", "key down Space", "key down P", "typed H", "typed i",
            "pointer down 320,104", "pointer up 320,104", "key down Escape"];
        foreach (var e in expected) Assert.True(lines.Contains(e), $"no \"{e}\" in\n{result.Stdout}");
        Assert.Contains("1000x800", before);
        Assert.Contains("1280x720", after);
        // Escape reached the game (which quit), rather than closing the window by itself: the run ended after it.
        Assert.Equal("key down Escape", lines.Last(l => l.StartsWith("key down", StringComparison.Ordinal)));
    }

    private static void Hold(string xdotool, string down, string up, string what)
    {
        Xdo(xdotool, down, what);
        Thread.Sleep(50);
        Xdo(xdotool, up, what);
        Thread.Sleep(100);
    }

    private static string Xdo(string xdotool, params string[] args)
    {
        var psi = new System.Diagnostics.ProcessStartInfo(xdotool) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(10_000);
        return output;
    }
}
