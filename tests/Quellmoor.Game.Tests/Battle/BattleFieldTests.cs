/*
 * Checks the battlefield's layout against what is drawn, while a battle runs on the headless host.
 * Drawn reduces an object's visible pictures to one rectangle, and the tests compare such
 * rectangles with each other, with moving bodies and with BattleScene's constants. Moving a
 * picture or changing a constant can therefore fail a test here even when the rules of play stay
 * the same.
 */
using System.Numerics;
using Quellmoor.Game;

namespace Quellmoor.Game.Tests.Battle;

/// <summary>Where things go on the field as the player sees it: past the rock, on the ground line, at the gate.</summary>
public class BattleFieldTests
{
    /// <summary>
    /// Joins the rectangles of the object's visible pictures, children included; particles are left
    /// out. When nothing is drawn the minimum stays above the maximum, and such a rectangle
    /// overlaps nothing.
    /// </summary>
    private static (Vector2 Min, Vector2 Max) Drawn(GameObject o)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var r in o.GetComponentsInChildren<IWorldRenderable>().Where(r => r.IsDrawn && r is not ParticleSystem))
        {
            // A picture's own rectangle; the engine's bounds are a square round it.
            var (a, b) = r is SpriteRenderer { Sprite: { } sprite } sr
                ? (sr.Transform.Position.AsVector2() - sprite.Size * Abs(sr.Transform.LossyScale) / 2, sr.Transform.Position.AsVector2() + sprite.Size * Abs(sr.Transform.LossyScale) / 2)
                : r.WorldBounds;
            min = Vector2.Min(min, a);
            max = Vector2.Max(max, b);
        }
        return (min, max);
    }

    /// <summary>
    /// A mirrored picture has a negative scale, which would swap the two corners of its rectangle.
    /// </summary>
    private static Vector2 Abs(Vector3 s) => new(MathF.Abs(s.X), MathF.Abs(s.Y));

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not overlap.
    /// </summary>
    private static bool Overlap((Vector2 Min, Vector2 Max) a, (Vector2 Min, Vector2 Max) b) =>
        a.Min.X < b.Max.X && a.Max.X > b.Min.X && a.Min.Y < b.Max.Y && a.Max.Y > b.Min.Y;

    [Fact]
    public void The_stone_rolls_along_the_ground_clear_of_the_rock_and_drops_past_the_sinking_column_to_burst_on_the_ground()
    {
        var run = new BattleRun(1, p => p.SetInt(StoreKeys.StoneArrowLevel, 2)).Started().NoCountdown();
        var rock = Drawn(run.Obj("RidgeArt"));
        run.Archer.shootStoneArrowSkill();
        Assert.True(run.StepUntil(() => run.World.FindObjectOfType<StoneRoll>() != null, 3));
        var stone = run.World.FindObjectOfType<StoneRoll>()!;
        // Stays null while the stone rolls and is set once, at the first frame it falls; the
        // checks inside the loop depend on that.
        float? dropX = null;
        var last = stone.Transform.Position;
        // Runs after each step. It ends when the stone is gone or going, which leaves in last the
        // final position seen before the burst.
        var ended = run.StepUntil(() =>
        {
            if (!GameObject.Exists(stone.GameObject) || stone.GameObject.IsDestroyPending) return true;
            var p = stone.Transform.Position;
            // The small margin keeps float jitter in a level roll from passing for a fall.
            if (dropX == null && p.Y < last.Y - 1e-4f) dropX = p.X;
            // Rolling, it stays just clear of the ground: a touch would burst it.
            if (dropX == null) Assert.True(p.Y - BattleScene.StoneRadius > BattleScene.GroundTop, $"stone on the ground at {p}");
            // A square round the stone, a little stricter at the corners than the circle itself.
            var body = (Min: p.AsVector2() - new Vector2(BattleScene.StoneRadius), Max: p.AsVector2() + new Vector2(BattleScene.StoneRadius));
            Assert.False(Overlap(body, rock), $"stone over the rock at {p}");
            last = p;
            return false;
        }, 30);
        Assert.True(ended);
        Assert.NotNull(dropX);
        // Its body has swept the whole column where raiders sink (0.5 to 4 short of the walkers' end).
        Assert.True(dropX!.Value - BattleScene.StoneRadius < BattleScene.WalkEndX - 4 - 0.55f, $"dropped at {dropX}");
        // It fell straight down and burst on the ground line.
        Assert.Equal(dropX!.Value, last.X, 1);
        // The last position is from the frame before the burst, so the stone's underside may be
        // slightly above the ground line or already a little into it.
        Assert.InRange(last.Y - BattleScene.StoneRadius, BattleScene.GroundTop - 0.3f, BattleScene.GroundTop + 0.1f);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(4f)]
    public void Raiders_take_their_balloons_past_the_rock_s_edge(float dropDistance)
    {
        var run = new BattleRun(1).Started().NoCountdown();
        var rock = Drawn(run.Obj("RidgeArt"));
        var enemy = run.Spawn();
        // Set straight after the spawn, before the raider has walked, so this distance decides
        // where it takes its balloon. The two cases are the ends of the range, 0.5 and 4.
        enemy.dropdistance = dropDistance;
        Assert.True(run.StepUntil(() => enemy.isBalloon, 20));
        // Measured with the balloon out, so the rectangle covers raider and balloon together.
        var (min, _) = Drawn(enemy.GameObject);
        Assert.True(min.X > rock.Max.X, $"raider from {min.X}, rock to {rock.Max.X}");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(150)]
    [InlineData(250)]
    public void Below_the_ground_line_the_lift_s_basket_is_in_its_pit(int level)
    {
        var run = new BattleRun(level).Started().NoCountdown();
        run.Host.KeyDown(Key.S);
        // Holding S this long brings the lift to its lowest point, where the basket needs the most
        // pit.
        run.Host.StepSeconds(15);
        // The deck's rectangle; the beam under it hangs 0.65 lower.
        var (deckMin, deckMax) = Drawn(run.Obj("LiftCar"));
        var lowest = deckMin.Y - 0.65f;
        Assert.True(lowest < BattleScene.GroundTop, "the lift goes below the ground line at its lowest");
        var pit = Drawn(run.Obj("LiftPit"));
        // The pit has to reach from the ground line down to the beam, and in the next check span
        // the deck's full width.
        Assert.True(pit.Min.Y <= lowest && pit.Max.Y >= BattleScene.GroundTop, $"pit {pit}, basket down to {lowest}");
        Assert.True(pit.Min.X <= deckMin.X && pit.Max.X >= deckMax.X, $"pit {pit}, basket {deckMin}-{deckMax}");
    }

    [Fact]
    public void A_raider_takes_the_tower_at_its_gate()
    {
        var run = new BattleRun(1).Started();
        var gate = Drawn(run.Obj("Gate"));
        var final = run.World.FindWithTag("Final")!.GetComponent<BoxCollider2D>()!.Bounds;
        // The final point must overlap the gate from side to side, or stop no more than 0.3 short
        // of its left edge.
        Assert.True(final.Max.X >= gate.Min.X - 0.3f && final.Min.X <= gate.Max.X, $"final {final}, gate {gate}");
        // The gate's foot belongs 0.65 below the ladder's top, give or take 0.05.
        Assert.InRange(BattleScene.LadderTop - 0.65f, gate.Min.Y - 0.05f, gate.Min.Y + 0.05f);
    }
}
