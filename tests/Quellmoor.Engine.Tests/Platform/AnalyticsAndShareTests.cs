/*
 * Checks the analytics file, its behaviour when the disk refuses writes, and the desktop share.
 * The analytics tests record events, flush, and only then look at the file or the failure count.
 */
using System.Text.Json;
using Quellmoor.Engine.Tests.Storage;

namespace Quellmoor.Engine.Tests.Platform;

public class AnalyticsAndShareTests
{
    [Fact]
    public void Analytics_writes_the_start_and_each_advert_event_as_one_json_line()
    {
        using var folder = new TempFolder();
        var at = new DateTimeOffset(2026, 12, 24, 13, 0, 5, 250, TimeSpan.Zero);
        // The fixed clock makes the first line comparable as text, milliseconds included. Being
        // declared after the folder, the analytics object is disposed before it.
        using var analytics = new JsonLinesAnalytics(folder.File(JsonLinesAnalytics.FileName), () => at);
        analytics.Initialize();
        // The second call must add nothing: the file ends with two lines, one start and one advert
        // event.
        analytics.Initialize();
        analytics.Record(new AdvertEvent("reward_received", "rewarded_video", "house", "rewarded"));
        Assert.True(analytics.Flush(TimeSpan.FromSeconds(5)));

        var lines = File.ReadAllLines(folder.File(JsonLinesAnalytics.FileName));
        Assert.Equal(2, lines.Length);
        Assert.Equal("""{"timestamp":"2026-12-24T13:00:05.250Z","action":"initialise"}""", lines[0]);
        using var e = JsonDocument.Parse(lines[1]);
        // Properties are enumerated in the order they stand in the text, so this fixes the order
        // of the fields as well as their names.
        Assert.Equal(["timestamp", "action", "adType", "network", "placement"], e.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Equal("rewarded", e.RootElement.GetProperty("placement").GetString());
        if (!OperatingSystem.IsWindows())
        {
            // Owner read and write only. The check is skipped on Windows, where this call is not
            // supported.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(folder.File(JsonLinesAnalytics.FileName)));
        }
    }

    [Fact]
    public void A_disk_that_refuses_every_write_costs_the_lines_and_says_so_once_but_never_throws()
    {
        using var folder = new TempFolder();
        var log = new GameLog();
        // A folder where the file should be: every append fails.
        var path = folder.File("taken");
        Directory.CreateDirectory(path);
        using var analytics = new JsonLinesAnalytics(path, log: log);
        for (var i = 0; i < 20_000; i++) analytics.Record(new AdvertEvent("show", "interstitial", "house", "i"));
        analytics.Flush(TimeSpan.FromSeconds(5));
        // The number of failures is left open, but the log must hold exactly one message however
        // many events were lost.
        Assert.True(analytics.Failures > 0);
        Assert.Single(log.Recent, l => l.Contains("analytics: cannot write", StringComparison.Ordinal));
    }

    [Fact]
    public void The_desktop_share_puts_the_text_on_the_clipboard()
    {
        var clipboard = new MemoryClipboard();
        // Only the clipboard is supplied, so the share used is the default one. The title is not
        // part of what gets copied.
        var platform = new PlatformServices { Clipboard = clipboard };
        Assert.Equal(ShareResult.CopiedToClipboard, platform.Share.Share("Quellmoor", "come and play"));
        Assert.Equal("come and play", clipboard.GetText());
    }
}
