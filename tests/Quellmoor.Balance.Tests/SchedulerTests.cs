/*
 * Drives a Scheduler by hand, taking jobs with Next and reporting them with Complete, to show that
 * bought-as-you-go battles wait for earlier results while fixed loadouts do not. Next returns null
 * when nothing can be handed out yet, which is not the same as being finished.
 */
namespace Quellmoor.Balance.Tests;

public sealed class SchedulerTests
{
    [Fact]
    public void Bought_as_you_go_waits_for_a_shop_visit_and_then_buys_with_what_the_levels_before_it_paid()
    {
        var options = BalanceOptions.Parse(["--levels", "1-12", "--runs", "1", "--loadout", "bought-as-you-go,all-max", "--shop-every", "10"]);
        var scheduler = new Scheduler(options);
        var handedOut = new List<BattleJob>();
        while (scheduler.Next() is { } job) handedOut.Add(job);

        // The first visit's ten levels and every fixed battle; levels 11 and 12 wait for the first ten.
        Assert.Equal(10, handedOut.Count(j => j.Plan == "bought-as-you-go"));
        Assert.All(handedOut.Where(j => j.Plan == "bought-as-you-go"), j => Assert.Equal(Loadout.Starter, j.Loadout));
        Assert.Equal(12, handedOut.Count(j => j.Plan == "all-max"));

        foreach (var job in handedOut)
        {
            // Nine wins paying 200 and a loss, whose coins do not count.
            var won = job.Level != 3;
            // The loss carries 999, so counting it would give 2799 instead of 1800. The all-max
            // wins pay 200 as well and must not reach the other plan's purse.
            scheduler.Complete(new BattleResult(job.Level, job.Plan, job.Run, job.Seed, "super_easy", "Level", 15,
                won ? Outcome.Won : Outcome.Axe, 60, 40, 3, won ? 200 : 999, won, 0.1));
        }
        var second = new List<BattleJob>();
        while (scheduler.Next() is { } job) second.Add(job);

        Assert.Equal([11, 12], second.Select(j => j.Level));
        Assert.All(second, j => Assert.Equal(Loadout.Bought(9 * 200), j.Loadout));
        Assert.NotEqual(Loadout.Starter, Loadout.Bought(9 * 200));
        // Levels 11 and 12 are handed out but not completed.
        Assert.False(scheduler.Finished);
    }
}
