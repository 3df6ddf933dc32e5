/*
 * Plays seeded battles in fresh headless worlds and counts how many raiders are gone by the time
 * each stone has finished rolling. Run adds up shots and crushes over the seeds for each pair of
 * stone level and battle level, and prints them as a Markdown table. Battle shoots when an enemy
 * first shows isBalloon, then follows the enemies present until the StoneRoll it saw has
 * disappeared. One stone is followed at a time.
 */
using System.Globalization;
using Quellmoor.Engine;
using Quellmoor.Game;
using static Quellmoor.Bench.BenchArgs;

namespace Quellmoor.Bench.Battle;

/// <summary>
/// What a stone is worth in real battles: the spawner's own raiders, no arrow fired, the stone shot
/// the moment a raider takes its balloons whenever the skill is ready. Prints the mean number of
/// raiders crushed per stone by level and stone level.
/// </summary>
public static class StoneBench
{
    public static int Run(string[] args)
    {
        var seeds = Arg(args, "--seeds", 40);
        var stones = Arg(args, "--stones", 3);
        int[] levels = [40, 120, 200];
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine($"stone bench: {seeds} seeds, up to {stones} stones a battle, each shot as a raider starts to sink; mean crushes per stone (stones shot)");
        Console.WriteLine("| stone level | " + string.Join(" | ", levels.Select(l => $"level {l}")) + " |");
        Console.WriteLine("|---|" + string.Concat(levels.Select(_ => "---|")));
        for (var stoneLevel = 1; stoneLevel <= 5; stoneLevel++)
        {
            var cells = new List<string>();
            foreach (var level in levels)
            {
                var (shot, crushed) = (0, 0);
                // Cells share seeds 1 to N, so they differ by level and stone level and not by the
                // choice of seeds.
                for (var seed = 1; seed <= seeds; seed++)
                {
                    var (s, c) = Battle(level, stoneLevel, seed, stones);
                    shot += s;
                    crushed += c;
                }
                // The mean is per stone, not per battle: 12 crushes from 8 stones print as 1.50
                // (8). A cell without a shot prints 0.00 (0).
                cells.Add(string.Format(inv, "{0:0.00} ({1})", shot == 0 ? 0 : (double)crushed / shot, shot));
            }
            Console.WriteLine($"| {stoneLevel} | " + string.Join(" | ", cells) + " |");
        }
        return 0;
    }

    /// <summary>One battle: stones shot and raiders they crushed.</summary>
    public static (int Shot, int Crushed) Battle(int level, int stoneLevel, int seed, int stones)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(StoreKeys.Instructions1, 1);
        prefs.SetString(StoreKeys.ArrowType, "Wooden Arrow");
        prefs.SetInt(StoreKeys.StoneArrowLevel, stoneLevel);
        var host = new HeadlessHost(new WorldOptions { Prefs = prefs, Seed = seed });
        var world = host.World;
        BattleScenes.Register(world);
        BattleStart.Level(world, level);
        // Remembers raiders already seen with balloons. Add returns true only the first time, so a
        // raider can set off a shot in one frame only.
        var sinking = new HashSet<EnemyAI>();
        var (shot, crushed) = (0, 0);
        // Non-null exactly while a stone is out and not yet counted. It holds the raiders seen
        // since the shot.
        HashSet<EnemyAI>? before = null;
        var seen = false;
        var frames = (int)(600 / host.FrameTime);
        // A stone still out does not count towards the limit. With a limit of 3, the loop goes on
        // after the third shot (3 - 1 = 2) and stops once that stone is counted.
        for (var i = 0; i < frames && shot - (before == null ? 0 : 1) < stones; i++)
        {
            host.Step();
            if (ScoreCal.scr is { isGameOver: true } or { isWon: true }) break;
            var enemies = world.FindObjectsOfType<EnemyAI>();
            var startsToSink = false;
            foreach (var e in enemies)
            {
                if (e.isBalloon && sinking.Add(e)) startsToSink = true;
            }
            var rolling = world.FindObjectOfType<StoneRoll>() != null;
            if (rolling) seen = true;
            // The stone must have been seen first, otherwise a frame between the shot and the
            // appearance of the StoneRoll would close the count at once.
            if (before != null && seen && !rolling)
            {
                seen = false;
                // Objects marked for destruction count as gone, as they may still exist in this
                // frame.
                crushed += before.Count(e => !GameObject.Exists(e.GameObject) || e.GameObject.IsDestroyPending);
                before = null;
            }
            var button = world.FindObjectOfType<SuperArrow>()?.StoneSkillButton;
            // startsToSink covers this frame only. A raider that takes its balloons while a stone
            // is out, or while the button is not ready, sets off no later shot.
            if (before == null && startsToSink && shot < stones && button is { Interactable: true })
            {
                before = [.. enemies];
                move.playermove!.shootStoneArrowSkill();
                shot++;
            }
            else if (before != null)
            {
                // Raiders that arrive while the stone rolls can be crushed too, so they join the
                // set.
                foreach (var e in enemies) before.Add(e);
            }
        }
        // The battle ended with a stone still out. Its crushes were never added, so the shot is
        // taken back to keep the mean to finished stones.
        if (before != null) shot--;
        return (shot, crushed);
    }
}
