/*
 * Plays a whole report's battles and gathers the outcome. RunAsync builds a Scheduler from the
 * options, lets a WorkerPool play its battles, and shows progress either as live bars or as plain
 * lines. It returns the results with the loadout names in option order, which later decides row
 * order and line colours. A failed battle surfaces as an exception from the pool, after the
 * workers have been shut down.
 */
using System.Diagnostics;
using Spectre.Console;

namespace Quellmoor.Balance;

public sealed record ReportRunResult(IReadOnlyList<BattleResult> Results, IReadOnlyList<string> Plans, TimeSpan Elapsed);

public static class ReportRun
{
    /// <summary>Plays every battle the options ask for on worker processes, with a progress bar on a terminal.</summary>
    public static async Task<ReportRunResult> RunAsync(BalanceOptions options)
    {
        var scheduler = new Scheduler(options);
        var plans = options.Plans.Select(p => p.Name).ToList();
        Console.WriteLine($"balance: {scheduler.Total} battles ({options.Levels.Count} levels x {plans.Count} loadouts x {options.Runs} runs), archer {options.Skill}, on {options.Jobs} processes");
        var clock = Stopwatch.StartNew();
        // No more workers than battles, since each plays one at a time and extra ones would sit
        // idle.
        await using (var pool = new WorkerPool(Math.Min(options.Jobs, scheduler.Total)))
        {
            if (AnsiConsole.Profile.Capabilities.Interactive && !Console.IsOutputRedirected)
            {
                await AnsiConsole.Progress()
                    .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(), new ElapsedTimeColumn(), new RemainingTimeColumn())
                    .StartAsync(async ctx =>
                    {
                        // Each loadout plays every level once per run, so an equal share is its
                        // full count: 20 levels, 3 loadouts and 5 runs make 300 battles, 100 per
                        // bar.
                        var bars = plans.ToDictionary(p => p, p => ctx.AddTask(p, maxValue: scheduler.Total / plans.Count));
                        await pool.RunAsync(scheduler, r => bars[r.Plan].Increment(1));
                    });
            }
            else
            {
                // Not a terminal: a plain line now and then instead of a bar.
                var lastShown = TimeSpan.Zero;
                await pool.RunAsync(scheduler, _ =>
                {
                    // The pool reports progress after the scheduler has counted the result, so the
                    // last battle prints its line even within the ten seconds.
                    if (scheduler.Finished || clock.Elapsed - lastShown >= TimeSpan.FromSeconds(10))
                    {
                        lastShown = clock.Elapsed;
                        Console.WriteLine($"balance: {scheduler.Done}/{scheduler.Total} battles, {clock.Elapsed.TotalSeconds:0} s");
                    }
                });
            }
        }
        var elapsed = clock.Elapsed;
        var gameSeconds = scheduler.Results.Sum(r => r.Seconds);
        var battleSeconds = scheduler.Results.Sum(r => r.WallSeconds);
        // Divides by the battles' own summed wall time, not by elapsed time, so the number of
        // processes does not inflate the speed.
        Console.WriteLine($"balance: {scheduler.Total} battles in {elapsed.TotalSeconds:0.0} s; {gameSeconds:0} s of game time, {gameSeconds / battleSeconds:0}x real time per process");
        return new ReportRunResult(scheduler.Results, plans, elapsed);
    }
}
