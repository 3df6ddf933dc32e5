/*
 * Runs GameLog against real files in a temporary folder to check the masking of secrets, rotation
 * by size and the refusal of a symbolic link. The tests attach a file with WriteToFile, log
 * through Info and read the file once the log is disposed. Recent is checked apart from the file,
 * since it keeps lines even when the file is refused.
 */
using Quellmoor.Engine.Tests.Storage;

namespace Quellmoor.Engine.Tests.Core;

/// <summary>The game's log file: every line kept, authorization values never, old lines rotated aside.</summary>
public class GameLogTests
{
    [Theory]
    [InlineData("Authorization: bearer SeCrEt-42.xyz sent", "SeCrEt-42.xyz")]
    [InlineData("answer {\"access_token\":\"SeCrEt-42\",\"token_type\":\"bearer\"}", "SeCrEt-42")]
    [InlineData("stored value SeCrEt-42 went out", "SeCrEt-42")]
    public void No_authorization_value_reaches_the_file_or_the_recent_lines(string line, string secret)
    {
        using var dir = new TempFolder();
        using var log = new GameLog();
        // The third case has neither a header nor a member name to recognise, so only this
        // registered value can reveal it, and it has to match without the word bearer in front.
        log.HideSecret(() => "bearer SeCrEt-42");
        log.WriteToFile(dir.File("quellmoor.log"));
        log.Info(line);
        log.Info("Check API");
        // Closes the file before it is read; the using then disposes the log a second time, so
        // Dispose must bear being repeated.
        log.Dispose();
        var text = File.ReadAllText(dir.File("quellmoor.log"));
        Assert.DoesNotContain(secret, text);
        Assert.DoesNotContain(log.Recent, l => l.Contains(secret));
        // The marker and the ordinary line show that the secret was masked, not that logging
        // stopped or the line was dropped.
        Assert.Contains("[hidden]", text);
        Assert.Contains("Check API", text);
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(dir.File("quellmoor.log")));
        }
    }

    [Fact]
    public void A_full_log_moves_aside_and_a_new_one_starts_also_at_the_next_start()
    {
        using var dir = new TempFolder();
        var path = dir.File("quellmoor.log");
        using (var log = new GameLog { MaxFileBytes = 2000 })
        {
            log.WriteToFile(path);
            // Sixty lines of at least 47 characters come to more than 2800, so the limit of 2000
            // is crossed during the loop.
            for (var i = 0; i < 60; i++) log.Info($"line {i} " + new string('x', 40));
        }
        Assert.True(File.Exists(path + ".1"));
        // The upper bound leaves 100 bytes of slack over the limit; the lower one demands that the
        // new file is not empty.
        Assert.InRange(new FileInfo(path).Length, 1, 2100);
        Assert.Contains("line 59", File.ReadAllText(path));

        // A file left over the limit by an earlier run is moved aside when the next run opens it.
        File.AppendAllText(path, new string('y', 3000));
        using (var next = new GameLog { MaxFileBytes = 2000 })
        {
            // A .1 file is already there from the first run, so this move has to cope with a
            // target that exists.
            next.WriteToFile(path);
            next.Info("fresh start");
        }
        Assert.StartsWith(DateTime.UtcNow.Year.ToString(), File.ReadAllText(path));
        Assert.Contains("yyy", File.ReadAllText(path + ".1"));
    }

    [Fact]
    public void A_link_in_the_log_s_place_is_refused_not_followed()
    {
        // Links need extra rights on Windows.
        if (OperatingSystem.IsWindows()) return;
        using var dir = new TempFolder();
        var elsewhere = dir.File("elsewhere.txt");
        File.WriteAllText(elsewhere, "untouched\n");
        var path = dir.File("quellmoor.log");
        File.CreateSymbolicLink(path, elsewhere);

        using (var log = new GameLog())
        {
            log.WriteToFile(path);
            log.Info("a line");
            Assert.Contains(log.Recent, l => l == "a line");
        }

        Assert.Equal("untouched\n", File.ReadAllText(elsewhere));
        // The link itself must still be in place, not replaced by an ordinary file.
        Assert.NotNull(new FileInfo(path).LinkTarget);
    }
}
