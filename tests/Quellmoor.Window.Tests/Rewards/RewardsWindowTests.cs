/*
 * Runs the rewards script in a child process of this test assembly and judges it by what it leaves
 * behind. The printed lines show the coins, the clipboard, the defeat panel and the time scale,
 * while the PNGs in the temporary folder show what was drawn. The lines are checked first, so
 * pictures are read only after they all matched.
 */
using Quellmoor.Game;

namespace Quellmoor.Window.Tests.Rewards;

[Collection(nameof(WindowCollection))]
public class RewardsWindowTests
{
    [SkippableFact]
    public void The_home_reward_pays_its_coins_the_continue_lets_the_battle_go_on_and_every_advert_covers_the_whole_window()
    {
        ProgramRunner.RequireWindow();
        var dir = ProgramRunner.NewTempDir();
        var runner = new ProgramRunner(typeof(ProgramRunner).Assembly.Location) { LeadingArgs = [RewardsRun.Verb] };
        var run = runner.Run(dir);
        Assert.True(run.ExitCode == 0 && !run.TimedOut, run.ToString());
        // Trimming drops any carriage return, which matters because most checks below compare
        // whole lines.
        var lines = run.Stdout.Split('\n', StringSplitOptions.TrimEntries);
        Assert.Contains("home advert True", lines);
        Assert.Contains("home coins 50 popup True", lines);
        Assert.Contains("clipboard " + Share.Invitation + RewardSettings.Defaults.StoreLink, lines);
        Assert.Contains("defeat panel True enemies 3", lines);
        // Only the two ends of this line are pinned; what is printed between them may vary.
        Assert.Contains(lines, l => l.StartsWith("continued over False panel False", StringComparison.Ordinal) && l.EndsWith("timescale 1", StringComparison.Ordinal));
        Assert.Contains("interstitial True level 2", lines);
        Assert.Contains("done", lines);

        // The advert covers the whole canvas: its corners are the advert's backdrop, not the sky or the HUD.
        foreach (var name in new[] { "home-advert.png", "continue-advert.png", "interstitial.png" })
        {
            var shot = Screenshot.Load(Path.Combine(dir, name));
            Assert.True(shot.DistinctColors() > 100, $"{name}: {shot.DistinctColors()} colours");
            // A raw window pixel, with no letterbox undone: near the bottom left corner when the
            // picture is 1280×720.
            var corner = shot[5, 700];
            Assert.True(corner.R < 120 && corner.G < 120, $"{name}: {shot.Describe(5, 700)} is not the advert's dark backdrop");
        }
        var defeat = Screenshot.Load(Path.Combine(dir, "defeat.png"));
        var after = Screenshot.Load(Path.Combine(dir, "continued.png"));
        // The defeat card's centre is dark; once the battle goes on it is the scenery again.
        Assert.True(defeat[640, 460].B < 60, defeat.Describe(640, 460));
        Assert.True(after[640, 460].G > 120, after.Describe(640, 460));
    }
}
