/*
 * Checks which font file is chosen, and the text that says where it came from. Each test builds a
 * temporary folder standing for the program's own, asks for a choice, and deletes the folder in a
 * finally block.
 */
namespace Quellmoor.Engine.Tests.Rendering;

public class FontChoiceTests
{
    [Fact]
    public void A_font_named_in_QUELLMOOR_FONT_wins_over_the_shipped_one_and_a_missing_one_is_passed_over()
    {
        var folder = Path.Combine(Path.GetTempPath(), "quellmoor-font-" + Guid.NewGuid().ToString("N"));
        var shipped = Path.Combine(folder, SystemFont.ShippedFolder, "Game.ttf");
        var named = Path.Combine(folder, "Other.otf");
        Directory.CreateDirectory(Path.GetDirectoryName(shipped)!);
        // Empty files are enough, because the choice is made without reading a valid font from
        // them.
        File.WriteAllText(shipped, "");
        File.WriteAllText(named, "");
        try
        {
            Environment.SetEnvironmentVariable("QUELLMOOR_FONT", named);
            Assert.Equal((named, "QUELLMOOR_FONT"), SystemFont.Choose(folder));
            Environment.SetEnvironmentVariable("QUELLMOOR_FONT", Path.Combine(folder, "missing.ttf"));
            Assert.Equal((shipped, SystemFont.Own), SystemFont.Choose(folder));
        }
        finally
        {
            // The variable belongs to the whole process, so it is removed even when an assertion
            // fails; otherwise later tests would choose their font by it.
            Environment.SetEnvironmentVariable("QUELLMOOR_FONT", null);
            Directory.Delete(folder, true);
        }
    }

    /// <summary>
    /// In the second case a.ttf is written last and still wins, so neither the order of writing nor
    /// the licence file decides. The last case writes nothing, so the folder itself does not exist
    /// and the choice must cope with that.
    /// </summary>
    [Theory]
    [InlineData(new[] { "fonts/Game.ttf" }, "fonts/Game.ttf", true)]
    [InlineData(new[] { "fonts/LICENSE.txt", "fonts/b.otf", "fonts/a.ttf" }, "fonts/a.ttf", true)]
    [InlineData(new[] { "fonts/LICENSE.txt" }, null, false)]
    [InlineData(new[] { "Game.ttf" }, null, false)] // beside the program, not in its fonts folder
    [InlineData(new string[0], null, false)]
    public void The_window_draws_with_the_font_the_program_ships_and_names_the_fallback_when_there_is_none(string[] files, string? expected, bool own)
    {
        var folder = Path.Combine(Path.GetTempPath(), "quellmoor-font-" + Guid.NewGuid().ToString("N"));
        try
        {
            foreach (var file in files)
            {
                var path = Path.Combine(folder, file);
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllText(path, "");
            }
            var (chosen, source) = SystemFont.Choose(folder);
            if (own)
            {
                Assert.Equal((Path.Combine(folder, expected!), SystemFont.Own), (chosen, source));
            }
            else
            {
                Assert.NotEqual(SystemFont.Own, source);
                Assert.Contains("fallback to the system's", source);
                Assert.Contains(Path.Combine(folder, SystemFont.ShippedFolder), source);
                // The system may have no font to offer, so null is allowed; a path inside the test
                // folder is not. The last argument shows the path if this fails.
                Assert.True(chosen == null || !chosen.StartsWith(folder, StringComparison.Ordinal), chosen);
            }
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
    }
}
