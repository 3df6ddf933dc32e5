using System.Collections;
using System.Reflection;
using System.Text;
using Quellmoor.Game;

namespace Quellmoor.Game.Tests.Battle;

/// <summary>
/// Destroyed arrows, raiders, balloons and effects come back as the next copies of their templates:
/// the battle the player sees must be the one every copy built fresh would give.
/// </summary>
public class RecycledCopiesTests
{
    private static BattleRun FullLoadout(int level) =>
        new(level, p => BattleAutoplay.GiveFullLoadout(p, 5), seed: 350);

    private readonly record struct Outcome(string End, int Frames, int Score, int Coins, int Kills, int Shots, long Trace);

    /// <summary>A battle played by the autoplayer at the spawner's pace to its end, and a trace of every object's place in every frame.</summary>
    private static (Outcome Outcome, long Recycled) Play(int level, bool recycle)
    {
        var run = FullLoadout(level);
        run.World.RecycleCopies = recycle;
        BattleAutoplay.Attach(run.World);
        var trace = 17L;
        for (var frame = 0; frame < 60_000; frame++)
        {
            run.Host.Step();
            trace = trace * 31 + run.World.LiveObjectCount;
            foreach (var o in run.World.Objects)
            {
                var p = o.Transform.Position;
                trace = trace * 31 + BitConverter.SingleToInt32Bits(p.X) * 7 + BitConverter.SingleToInt32Bits(p.Y);
            }
            var end = run.Score.isGameOver ? "lost" : run.Score.isWon && !run.Spawner.AnyEnemyUnderWay() ? "won" : null;
            if (end != null)
            {
                return (new Outcome(end, frame, run.Score.scoreValue, run.Score.coinValue, run.Score.enemies_shot, run.Archer.total_arrow_shot, trace), run.World.RecycledCopies);
            }
        }
        return (new Outcome("time limit", 60_000, 0, 0, 0, 0, trace), run.World.RecycledCopies);
    }

    [Fact]
    public void The_same_battle_with_copies_recycled_and_with_every_copy_built_fresh_ends_alike_frame_for_frame()
    {
        var (fresh, none) = Play(350, recycle: false);
        var (recycled, count) = Play(350, recycle: true);
        Assert.Equal(0, none);
        Assert.Equal("won", fresh.End);
        // Thousands of arrows and every kind of copy came back, and nothing the player sees moved by a bit.
        Assert.True(count > 10_000, $"{count} copies recycled");
        Assert.Equal(fresh, recycled);
    }

    [Fact]
    public void A_recycled_raider_and_recycled_arrows_start_as_fresh_ones_from_their_templates()
    {
        var run = FullLoadout(350).Started();
        BattleAutoplay.Attach(run.World);
        Assert.True(run.StepUntil(() => run.Score.enemies_shot >= 5, 300));
        // No more raiders but one, shot down; then no more shots: it and the arrows that flew out wait to come back.
        run.NoCountdown();
        var last = run.Spawn().GameObject;
        var life = last.Incarnation;
        Assert.True(run.StepUntil(() => !GameObject.Exists(last, life), 120));
        foreach (var o in run.World.Objects.Where(o => o.Name == "BattleAutoplay").ToList()) run.World.Destroy(o);
        run.Archer.isfire = false;
        run.Host.StepSeconds(4);

        // Compared before their creation calls, as their recipes leave them: in one batch.
        string[] raiders = [], arrows = [];
        GameObject? raider = null;
        List<GameObject> recycledArrows = [];
        run.World.Build(() =>
        {
            raider = MakeRaider(run);
            var again = Describe(raider);
            var before = ArrowsNow(run);
            run.Archer.Shoot();
            recycledArrows = ArrowsNow(run).Except(before).ToList();
            var recycledSeen = recycledArrows.Select(Describe).ToList();

            run.World.RecycleCopies = false;
            raiders = [again, Describe(MakeRaider(run))];
            before = ArrowsNow(run);
            run.Archer.Shoot();
            arrows = [string.Join("\n", recycledSeen), string.Join("\n", ArrowsNow(run).Except(before).Select(Describe))];
            run.World.RecycleCopies = true;
        });

        Assert.True(raider!.Incarnation > 0);
        Assert.NotEmpty(recycledArrows);
        Assert.All(recycledArrows, a => Assert.True(a.Incarnation > 0));
        Assert.Equal(raiders[1], raiders[0]);
        Assert.Equal(arrows[1], arrows[0]);
        // And they play: the raider walks in, the arrows fly.
        run.Host.StepSeconds(1);
        Assert.True(raider.GetComponent<EnemyAI>()!.TargetPos != default);
        Assert.All(recycledArrows, a => Assert.True(a.IsDestroyed || a.GetComponent<Rigidbody2D>()!.Velocity.Length() > 1));
    }

    private static GameObject MakeRaider(BattleRun run)
    {
        run.Spawner.instantiateEnemies();
        return run.Spawner.enemy1!;
    }

    private static List<GameObject> ArrowsNow(BattleRun run) =>
        run.World.Objects.Where(o => o.GetComponent<ArrowFire>() != null && !o.IsDestroyed).ToList();

    /// <summary>Everything a copy carries: each object's name, tag, layer, flags and placement, each component's every field.</summary>
    private static string Describe(GameObject root)
    {
        var sb = new StringBuilder();
        Walk(root.Transform, "");
        return sb.ToString();

        void Walk(Transform t, string path)
        {
            var o = t.GameObject;
            sb.Append($"{path}/{o.Name} {o.Tag} {o.Layer} active {o.ActiveSelf} pending {o.IsDestroyPending} at {t.LocalPosition} {t.LocalEulerAngles} {t.LocalScale} parent {(t.Parent == null ? "none" : Where(t.Parent))}\n");
            foreach (var c in o.Components)
            {
                sb.Append("  ").Append(c.GetType().Name);
                for (var k = c.GetType(); k != typeof(object); k = k.BaseType!)
                {
                    foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    {
                        // The fixture and shape a collider keeps for its next build are the engine's, not the copy's state.
                        if (f.Name.StartsWith("Spare")) continue;
                        sb.Append($" {f.Name}={Value(f.GetValue(c))}");
                    }
                }
                sb.Append('\n');
            }
            for (var i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i), $"{path}/{i}");
        }

        string Where(Transform t)
        {
            var names = new List<string>();
            for (var p = t; p != null; p = p.Parent)
            {
                if (p == root.Transform) return "copy/" + string.Join("/", names.AsEnumerable().Reverse());
                names.Add(p.Name);
            }
            return "outside " + t.Name;
        }

        string Value(object? v) => v switch
        {
            null => "none",
            GameObject g => Where(g.Transform),
            Transform t => Where(t),
            Component c => c.GetType().Name + " of " + Where(c.Transform),
            string s => s,
            // An empty list and none are the same to the copy.
            ICollection { Count: 0 } => "none",
            ICollection col => $"{col.Count} items",
            _ when v.GetType().IsValueType => v.ToString() ?? "",
            _ => v.GetType().Name,
        };
    }
}
