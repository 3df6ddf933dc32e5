/*
 * Proves that a player's progress moves from one data folder to another by a transfer code, with
 * one game service behind both. Each step runs the test assembly as a child process, and the shots
 * folder, common to all steps, collects the code and the pictures. The order give, take, moved
 * matters, since each step builds on what the earlier ones left behind.
 */
namespace Quellmoor.Window.Tests.Account;

[Collection(nameof(WindowCollection))]
public class TransferWindowTests
{
    [SkippableFact]
    public async Task A_code_shown_in_one_data_folder_and_typed_in_another_moves_the_name_coins_and_levels_and_the_first_starts_afresh()
    {
        ProgramRunner.RequireWindow();
        var serviceDir = ProgramRunner.NewTempDir();
        var first = ProgramRunner.NewTempDir();
        var second = ProgramRunner.NewTempDir();
        var shots = ProgramRunner.NewTempDir();
        // Both copies play against one service; three wins at once would be a farm to the battle-time budget.
        await using var service = await Quellmoor.Service.GameService.StartAsync(new Quellmoor.Service.ServiceOptions { DataFolder = serviceDir, Results = { PaceLimit = false } });

        // The child's exit code and output are all that comes back, so a failure or timeout stops
        // the test here with the step's name in front.
        ProgramResult Step(string step, string data)
        {
            var runner = new ProgramRunner(typeof(TransferTour).Assembly.Location) { LeadingArgs = [TransferTour.Verb, step, data, shots, service.RootUrl] };
            var result = runner.Run();
            Assert.True(result.ExitCode == 0 && !result.TimedOut, step + ": " + result);
            return result;
        }

        Assert.Contains("code given", Step("give", first).Stdout);
        Assert.Matches("^[0-9A-Z]{4}-[0-9A-Z]{4}-[0-9A-Z]{4}$", File.ReadAllText(Path.Combine(shots, "code.txt")));
        // 45 + 45 + 30 coins; levels 1 to 3 won and 4 open.
        Assert.Contains("arrived: Ann, 120 coins, open 4", Step("take", second).Stdout);
        // The first folder is opened again only now, because it can learn of the move only after
        // the second has taken the code.
        Assert.Contains("moved: " + Quellmoor.Game.TransferAPI.MovedAway, Step("moved", first).Stdout);

        foreach (var name in new[] { "transfer-code", "transfer-typed", "transfer-arrived", "transfer-levels", "transfer-moved" })
        {
            var shot = Screenshot.Load(Path.Combine(shots, name + ".png"));
            Assert.True(shot.DistinctColors() > 100, $"{name}: {shot.DistinctColors()} colours: blank?");
        }
        Console.WriteLine("transfer screenshots in " + shots);
    }
}
