/*
 * Runs scripted tours of the game in a child process and judges them by what they leave behind.
 * Each test starts this same test assembly again with a tour's verb and two fresh folders, one for
 * the game's data and one for pictures. The tour clicks through the real screens, prints what it
 * sees and saves a PNG per screen; the test then checks exit code, output and pictures.
 */
using Quellmoor.Game;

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
        // "tour done" is printed just before the click that should end the program, and the tour
        // throws if it runs on, so both the text and exit code 0 are needed.
        Assert.True(result.ExitCode == 0 && !result.TimedOut && result.Stdout.Contains("tour done"), result.ToString());

        var home = Screenshot.Load(Path.Combine(shots, "home.png"));
        foreach (var name in MenuTour.Shots)
        {
            var shot = Screenshot.Load(Path.Combine(shots, name + ".png"));
            Assert.True(shot.DistinctColors() > 100, $"{name}: {shot.DistinctColors()} colours: blank?");
            // Home against itself would give 0, so it is left out.
            if (name != "home") Assert.True(Differs(home, shot) > 0.1, $"{name} looks like the home screen");
        }
        // The screenshots stay for a person to look at.
        Console.WriteLine("menu screenshots in " + shots);
    }

    [SkippableFact]
    public void Started_without_its_service_the_game_plays_level_one_and_credits_the_win_once_the_service_starts_without_a_restart()
    {
        ProgramRunner.RequireWindow();
        var data = ProgramRunner.NewTempDir();
        var shots = ProgramRunner.NewTempDir();
        // A whole level is played out here, so the runner's default of 90 seconds is raised.
        var runner = new ProgramRunner(typeof(OfflineTour).Assembly.Location) { LeadingArgs = [OfflineTour.Verb, data, shots], Timeout = TimeSpan.FromMinutes(5) };
        var result = runner.Run();
        Assert.True(result.ExitCode == 0 && !result.TimedOut && result.Stdout.Contains("tour done"), result.ToString());

        var said = result.Stdout;
        Assert.Contains("offline line: No connection. Playing offline", said);
        Assert.Contains("offline name: Robin", said);
        // The newline ends the number: without it, 12 open levels would match too.
        Assert.Contains("offline open levels: 1\n", said);
        Assert.Contains("win panel: NO CONNECTION", said);
        Assert.Contains("waiting wins: 1", said);
        Assert.Contains("offline open levels after the win: 2", said);
        Assert.Contains("online open levels: 2", said);
        Assert.Contains("online notice: " + weapis.BackOnline + ": 1 win sent", said);
        Assert.Contains("service notice shown: False", said);
        // From "service coins 40 score 900" this takes "40".
        var coins = int.Parse(said.Split("service coins ")[1].Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(coins > 0, said);
        foreach (var name in OfflineTour.Shots)
        {
            var shot = Screenshot.Load(Path.Combine(shots, name + ".png"));
            Assert.True(shot.DistinctColors() > 100, $"{name}: {shot.DistinctColors()} colours: blank?");
        }
        Console.WriteLine("offline tour screenshots in " + shots);
    }

    /// <summary>The share of sampled pixels that differ clearly between two pictures.</summary>
    private static double Differs(Screenshot a, Screenshot b)
    {
        var changed = 0;
        var all = 0;
        // Every eighth pixel each way is compared, so 1280x720 gives 160 x 90 = 14400 samples.
        // Both pictures are read at a's coordinates, so b must be at least as large.
        for (var y = 0; y < a.Height; y += 8)
        {
            for (var x = 0; x < a.Width; x += 8)
            {
                var p = a[x, y];
                var q = b[x, y];
                all++;
                // The three channel differences are summed: 20 on each makes 60 and does not
                // count, 21 on each makes 63 and does.
                if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 60) changed++;
            }
        }
        return changed / (double)all;
    }
}
