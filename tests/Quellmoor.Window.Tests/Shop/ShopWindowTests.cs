/*
 * Starts ShopTour in a child process, then checks the loadout it prints and the pictures it saves
 * in a temporary folder.
 */
namespace Quellmoor.Window.Tests.Shop;

[Collection(nameof(WindowCollection))]
public class ShopWindowTests
{
    [SkippableFact]
    public void Coins_won_buy_an_arrow_a_skill_level_and_a_lift_level_in_the_window_and_the_loadout_follows()
    {
        ProgramRunner.RequireWindow();
        var data = ProgramRunner.NewTempDir();
        var shots = ProgramRunner.NewTempDir();
        var runner = new ProgramRunner(typeof(ShopTour).Assembly.Location) { LeadingArgs = [ShopTour.Verb, data, shots] };
        var result = runner.Run();
        // The script prints "tour done" as its last step, so a run cut short by the tour's 90
        // second limit fails here.
        Assert.True(result.ExitCode == 0 && !result.TimedOut && result.Stdout.Contains("tour done"), result.ToString());
        // Stone Arrow 300, Fire Arrow level 1 150, lift level 2 400.
        Assert.Contains("loadout Stone Arrow, lift 2, fire 1, spent 850", result.Stdout);

        // The names come from the tour's own list, so a listed picture that was never taken fails
        // in Load.
        foreach (var name in ShopTour.Shots)
        {
            var shot = Screenshot.Load(Path.Combine(shots, name + ".png"));
            Assert.True(shot.DistinctColors() > 100, $"{name}: {shot.DistinctColors()} colours: blank?");
        }
        // The screenshots stay for a person to look at.
        Console.WriteLine("shop screenshots in " + shots);
    }
}
