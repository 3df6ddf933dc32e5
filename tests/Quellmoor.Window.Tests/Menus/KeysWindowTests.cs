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
        var runner = new ProgramRunner(typeof(KeysTour).Assembly.Location) { LeadingArgs = [KeysTour.Verb, data, shots], Timeout = TimeSpan.FromSeconds(300) };
        var result = runner.Run();
        Assert.True(result.ExitCode == 0 && !result.TimedOut && result.Stdout.Contains("keys tour done"), result.ToString());
        foreach (var name in KeysTour.Shots)
        {
            var shot = Screenshot.Load(Path.Combine(shots, name + ".png"));
            Assert.True(shot.DistinctColors() > 100, $"{name}: {shot.DistinctColors()} colours: blank?");
        }
        Console.WriteLine("keys screenshots in " + shots);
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
        result = runner.Run("--data-dir", data, "--quit-after", "3", "--window-width", "900");
        Assert.True(result.ExitCode == 0, result.ToString());
        using (var kept = JsonDocument.Parse(File.ReadAllText(state)))
        {
            Assert.True(kept.RootElement.GetProperty("fullscreen").GetBoolean(), File.ReadAllText(state));
            Assert.Equal(900, kept.RootElement.GetProperty("width").GetInt32());
        }
    }
}
