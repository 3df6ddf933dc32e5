/*
 * Plays battles on the headless host and checks what the archer's shots do: how many arrows leave
 * and at what angles, which balloons they damage, when the cooldown holds fire back, and how fire
 * and frost begin and end. Each test builds its own BattleRun, whose callback fills the store
 * before the level loads, then steps the host and reads the world, the score and the sounds
 * played. Tests that place enemies with Target call NoCountdown first, so the spawner adds none of
 * its own to the line of fire.
 */
using System.Numerics;
using Quellmoor.Game;

namespace Quellmoor.Game.Tests.Battle;

/// <summary>Shots, arrows and their hits.</summary>
public class ArcherAndArrowTests
{
    /// <summary>
    /// Arrows already marked for destruction are left out, so a spent arrow does not count as one
    /// in flight.
    /// </summary>
    private static List<ArrowFire> Arrows(BattleRun run) =>
        run.World.FindObjectsOfType<ArrowFire>().Where(a => !a.GameObject.IsDestroyPending).ToList();

    /// <summary>
    /// Turns an angle such as 355 into -5, so that arrows below the level sort before 0 and match
    /// the signed angles in the test data.
    /// </summary>
    private static float Signed(float degrees) => degrees > 180 ? degrees - 360 : degrees;

    /// <summary>
    /// Arrows stand on multiples of 5 degrees about the aim. Level 2 has no middle arrow, so its
    /// two are 10 degrees apart; levels 4 and 5 give five and seven arrows, not four and five.
    /// </summary>
    [Theory]
    [InlineData(0, new float[] { 0 })]
    [InlineData(1, new float[] { 0 })]
    [InlineData(2, new float[] { -5, 5 })]
    [InlineData(3, new float[] { -5, 0, 5 })]
    [InlineData(4, new float[] { -10, -5, 0, 5, 10 })]
    [InlineData(5, new float[] { -15, -10, -5, 0, 5, 10, 15 })]
    public void A_shot_fans_its_arrows_by_the_multishot_level(int level, float[] angles)
    {
        var run = new BattleRun(1, p => p.SetInt(StoreKeys.Multishot, level)).Started();
        var before = run.Archer.total_arrow_shot;
        run.Archer.Shoot();
        // Sorting makes the order of creation irrelevant, and rounding takes up float error in the
        // angles.
        Assert.Equal(angles, Arrows(run).Select(a => Signed(a.Transform.EulerAngles.Z)).Order().Select(a => MathF.Round(a)));
        // The total counts shots, not arrows: seven arrows at level 5 still add 1.
        Assert.Equal(before + 1, run.Archer.total_arrow_shot);
        Assert.True(run.Archer.isNormalArrow);
    }

    [Fact]
    public void An_unknown_arrow_type_fires_nothing_but_still_counts_the_shot_and_plays_it()
    {
        // The callback runs after BattleRun stores "Wooden Arrow" and replaces it. The two names
        // differ only in case, so this also requires the type to be matched by exact case.
        var run = new BattleRun(1, p => p.SetString(StoreKeys.ArrowType, "wooden arrow")).Started();
        run.Archer.Shoot();
        Assert.Empty(Arrows(run));
        Assert.Equal(1, run.Archer.total_arrow_shot);
        Assert.Equal("Shoot", run.Audio.Played[^1]);
        Assert.Equal("Shot", run.Obj("Archer").GetComponent<Animator>()!.CurrentState);
    }

    [Fact]
    public void A_press_during_the_cooldown_fires_once_when_it_ends_and_holding_does_not_repeat()
    {
        var run = new BattleRun(1).Started();
        // A shot by the cadence starts the cooldown (a direct Shoot leaves it alone).
        run.Archer.startFire();
        // One step lets the cadence fire its first arrow; stopFire then keeps it from firing a
        // second.
        run.Host.Step();
        run.Archer.stopFire();
        Assert.Single(Arrows(run));
        // The key goes down inside the cooldown and is never released, so the same press serves
        // both halves of the test: it is remembered until the cooldown ends, and holding it for 2
        // more seconds adds nothing.
        run.Host.KeyDown(Key.Space);
        run.Host.Step(3);
        Assert.Single(Arrows(run));
        run.Host.StepSeconds(1.2f);
        Assert.Equal(2, run.Archer.total_arrow_shot);
        run.Host.StepSeconds(2);
        Assert.Equal(2, run.Archer.total_arrow_shot);
    }

    /// <summary>An enemy held still with its balloon shown, its balloon at the given point.</summary>
    private static EnemyAI Target(BattleRun run, float x, float balloonY, float energy = 1)
    {
        var e = run.Spawn();
        // The balloon floats BalloonHeight above the enemy's own position, so the enemy is placed
        // that much lower to bring the balloon to the height asked for.
        e.Transform.Position = new Vector3(x, balloonY - BattleTemplates.BalloonHeight, 0);
        // With its own position as its target the enemy has nowhere left to walk.
        e.TargetPos = e.Transform.Position.AsVector2();
        e.FallDown();
        // Without gravity the balloon stays at the height an arrow was aimed at instead of sinking
        // out of its path.
        e.rb.GravityScale = 0;
        e.baloonEnergy = energy;
        return e;
    }

    [Fact]
    public void Three_arrows_at_piercing_1_the_first_hit_uses_up_the_shot_for_all_three()
    {
        var run = new BattleRun(1, p => p.SetInt(StoreKeys.Multishot, 3)).Started().NoCountdown();
        var y = run.Archer.firePoint.Position.Y;
        var x0 = run.Archer.firePoint.Position.X;
        const float x = -5;
        // The height a 5 degree arrow gains or loses over the flight from the fire point to x:
        // about 0.87 over 10 units. It puts the outer balloons right on the outer arrows' paths,
        // so only the used-up shot can explain their survival.
        var dy = (x0 - x) * MathF.Tan(5 * MathF.PI / 180);
        var up = Target(run, x, y + dy);
        // Arrows fly towards smaller x, so 0.4 further right means this balloon is reached before
        // the other two.
        var level = Target(run, x + 0.4f, y);
        var down = Target(run, x, y - dy);
        run.Host.Step();
        run.Archer.Shoot();
        run.Host.StepSeconds(2);

        // The middle arrow arrives first and is used up; the flags clear and the other two pass through.
        Assert.False(GameObject.Exists(level.GameObject));
        Assert.True(GameObject.Exists(up.GameObject) && GameObject.Exists(down.GameObject));
        Assert.Equal(1, up.baloonEnergy);
        Assert.Equal(1, down.baloonEnergy);
        // One burst balloon is worth 2 points, so no second one was counted.
        Assert.Equal(2, run.Score.scoreValue);
        Assert.False(run.Archer.isNormalArrow || run.Archer.isFireArrow || run.Archer.isForstArrow);
    }

    [Fact]
    public void A_piercing_arrow_damages_balloons_until_its_count_and_an_empty_balloon_stops_it_at_once()
    {
        var run = new BattleRun(1, p => p.SetInt(StoreKeys.PiercingArrow, 3)).Started().NoCountdown();
        var y = run.Archer.firePoint.Position.Y;
        // Listed in the order the arrow meets them. Energy 10 lets each balloon outlast a hit, so
        // only the piercing count can end the flight.
        var line = new[] { Target(run, 6, y, 10), Target(run, 2, y, 10), Target(run, -2, y, 10), Target(run, -6, y, 10) };
        run.Host.Step();
        run.Archer.Shoot();
        run.Host.StepSeconds(2);
        // Three hits cost 1 each and use up the count of 3; the fourth balloon is never touched.
        Assert.Equal(new float[] { 9, 9, 9, 10 }, line.Select(e => e.baloonEnergy));
        Assert.Empty(Arrows(run));
        Assert.Equal(0, run.Score.scoreValue);
        // Each hit that leaves a balloon flying is heard as a hit, not a burst.
        Assert.Equal(3, run.Audio.Played.Count(n => n == "ArrowHit"));
        Assert.DoesNotContain("EnemyDeath", run.Audio.Played);

        run.World.Time.TimeScale = 1;
        var balloon = Behaviour.Instantiate(run.Spawner.ballon, new Vector3(8, y, 0));
        // Taken while the balloon lives, so that the check after the shot asks about this very
        // life of the object.
        var life = balloon.Incarnation;
        // The arrow would meet the empty balloon at 8, the enemy left at 6 and then this one at 4,
        // as its third hit. Its full energy afterwards shows the empty balloon ended the flight
        // early.
        var spare = Target(run, 4, y, 10);
        run.Host.Step();
        run.Archer.Shoot();
        run.Host.StepSeconds(1.5f);
        Assert.False(GameObject.Exists(balloon, life));
        Assert.Equal(10, spare.baloonEnergy);
        // An empty balloon scores 1 point but is not counted as an enemy shot.
        Assert.Equal(1, run.Score.scoreValue);
        Assert.Equal(0, run.Score.enemies_shot);
    }

    // The flames used to ride on the arrow from its creation and spread 40 units wide in flight; now
    // nothing burns or is drawn until the arrow ignites, and the flames cover the burning circle only.
    [Fact]
    public void A_fire_arrow_flies_unlit_then_burns_a_growing_circle_drawn_where_it_burns_and_nothing_outside_it()
    {
        var run = new BattleRun(1, p => p.SetInt(StoreKeys.FireArrowLevel, 1)).Started().NoCountdown();
        var y = run.Archer.firePoint.Position.Y;
        // Energy 100 keeps the target alive in the flames, so its death cannot disturb what is
        // measured.
        Target(run, 0, y, 100);
        run.Host.Step();
        run.Archer.shootFireArrowSkill();
        var arrow = Assert.Single(Arrows(run));
        var area = arrow.GetComponent<CircleCollider2D>()!;
        Assert.Null(arrow.GetComponent<ParticleSystem>());
        Assert.True(run.StepUntil(() =>
        {
            // Looks for the sound first, because the fire area is allowed from the frame of
            // ignition; each frame before that must have none.
            if (run.Audio.Played.Contains("FireBoom")) return true;
            Assert.Null(run.World.Find("FireArea"));
            return false;
        }, 3));
        var ignitedAt = run.World.Time.TimeAsDouble;
        // The arrow's picture is hidden on ignition, while the arrow itself stays to carry the
        // burning collider.
        Assert.False(arrow.Transform.GetChild(0).GameObject.GetComponent<SpriteRenderer>()!.Enabled);
        var stoppedAt = arrow.Transform.Position;
        var view = run.World.FindObjectsOfType<FireAreaView>().Single();

        void DrawnWhereItBurns()
        {
            // The view is compared after one more step, so it has had a frame to follow the
            // collider.
            run.Host.Step();
            var (centre, r) = FireAreaView.Burning(area);
            Assert.True(Vector2.Distance(centre, view.Transform.Position.AsVector2()) < 1e-3f);
            Assert.Equal(2 * r, view.glow!.Transform.LossyScale.X, 3);
            Assert.Equal(r, view.GetComponent<ParticleSystem>()!.EmitRadius, 3);
        }

        run.Host.StepSeconds(1);
        // 0.2 of the arrow's units a step from the tip, at the arrow's scale.
        var radius = FireAreaView.Burning(area).Radius;
        // Dividing by the scale gives the radius in the arrow's own units. At 0.2 a step, 9 to 12
        // units stand for roughly 45 to 60 steps.
        Assert.True(radius / BattleTemplates.ArrowScale is >= 9 and <= 12, $"radius {radius} local {area.Radius}");
        Assert.Equal(stoppedAt, arrow.Transform.Position);
        DrawnWhereItBurns();
        run.Host.StepSeconds(1.5f);
        // Growth stops with the step that passes 20, so the radius may overshoot by one step of
        // 0.2; the last digit allows for float error.
        Assert.True(area.Radius is > 20f and <= 20.2001f, $"radius {area.Radius}");
        var grown = area.Radius;
        run.Host.StepSeconds(0.5f);
        Assert.Equal(grown, area.Radius);
        DrawnWhereItBurns();
        Assert.InRange(FireAreaView.Burning(area).Radius, 4f, 4.1f);

        // Growth over: a balloon entering the area ignites it once more; one just outside it is untouched.
        var (c, r) = FireAreaView.Burning(area);
        var booms = run.Audio.Played.Count(n => n == "FireBoom");
        // One balloon is 1 unit inside the left edge, the other 1.5 units beyond it, far enough
        // that its own width does not reach the flames.
        var inside = Target(run, c.X - r + 1, c.Y, 100);
        var outside = Target(run, c.X - r - 1.5f, c.Y, 100);
        run.Host.StepSeconds(0.1f);
        Assert.Equal(booms + 1, run.Audio.Played.Count(n => n == "FireBoom"));
        Assert.True(inside.baloonEnergy < 100);
        Assert.Equal(100, outside.baloonEnergy);
        Assert.True(arrow.Damage > StaticFunctions.DetermineArrowDamage("Wooden Arrow"));
        Assert.Single(run.World.FindObjectsOfType<FireAreaView>());

        Assert.True(run.StepUntil(() => !GameObject.Exists(arrow.GameObject), 4));
        // The fire lasts about 5 seconds from ignition, growth included.
        Assert.InRange(run.World.Time.TimeAsDouble - ignitedAt, 4.9, 5.2);
        run.Host.Step(2);
        Assert.Empty(run.World.FindObjectsOfType<FireAreaView>());
    }

    [Fact]
    public void Two_frost_hits_3_seconds_apart_end_the_frost_5_seconds_after_the_first()
    {
        var run = new BattleRun(1).Started().NoCountdown();
        var sinking = run.Spawn();
        sinking.FallDown();
        run.Archer.FrostEffectCall(Vector3.Zero);
        var start = run.World.Time.TimeAsDouble;
        run.Host.StepSeconds(0.5f);
        // Frost cuts the sinking speed to a tenth of the level's droprate.
        Assert.Equal(new Vector2(0, -0.1f * run.Data.droprate), sinking.rb.Velocity);
        run.Host.StepSeconds(2.5f);
        run.Archer.FrostEffectCall(Vector3.Zero);
        // If the second hit restarted the period, the frost would end at 8 seconds; this wait
        // gives up at about 6.
        Assert.True(run.StepUntil(() => !run.Archer.isFrostHit, 3));
        Assert.InRange(run.World.Time.TimeAsDouble - start, 5, 5.1);
        run.Host.StepSeconds(0.2f);
        Assert.Equal(run.Data.droprate, sinking.rb.Velocity.Length(), 3);
        Assert.Equal(2, run.Audio.Played.Count(n => n == "FrostBoom"));
    }

    public static TheoryData<bool, bool, int> Taps => new()
    {
        // by the pointer (else Space), during the cooldown -> shots
        { true, false, 1 },
        { false, false, 1 },
        { true, true, 0 },
        { false, true, 0 },
    };

    [Theory]
    [MemberData(nameof(Taps))]
    public void A_tap_on_fire_quicker_than_a_frame_shoots_once_when_ready_and_not_at_all_during_the_cooldown(bool pointer, bool duringCooldown, int shots)
    {
        var run = new BattleRun(1).Started().NoCountdown();
        var fire = run.Obj("FireButton").GetComponent<Button>()!;
        if (duringCooldown)
        {
            run.Archer.Shoot();
            run.Host.Step();
            // Shoot leaves the cadence alone: start the cooldown as a shot by the cadence does.
            run.Archer.startFire();
            run.Host.Step(2);
            Assert.True(run.Archer.Cooldown > 0.2f);
        }
        // Read after the setup, so the shots that started the cooldown are not counted as the
        // tap's.
        var before = run.Archer.total_arrow_shot;
        // Press and release in one frame, as a touchpad tap or a quick key gives them.
        if (pointer)
        {
            run.Host.PointerDown(fire.Center);
            run.Host.PointerUp();
        }
        else
        {
            run.Host.KeyDown(Key.Space);
            run.Host.KeyUp(Key.Space);
        }
        // Long enough to outlast the cooldown, so a tap wrongly kept from it would show up as an
        // extra shot. Unlike a held press, a released one is forgotten.
        run.Host.StepSeconds(2);
        Assert.Equal(before + shots, run.Archer.total_arrow_shot);
        Assert.False(run.Archer.isfire);
    }

    [Fact]
    public void The_frost_effect_shows_for_the_whole_frost_period_and_stops_with_it()
    {
        var run = new BattleRun(1).Started().NoCountdown();
        run.Archer.FrostEffectCall(Vector3.Zero);
        var effect = run.World.FindObjectsOfType<ParticleSystem>().Single(p => p.GameObject.Name == "FrostEffect");
        // Just short of the 5 second period; more than 50 flakes this late mean the effect is
        // still giving them off.
        run.Host.StepSeconds(4.8f);
        Assert.True(run.Archer.isFrostHit);
        Assert.True(effect.ParticleCount > 50, $"{effect.ParticleCount} flakes at 4.8 s");
        Assert.True(run.StepUntil(() => !run.Archer.isFrostHit, 1));
        // Gives the last flakes time to die out, so a count of 0 shows that no new ones came after
        // the frost ended.
        run.Host.StepSeconds(2.5f);
        Assert.Equal(0, effect.ParticleCount);
    }
}
