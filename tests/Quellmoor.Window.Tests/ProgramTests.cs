namespace Quellmoor.Window.Tests;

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
        // The intro was watched to its end, so the next start offers the skip.
        Assert.True(File.Exists(Path.Combine(data, "prefs.json")));
        Assert.Contains("\"video\"", File.ReadAllText(Path.Combine(data, "prefs.json")));
    }

    [Fact]
    public void A_malformed_option_is_named_and_the_program_exits_without_opening_a_window()
    {
        var runner = ProgramRunner.ForProgram();
        runner.NeedsWindow = false;
        var result = runner.Run("--quit-after", "soon");
        Assert.Equal(2, result.ExitCode);
        Assert.Contains("--quit-after", result.Stderr);
    }
}
