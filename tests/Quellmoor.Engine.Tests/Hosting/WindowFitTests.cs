namespace Quellmoor.Engine.Tests.Hosting;

/// <summary>Where a window opens given where it was left and the monitors there are now.</summary>
public class WindowFitTests
{
    // A 1920×1080 primary with a 40-pixel taskbar at the bottom, a 1280×1024 monitor to its right and a
    // 1920×1080 one below it.
    private static readonly ScreenRect Primary = new(0, 0, 1920, 1040);
    private static readonly ScreenRect Right = new(1920, 0, 1280, 1024);
    private static readonly ScreenRect Below = new(0, 1080, 1920, 1080);

    public static TheoryData<string, ScreenRect, ScreenRect> Cases => new()
    {
        { "fits where it was", new(320, 180, 800, 600), new(320, 180, 800, 600) },
        { "fits exactly", new(0, 0, 1920, 1040), new(0, 0, 1920, 1040) },
        { "fits whole on the second monitor", new(2000, 100, 1000, 800), new(2000, 100, 1000, 800) },
        // Left at 800×600 at 320,180 and started at 1920×1080: taller than the work area, so it keeps its
        // size with its top left corner on the area.
        { "larger than the room left", new(320, 180, 1920, 1080), new(0, 0, 1920, 1080) },
        { "wider than the second monitor", new(1950, 40, 1400, 600), new(1920, 212, 1400, 600) },
        { "runs off the right edge", new(1500, 100, 800, 600), new(560, 220, 800, 600) },
        { "under the taskbar", new(100, 700, 800, 600), new(560, 220, 800, 600) },
        // Straddling two monitors: it goes to the one it covers most.
        { "mostly on the second monitor", new(1800, 100, 1000, 600), new(2060, 212, 1000, 600) },
        { "monitor unplugged since", new(4000, 300, 800, 600), new(560, 220, 800, 600) },
        { "above every monitor", new(100, -900, 800, 600), new(560, 220, 800, 600) },
        // On an edge is still on the area.
        { "on the left edge", new(0, 100, 800, 600), new(0, 100, 800, 600) },
        { "on the top edge", new(100, 0, 800, 600), new(100, 0, 800, 600) },
        { "on the right edge", new(1120, 100, 800, 600), new(1120, 100, 800, 600) },
        { "on the bottom edge", new(100, 440, 800, 600), new(100, 440, 800, 600) },
        // Straddling the primary and a monitor below it: more of it is on the lower one.
        { "mostly on the monitor below", new(100, 900, 800, 600), new(560, 1320, 800, 600) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_remembered_place_is_kept_only_where_the_whole_window_fits_on_a_work_area(string _, ScreenRect window, ScreenRect expected)
    {
        Assert.Equal(expected, WindowFit.Place(window, [Primary, Right, Below]));
    }

    [Fact]
    public void Without_a_known_monitor_the_window_stays_where_it_was_asked()
    {
        var window = new ScreenRect(-50, 30, 800, 600);
        Assert.Equal(window, WindowFit.Place(window, []));
    }
}
