/*
 * Plays one battle in a headless host, a frame per Step call, and records the wall time and
 * allocated bytes of each frame, then prints percentiles and totals. Run starts the level twice in
 * the same world: the first battle only warms up, the second is measured. The measured loop ends
 * on a loss, on a win once no enemy is under way, or at the frame limit. Battle state is read
 * through the game's static fields, such as ScoreCal.scr and InstantiateEnemies.ienm, which may
 * still be null early on. Pct expects its list in ascending order.
 */
using System.Diagnostics;
using System.Globalization;
using Quellmoor.Game;
using static Quellmoor.Bench.BenchArgs;

namespace Quellmoor.Bench.Battle;

/// <summary>
/// The headless host playing the heaviest battle: level 350 with every skill at level 5, the gold arrow,
/// fire held for the whole battle and every skill used as soon as it is ready. Reports the frame cost
/// (update, physics, routines), the bytes allocated per frame and the peak number of live objects.
/// </summary>
public static class BattleBench
{
    public static int Run(string[] args)
    {
        var level = Arg(args, "--level", 350);
        var maxSeconds = Arg(args, "--max-seconds", 900);
        var warmupSeconds = Arg(args, "--warmup-seconds", 60);

        var prefs = new MemoryPreferenceStore();
        BattleAutoplay.GiveFullLoadout(prefs, Arg(args, "--skill-level", 5));

        // The seed is fixed and does not follow --level, so repeated runs with the same arguments
        // start from the same random state.
        var host = new HeadlessHost(new WorldOptions { Prefs = prefs, Seed = 350 });
        var world = host.World;
        // Every copy a fresh build, as before destroyed copies were recycled.
        world.RecycleCopies = !args.Contains("--no-recycling");
        BattleScenes.Register(world);
        BattleStart.Level(world, level);
        // Attached once for both battles: the second BattleStart.Level below has no Attach of its
        // own, so the autoplay has to outlive the reload.
        BattleAutoplay.Attach(world, useSkills: !args.Contains("--no-skills"));

        // Warm up the JIT on a first run of the same battle, then measure a fresh one from its start.
        host.StepSeconds(warmupSeconds);
        BattleStart.Level(world, level);
        // The first frame after the reload runs here, outside the figures.
        host.Step();

        // At a sixtieth of a second a frame, the default 900 s is 54,000 frames, so these lists do
        // not grow during the loop. Growth would fall outside the per-frame byte window, but could
        // still add to the collection counts.
        var costs = new List<double>(64_000);
        var bytes = new List<long>(64_000);
        // Frames in which a raider came (the spawner's wave) apart from the rest of the battle.
        var spawning = new List<long>(1_000);
        var steady = new List<long>(64_000);
        var peakObjects = 0;
        var sw = new Stopwatch();
        // The runtime's collection counters run from the start of the process and cover its other
        // threads too, so only the difference at the end means anything.
        var gen0 = GC.CollectionCount(0);
        var gen1 = GC.CollectionCount(1);
        var gen2 = GC.CollectionCount(2);
        var frames = (int)(maxSeconds / host.FrameTime);
        using var sampler = args.Contains("--allocations") ? new AllocationSampler() : null;
        sampler?.Start();
        var cpuBefore = ThreadClock.Nanoseconds();
        var outcome = "time limit";
        for (var i = 0; i < frames; i++)
        {
            // A missing spawner counts as zero raiders. The same expression is read again after
            // the step, and any change, such as 4 to 5, files the frame under spawning instead of
            // steady.
            var raiders = InstantiateEnemies.ienm?.EnemiesList.Count ?? 0;
            // Read before the stopwatch starts and again after it stops, so the window holds the
            // step and not the list additions below. The counter covers this thread alone.
            var before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            host.Step();
            sw.Stop();
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            ((InstantiateEnemies.ienm?.EnemiesList.Count ?? 0) != raiders ? spawning : steady).Add(allocated);
            // With BENCH_PROBE set to 1, frames over 1000 us are printed as they happen. This
            // comes after both measurements are taken, so the scene searches and the text do not
            // count against the frame.
            if (Environment.GetEnvironmentVariable("BENCH_PROBE") == "1" && sw.Elapsed.TotalMicroseconds > 1000)
            {
                Console.WriteLine($"spike {i}  {sw.Elapsed.TotalMicroseconds:0} us frame {i} objects {world.LiveObjectCount} bodies {world.Physics.BodyCount} arrows {world.FindObjectsOfType<ArrowFire>().Count} routines {world.Routines.Count} fx {world.FindObjectsOfType<ParticleSystem>().Count} fixed {world.Time.TimeAsDouble:0.00}");
            }
            costs.Add(sw.Elapsed.TotalMicroseconds);
            bytes.Add(allocated);
            peakObjects = Math.Max(peakObjects, world.LiveObjectCount);
            var score = ScoreCal.scr;
            if (score is { isGameOver: true })
            {
                outcome = "lost";
                break;
            }
            // Winning alone does not stop the loop: frames are still measured while raiders are
            // under way.
            if (score is { isWon: true } && InstantiateEnemies.ienm is { } s && !s.AnyEnemyUnderWay())
            {
                outcome = "won";
                break;
            }
        }

        var cpuAfter = ThreadClock.Nanoseconds();
        sampler?.Stop();
        // Pct and costs[^1] need ascending order. From here on costs no longer lines up with
        // bytes, which stays in frame order.
        costs.Sort();
        var spawner = InstantiateEnemies.ienm!;
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine($"battle bench: level {level}, every skill at {Arg(args, "--skill-level", 5)}, Gold Arrow, fire held, skills on cooldown");
        Console.WriteLine($"  outcome            {outcome} after {costs.Count * host.FrameTime:0.0} s of game time ({costs.Count} frames, measured after a {warmupSeconds} s warm-up battle)");
        Console.WriteLine($"  enemies            {spawner.EnemiesList.Count} of {LoadLevelData.LvlData!.totalenemycount}, score {ScoreCal.scr!.scoreValue}, shots {move.playermove!.total_arrow_shot}");
        Console.WriteLine(string.Format(inv, "  frame cost         p50 {0:0.0} us, p99 {1:0.0} us, max {2:0.0} us, mean {3:0.0} us", Pct(costs, 0.50), Pct(costs, 0.99), costs[^1], costs.Average()));
        // Either reading is null where schedstat cannot be read, and the line is then left out.
        // Nanoseconds become microseconds per frame: 3,000,000,000 ns over 30,000 frames gives 100
        // us.
        if (cpuBefore is { } c0 && cpuAfter is { } c1)
        {
            Console.WriteLine(string.Format(inv, "  thread CPU / frame {0:0.0} us (time on a core, whatever else the machine runs)", (c1 - c0) / 1000.0 / costs.Count));
        }
        // The placeholders are out of order: {2} is the median and {1} the 99th percentile. Each
        // sorts a copy, since Pct takes sorted doubles.
        Console.WriteLine(string.Format(inv, "  allocated / frame  mean {0:0} B, p50 {2:0} B, p99 {1:0} B", bytes.Average(), Pct(bytes.Select(b => (double)b).Order().ToList(), 0.99), Pct(bytes.Select(b => (double)b).Order().ToList(), 0.50)));
        // DefaultIfEmpty supplies a single zero when no frame fell in the group, because Average
        // and Max throw on an empty sequence. Math.Max keeps the percentage from dividing by zero.
        Console.WriteLine(string.Format(inv, "  steady play        {0} frames: mean {1:0} B, max {2} B, {3:0.0} % of them allocating nothing", steady.Count, steady.DefaultIfEmpty().Average(), steady.DefaultIfEmpty().Max(), 100.0 * steady.Count(b => b == 0) / Math.Max(1, steady.Count)));
        Console.WriteLine(string.Format(inv, "  a raider comes     {0} frames: mean {1:0} B, max {2} B", spawning.Count, spawning.DefaultIfEmpty().Average(), spawning.DefaultIfEmpty().Max()));
        Console.WriteLine($"  copies recycled    {world.RecycledCopies}{(world.RecycleCopies ? "" : " (recycling off)")}");
        Console.WriteLine($"  peak live objects  {peakObjects}");
        Console.WriteLine(string.Format(inv, "  distribution       p90 {0:0.0} us, p95 {1:0.0} us, p99.9 {2:0.0} us, frames over 1 ms: {3}", Pct(costs, 0.90), Pct(costs, 0.95), Pct(costs, 0.999), costs.Count(c => c > 1000)));
        Console.WriteLine($"  collections        gen0 {GC.CollectionCount(0) - gen0}, gen1 {GC.CollectionCount(1) - gen1}, gen2 {GC.CollectionCount(2) - gen2}");
        sampler?.Print();
        return 0;
    }

    /// <summary>
    /// Takes the element at index p * Count, rounded down and capped at the last one: 200 values at
    /// 0.50 give index 100.
    /// </summary>
    private static double Pct(List<double> sorted, double p) => sorted.Count == 0 ? 0 : sorted[Math.Min(sorted.Count - 1, (int)(p * sorted.Count))];
}
