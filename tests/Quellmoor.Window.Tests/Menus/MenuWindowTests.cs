/*
 * Runs the menu tour in a child process, then checks the pictures it saved. Each must hold more
 * than 100 distinct colours, and each but the home screen must differ from home in over a tenth of
 * the sampled pixels, which catches a screen that never opened.
 */
namespace Quellmoor.Window.Tests.Menus;

[Collection(nameof(WindowCollection))]
public class MenuWindowTests
{
    [SkippableFact]
    public void Every_menu_screen_opens_closes_and_draws_in_the_window_from_the_first_start_to_the_exit()
    {
        ProgramRunner.RequireWindow();
        var data = ProgramRunner.NewTempDir();
        var shots = ProgramRunner.NewTempDir();
        var runner = new ProgramRunner(typeof(MenuTour).Assembly.Location) { LeadingArgs = [MenuTour.Verb, data, shots] };
        var result = runner.Run();
        Assert.True(result.ExitCode == 0 && !result.TimedOut && result.Stdout.Contains("tour done"), result.ToString());

        var home = Screenshot.Load(Path.Combine(shots, "home.png"));
        foreach (var name in MenuTour.Shots)
        {
            var shot = Screenshot.Load(Path.Combine(shots, name + ".png"));
            Assert.True(shot.DistinctColors() > 100, $"{name}: {shot.DistinctColors()} colours: blank?");
            if (name != "home") Assert.True(Differs(home, shot) > 0.1, $"{name} looks like the home screen");
        }
        // The screenshots stay for a person to look at.
        Console.WriteLine("menu screenshots in " + shots);
    }

    /// <summary>The share of sampled pixels that differ clearly between two pictures.</summary>
    private static double Differs(Screenshot a, Screenshot b)
    {
        var changed = 0;
        var all = 0;
        // Every eighth pixel each way is enough: 1280x720 gives 160 x 90 = 14400 samples. The
        // bounds come from the first picture, so the second must be at least as large.
        for (var y = 0; y < a.Height; y += 8)
        {
            for (var x = 0; x < a.Width; x += 8)
            {
                var p = a[x, y];
                var q = b[x, y];
                all++;
                // The three channel differences are summed: 20 + 20 + 20 = 60 does not count, 61
                // does.
                if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 60) changed++;
            }
        }
        return changed / (double)all;
    }
}
