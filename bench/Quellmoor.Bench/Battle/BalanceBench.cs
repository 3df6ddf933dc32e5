using System.Diagnostics;
using System.Globalization;
using Quellmoor.Balance;
using static Quellmoor.Bench.BenchArgs;

namespace Quellmoor.Bench.Battle;

/// <summary>
/// The balance report's speed: one battle of a level (350 unless told) by the report's scripted archer
/// with each fixed loadout, in this process, as game time over wall time and over this thread's CPU
/// time; with --report, the whole report (350 levels x 3 loadouts x 3 runs unless told) on --jobs processes.
/// </summary>
public static class BalanceBench
{
    public static async Task<int> RunAsync(string[] args)
    {
        var inv = CultureInfo.InvariantCulture;
        var level = Arg(args, "--level", 350);
        var cores = Environment.ProcessorCount;
        Console.WriteLine($"balance bench: {cores} cores, load average {LoadAverage()}");
        await using (var player = await BattlePlayer.StartAsync())
        {
            // The first battle pays for the JIT.
            player.Play(Job(level, LoadoutPlan.Starter, 1));
            foreach (var plan in new[] { LoadoutPlan.Starter, LoadoutPlan.AllMax })
            {
                for (var run = 1; run <= 2; run++)
                {
                    var cpuBefore = ThreadCpu();
                    var wall = Stopwatch.StartNew();
                    var r = player.Play(Job(level, plan, run));
                    var wallSeconds = wall.Elapsed.TotalSeconds;
                    var cpuSeconds = (ThreadCpu() - cpuBefore).TotalSeconds;
                    Console.WriteLine(string.Format(inv,
                        "  level {0} {1,-8} run {2}: {3,-10} {4,6:0.0} s of game in {5,5:0.00} s wall, {6,5:0.00} s CPU: {7,4:0}x real time ({8:0}x per CPU second)",
                        level, plan.Name, run, r.Outcome, r.Seconds, wallSeconds, cpuSeconds, r.Seconds / wallSeconds, r.Seconds / cpuSeconds));
                }
            }
        }
        if (args.Contains("--report"))
        {
            var folder = Path.Combine(Path.GetTempPath(), "balance-bench-" + Guid.NewGuid().ToString("N"));
            var jobs = Arg(args, "--jobs", 8);
            var levels = args.SkipWhile(a => a != "--levels").Skip(1).FirstOrDefault() ?? "1-350";
            var options = BalanceOptions.Parse(["--levels", levels, "--runs", Arg(args, "--runs", 3).ToString(inv), "--jobs", jobs.ToString(inv), "--out", folder]);
            var run = await ReportRun.RunAsync(options);
            ReportFiles.Write(run.Results, run.Plans, folder);
            Directory.Delete(folder, recursive: true);
            Console.WriteLine(string.Format(inv, "  whole report: {0} battles on {1} processes in {2:0.0} s ({3:0.0} min); load average after {4}",
                run.Results.Count, jobs, run.Elapsed.TotalSeconds, run.Elapsed.TotalMinutes, LoadAverage()));
        }
        return 0;
    }

    private static BattleJob Job(int level, LoadoutPlan plan, int run) =>
        new(level, plan.Name, run, BattleJob.SeedFor(1, level, run), plan.Fixed!, ArcherSkill.Default);

    /// <summary>CPU time of the calling thread (Linux), or of the process elsewhere.</summary>
    private static TimeSpan ThreadCpu()
    {
        try
        {
            // utime and stime of this thread, in clock ticks of 1/100 s.
            var stat = File.ReadAllText($"/proc/thread-self/stat");
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            return TimeSpan.FromSeconds((long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0);
        }
        catch (IOException)
        {
            return Process.GetCurrentProcess().TotalProcessorTime;
        }
    }
}
