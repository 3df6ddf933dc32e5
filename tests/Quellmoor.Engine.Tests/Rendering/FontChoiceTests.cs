namespace Quellmoor.Engine.Tests.Rendering;

public class FontChoiceTests
{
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
                Assert.True(chosen == null || !chosen.StartsWith(folder, StringComparison.Ordinal), chosen);
            }
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
    }
}
