/*
 * Writes window states to a temporary file and loads them back, then feeds the loader hand-written
 * JSON. A missing file, broken JSON or a bad size gives null, while a bad position or fullscreen
 * value costs just that part.
 */
namespace Quellmoor.Engine.Tests.Storage;

/// <summary>The window's remembered state: read back as written, and never a broken window from a broken file.</summary>
public class WindowStateTests
{
    [Fact]
    public void A_saved_state_reads_back_as_it_was_written()
    {
        using var dir = new TempFolder();
        var path = dir.File(WindowState.FileName);
        Assert.Null(WindowState.Load(path));
        // The negative x must survive, since a window can stand on a monitor to the left of the
        // main one.
        var state = new WindowState(1440, 810, -1200, 40, true);
        Assert.True(state.Save(path));
        Assert.Equal(state, WindowState.Load(path));
        Assert.True(new WindowState(800, 600, null, null, false).Save(path));
        Assert.Equal(new WindowState(800, 600, null, null, false), WindowState.Load(path));
    }

    /// <summary>
    /// A width of 100 or 99999, or a height given as text, rejects the state. The position needs
    /// both x and y within range: x = 10 alone is dropped, and "yes" for fullscreen reads as false.
    /// </summary>
    [Theory]
    [InlineData("", null)]
    [InlineData("not json", null)]
    [InlineData("[1280, 720]", null)]
    [InlineData("""{ "width": 100, "height": 720 }""", null)]
    [InlineData("""{ "width": 1280, "height": "720" }""", null)]
    [InlineData("""{ "width": 99999, "height": 720 }""", null)]
    [InlineData("""{ "width": 1280, "height": 720, "x": 10 }""", "1280x720 at - full False")]
    [InlineData("""{ "width": 1280, "height": 720, "x": 10, "y": 99999999, "fullscreen": "yes" }""", "1280x720 at - full False")]
    [InlineData("""{ "width": 1024, "height": 600, "x": 10, "y": 20, "fullscreen": true }""", "1024x600 at 10,20 full True")]
    public void A_file_that_is_broken_or_out_of_range_gives_no_state_or_only_its_sound_part(string file, string? expected)
    {
        using var dir = new TempFolder();
        var path = dir.File(WindowState.FileName);
        File.WriteAllText(path, file);
        var s = WindowState.Load(path);
        Assert.Equal(expected, s is null ? null : $"{s.Width}x{s.Height} at {(s.X is { } x ? $"{x},{s.Y}" : "-")} full {s.Fullscreen}");
    }
}
