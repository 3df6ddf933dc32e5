/*
 * Plays battles in a headless world to check balloons, the stone skill with its cooldown, effect
 * volumes and the first-battle tutorial. The tests build a BattleRun with chosen stored
 * preferences, step simulated time until a condition holds, then read component state directly.
 * Most call NoCountdown and spawn enemies by hand, so that the test controls who is on the field.
 * The last test instead lets the spawner run under fixed seeds and adds up what
 * StonesAsRaidersSink counts.
 */
using System.Numerics;
using Quellmoor.Game;

namespace Quellmoor.Game.Tests.Battle;

/// <summary>Enemies' balloons, the skills, the battle's sound and its start.</summary>
public class EnemySkillAndSetupTests
{
    [Theory]
    [InlineData(1, "bl1", 1)]
    [InlineData(31, "bl1", 1)]
    [InlineData(71, "bl1", 1)]
    [InlineData(121, "bl2", 2)]
    [InlineData(201, "bl3", 3)]
    public void An_enemy_takes_one_two_or_three_balloons_by_mode_each_its_own_colour(int level, string shown, int balloons)
    {
        var run = new BattleRun(level).Started().NoCountdown();
        var enemy = run.Spawn();
        enemy.FallDown();
        // The enemy's direct children are the bunches, and exactly one may be active; further
        // balloons hang as children of that bunch.
        var active = enemy.Transform.Children.Where(c => c.GameObject.ActiveSelf && c.GameObject.Tag == "Balloon").ToList();
        var bunch = Assert.Single(active);
        Assert.Equal(shown, bunch.Name);
        // The bunch is itself the first balloon, so three balloons means the bunch plus two
        // children. If a child were missing, Take would return fewer and the distinct count would
        // fall short.
        var colours = new[] { bunch }.Concat(bunch.Children.Take(balloons - 1))
            .Select(t => t.GameObject.GetComponent<SpriteRenderer>()!.Color).ToList();
        Assert.Equal(balloons, colours.Distinct().Count());
        Assert.All(colours, c => Assert.Equal(255, c.A));
        Assert.Equal(run.Data.balloon_strength, enemy.baloonEnergy);
        Assert.True(enemy.GetComponent<CircleCollider2D>()!.IsTrigger);
    }

    [Fact]
    public void Any_other_mode_shows_no_balloon()
    {
        var run = new BattleRun(1).Started().NoCountdown();
        // Starting the battle sets the mode, so it is blanked afterwards, and before the enemy
        // spawns and takes its balloons.
        levelSelect.mode = "";
        var enemy = run.Spawn();
        enemy.FallDown();
        Assert.DoesNotContain(enemy.Transform.Children, c => c.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_sinking_enemy_leaves_the_ridge_turns_solid_and_lands_still_carrying_its_balloons()
    {
        var run = new BattleRun(1).Started().NoCountdown();
        var enemy = run.Spawn();
        Assert.True(run.StepUntil(() => enemy.reachground, 30));
        Assert.False(enemy.GetComponent<CircleCollider2D>()!.IsTrigger);
        Assert.False(enemy.falling);
        Assert.Equal(BattleScene.GroundWalkY, enemy.Transform.Position.Y, 0.2f);
        Assert.True(enemy.Transform.Find("bl1")!.GameObject.GetComponent<SpriteRenderer>()!.IsDrawn);
        Assert.True(run.StepUntil(() => enemy.moveUp, 15));
        Assert.True(enemy.Transform.Find("bl1")!.GameObject.GetComponent<SpriteRenderer>()!.IsDrawn);
        Assert.Equal(-1, enemy.Transform.LocalScale.X);
    }

    /// <summary>
    /// Stored levels 1, 2 and 5 are used as they stand, while 0 and 7 both give 1: a value above
    /// the range falls back to the lowest level and is not capped at 5.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(5, 5)]
    [InlineData(7, 1)]
    public void The_stone_bursts_after_as_many_balloons_as_its_level(int stored, int level)
    {
        var run = new BattleRun(1, p => p.SetInt(StoreKeys.StoneArrowLevel, stored)).Started();
        var stone = Behaviour.Instantiate(run.Archer.stoneArrowEffectTemplate, new Vector3(0, 20, 0)).GetComponent<StoneRoll>()!;
        run.Host.Step();
        Assert.Equal(level, stone.StoneLevel);
    }

    [Fact]
    public void A_stone_of_level_2_crushes_two_sinking_enemies_for_no_score_and_resets_a_rung_it_rolls_through()
    {
        var run = new BattleRun(1, p => p.SetInt(StoreKeys.StoneArrowLevel, 2)).Started().NoCountdown();
        // The lowest rung, which the boulder rolls through, and three raiders hanging in the column at heights it reaches.
        var rung = run.Spawner.Points[0];
        // Set by hand so that the final check, which expects false, can only pass if the rolling
        // stone reset it.
        rung.GetComponent<BoxCollider2D>()!.IsTrigger = true;
        var crushed = new List<EnemyAI>();
        for (var i = 0; i < 3; i++)
        {
            var e = run.Spawn();
            // Subtracting the balloon height puts the balloons, not the bodies, at StoneY + 1.5,
            // StoneY and StoneY - 1.5 for i = 0, 1 and 2.
            e.Transform.Position = new Vector3(BattleScene.WalkEndX - 2, BattleScene.StoneY + 1.5f - 1.5f * i - BattleTemplates.BalloonHeight, 0);
            e.FallDown();
            // Without gravity the three hang where they were placed until the stone arrives.
            e.rb.GravityScale = 0;
            crushed.Add(e);
        }
        run.Archer.shootStoneArrowSkill();
        Assert.True(run.StepUntil(() => run.Audio.Played.Contains("StoneBoom"), 3));
        run.Host.Step();
        Assert.True(run.World.FindWithTag("StoneLadder")!.GetComponent<BoxCollider2D>()!.Enabled);
        Assert.True(run.StepUntil(() => run.World.FindObjectOfType<StoneRoll>() == null, 15));
        // Three raiders less the two a level 2 stone may crush leaves one.
        Assert.Equal(1, crushed.Count(e => GameObject.Exists(e.GameObject)));
        Assert.False(rung.GetComponent<BoxCollider2D>()!.IsTrigger);
        Assert.False(run.World.FindWithTag("StoneLadder")!.GetComponent<BoxCollider2D>()!.Enabled);
        Assert.Equal(0, run.Score.scoreValue);
        Assert.Equal(0, run.Score.enemies_shot);
    }

    [Fact]
    public void A_skill_button_shows_when_owned_and_unlocks_after_401_waits_of_its_cooldown()
    {
        var run = new BattleRun(1, p => p.SetInt(StoreKeys.StoneArrowLevel, 2)).Started().NoCountdown();
        var super = run.Obj("Archer").GetComponent<SuperArrow>()!;
        // Only the stone level is stored, so the fire and frost skills count as not owned. What is
        // hidden is the object two levels above the button, not the button itself.
        Assert.False(super.FireSkillButton!.Transform.Parent!.Parent!.GameObject.ActiveSelf);
        Assert.False(super.FrostSkillButton!.Transform.Parent!.Parent!.GameObject.ActiveSelf);
        Assert.True(super.StoneSkillButton!.Transform.Parent!.Parent!.GameObject.ActiveSelf);

        var button = super.StoneSkillButton;
        var fill = button.Transform.Parent!.GameObject.GetComponent<Image>()!;
        run.Host.Click(button);
        var from = run.World.Time.TimeAsDouble;
        Assert.False(button.Interactable);
        Assert.InRange(fill.FillAmount, 0, 0.01f);
        // Counted after the first click has loosed its arrow, so an unchanged count shows that a
        // click during the cooldown shoots nothing.
        var stones = run.World.FindObjectsOfType<ArrowFire>().Count;
        run.Host.Click(button);
        Assert.Equal(stones, run.World.FindObjectsOfType<ArrowFire>().Count);

        run.Host.StepSeconds(10);
        // The cooldown lasts about 20.05 s, so after 10 s the fill should be near 10 / 20.05, or
        // 0.499.
        Assert.InRange(fill.FillAmount, 0.45f, 0.55f);
        Assert.True(run.StepUntil(() => button.Interactable, 12));
        Assert.Equal(401, super.LastCooldownWaits);
        // 401 waits of 0.05 s make 20.05 s, the least time that may pass before the button
        // unlocks.
        Assert.True(run.World.Time.TimeAsDouble - from >= 20.05);
    }

    [Theory]
    [InlineData(null, 1f)]
    [InlineData(0.3f, 0.3f)]
    [InlineData(0f, 0f)]
    public void Sound_effects_take_the_stored_volume_and_full_volume_when_it_was_never_set(float? stored, float volume)
    {
        // A null leaves the key unset, which must give full volume; a stored 0 is a real choice
        // and must stay silent.
        var run = new BattleRun(1, p => { if (stored is { } v) p.SetFloat(StoreKeys.SoundVolume, v); }).Started();
        var manager = run.Obj("AudioManager").GetComponent<AudioManager>()!;
        Assert.Equal(BattleScene.EffectNames.Length, manager.sounds.Length);
        Assert.All(manager.sounds, s => Assert.Equal(volume, s.source!.Volume));
        run.Archer.Shoot();
        Assert.Equal(1, manager.sounds.Single(s => s.name == "Shoot").source!.PlayCount);
        // An unknown name must be ignored; an exception here would fail the test.
        manager.Play("NoSuchSound");
    }

    [Fact]
    public void A_first_battle_shows_the_start_panel_for_2_seconds_then_holds_the_battle_for_the_tutorial()
    {
        var run = new BattleRun(1, p => p.SetInt(StoreKeys.Multishot, 4), tutorialDone: false);
        // A battle may be entered with time stopped, so the first frame has to set the scale back
        // to 1, or the start panel's two seconds would not run.
        run.World.Time.TimeScale = 0;
        run.Host.Step();
        Assert.Equal(1, run.World.Time.TimeScale);
        Assert.True(run.Obj("LevelStartPanel").ActiveSelf);
        // The label shows the stored multishot plus one: 4 gives 5.
        Assert.Equal("5", run.World.Objects.First(o => o.Name == "Arrows per shot Value").GetComponent<Label>()!.Text);
        Assert.Equal("15", run.World.Objects.First(o => o.Name == "Enemies Value").GetComponent<Label>()!.Text);
        var manager = run.World.Objects.First(o => o.Name == "GameManager");
        Assert.False(manager.ActiveSelf);

        run.Host.StepSeconds(2.1f);
        Assert.False(run.Obj("LevelStartPanel").ActiveSelf);
        Assert.True(run.Obj("InstructionsPanel").ActiveSelf);
        Assert.False(manager.ActiveSelf);
        var fire = run.World.Objects.First(o => o.Name == "FireButton");
        Assert.False(fire.ActiveSelf);

        run.Host.KeyDown(Key.W);
        run.Host.Step();
        run.Host.KeyUp(Key.W);
        // Together with the next 0.3 s this brackets the delay: the fire button appears between
        // 2.8 and 3.1 s after the key is let go.
        run.Host.StepSeconds(2.8f);
        Assert.False(fire.ActiveSelf);
        run.Host.StepSeconds(0.3f);
        Assert.True(fire.ActiveSelf);
        Assert.True(manager.ActiveSelf);

        // The tutorial lets the battle run only for this step; firing stops it again until the
        // start button is clicked.
        run.Host.Click(fire.GetComponent<Button>()!);
        Assert.False(manager.ActiveSelf);
        run.Host.StepSeconds(2.1f);
        run.Host.Click(run.World.Objects.First(o => o.Name == "StartButton").GetComponent<Button>()!);
        Assert.True(manager.ActiveSelf);
        Assert.False(run.Obj("InstructionsPanel").ActiveSelf);
        Assert.Equal(1, run.Prefs.GetInt(StoreKeys.Instructions1));
    }

    /// <summary>
    /// Real battles at the hardest sinking pace: the spawner's raiders, no arrow, each stone shot the
    /// moment a raider takes its balloons. Counts the stones, how many crushed that raider, and all they crushed.
    /// </summary>
    private static (int Stones, int TargetsCrushed, int Crushed) StonesAsRaidersSink(int stoneLevel, int seed)
    {
        var run = new BattleRun(200, p => p.SetInt(StoreKeys.StoneArrowLevel, stoneLevel), seed: seed).Started();
        var (stones, targets, crushed) = (0, 0, 0);
        var sinking = new HashSet<EnemyAI>();
        for (var shot = 0; shot < 2; shot++)
        {
            EnemyAI? target = null;
            if (!run.StepUntil(() =>
                {
                    // Add is true only the first time a raider is seen with balloons, so the stone
                    // goes at the start of its sinking. It runs before the button check, so a
                    // raider that starts to sink during the cooldown is used up and never becomes
                    // a target.
                    target = run.Enemies.FirstOrDefault(e => e.isBalloon && sinking.Add(e) && run.World.FindObjectOfType<SuperArrow>()!.StoneSkillButton!.Interactable);
                    return target != null || run.Score.isGameOver;
                }, 60) || run.Score.isGameOver) break;
            // With their lives: a crushed raider's objects may come back as a later one.
            var before = run.Enemies.Select(e => (e.GameObject, e.GameObject.Incarnation)).ToList();
            var targetLife = target!.GameObject.Incarnation;
            run.Archer.shootStoneArrowSkill();
            // Waiting for the stone to appear comes first, since the wait for it to be gone would
            // otherwise succeed at once.
            Assert.True(run.StepUntil(() => run.World.FindObjectOfType<StoneRoll>() != null, 3));
            Assert.True(run.StepUntil(() => run.World.FindObjectOfType<StoneRoll>() == null, 15));
            stones++;
            if (!GameObject.Exists(target.GameObject, targetLife)) targets++;
            // Only raiders present when the stone was shot are counted, the target among them;
            // later arrivals are not in the list.
            crushed += before.Count(e => !GameObject.Exists(e.GameObject, e.Incarnation));
        }
        return (stones, targets, crushed);
    }

    [Fact]
    public void A_level_5_stone_shot_as_a_raider_starts_to_sink_crushes_it_and_others_while_every_level_1_stone_crushes_one()
    {
        var (stones1, crushed1) = (0, 0);
        var (stones5, targets5, crushed5) = (0, 0, 0);
        for (var seed = 1; seed <= 4; seed++)
        {
            var one = StonesAsRaidersSink(1, seed);
            (stones1, crushed1) = (stones1 + one.Stones, crushed1 + one.Crushed);
            var five = StonesAsRaidersSink(5, seed);
            (stones5, targets5, crushed5) = (stones5 + five.Stones, targets5 + five.TargetsCrushed, crushed5 + five.Crushed);
        }
        // Four seeds with at most two shots each give up to 8 stones per level. Requiring 4 keeps
        // the comparisons below from passing on no stones at all.
        Assert.True(stones1 >= 4 && stones5 >= 4, $"{stones1} and {stones5} stones shot");
        Assert.Equal(stones5, targets5);
        // A level-1 stone bursts at its first balloon: the sinking raider's, or one in its way.
        Assert.Equal(stones1, crushed1);
        // The target is part of the total, so an average of 2 means one other raider per stone: 8
        // stones must crush at least 16.
        Assert.True((double)crushed5 / stones5 >= 2, $"{crushed5} crushed by {stones5} level-5 stones");
    }
}
