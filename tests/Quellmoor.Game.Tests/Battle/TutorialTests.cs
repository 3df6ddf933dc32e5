/*
 * Runs the first battle's tutorial from the lift step through the fire step to the start panel,
 * and checks that the battle beneath it halts and goes on correctly. Most tests take AtFireStep as
 * their start, then shoot to bring up the start panel and press START to close it. Stored
 * preferences decide whether the tutorial runs, and finishing it writes 1 there. The waits follow
 * the tutorial's own timing: about three seconds after the lift moves, two after the shot, then
 * BattleHud.PressHold before a key or pad press on START.
 */
using System.Numerics;
using Quellmoor.Game;

namespace Quellmoor.Game.Tests.Battle;

/// <summary>The first battle's tutorial beside the battle that goes on under it.</summary>
public class TutorialTests
{
    /// <summary>A first battle past the start panel and the lift step, at the fire step.</summary>
    private static BattleRun AtFireStep()
    {
        // NoCountdown keeps the spawner from sending raiders of its own, so the tests can count
        // exactly those they spawn.
        var run = new BattleRun(1, tutorialDone: false).Started().NoCountdown();
        // One frame of lift movement is enough to complete the lift step; the fire step follows
        // within the 3.1 s below.
        run.Host.KeyDown(Key.W);
        run.Host.Step();
        run.Host.KeyUp(Key.W);
        run.Host.StepSeconds(3.1f);
        Assert.True(run.Obj("FireIns").ActiveSelf);
        return run;
    }

    [Fact]
    public void The_autoplayer_takes_a_first_battle_through_the_tutorial_and_plays_on()
    {
        var run = new BattleRun(1, tutorialDone: false).Started();
        BattleAutoplay.Attach(run.World);
        // Forty seconds cover all the steps and leave enough battle after them for the autoplayer
        // to score.
        run.Host.StepSeconds(40);
        Assert.True(run.Prefs.HasKey(StoreKeys.Instructions1));
        Assert.False(run.Obj("InstructionsPanel").ActiveSelf);
        Assert.True(run.Obj("GameManager").ActiveSelf);
        Assert.True(run.Score.scoreValue > 0);
    }

    [Fact]
    public void Balloons_still_waiting_when_the_fire_step_holds_the_battle_all_rise()
    {
        var run = AtFireStep();
        // Each of the three raiders has one balloon still to come, hence the count of 3 at the
        // end.
        for (var i = 0; i < 3; i++) run.Spawn();
        run.Host.Click(run.Obj("FireButton").GetComponent<Button>()!);
        Assert.False(run.Obj("GameManager").ActiveSelf);
        // Held longer than any balloon waits: none rises.
        run.Host.StepSeconds(8);
        Assert.True(run.Obj("StartPanel").ActiveInHierarchy);
        Assert.Empty(run.World.FindAllWithTag("EmptyBalloon"));
        run.Host.Click(run.Obj("StartButton").GetComponent<Button>()!);
        // Their 3 to 6 seconds count from the start: none before 3, all by 6.
        run.Host.StepSeconds(2.9f);
        Assert.Empty(run.World.FindAllWithTag("EmptyBalloon"));
        // 2.9 + 3.2 = 6.1 s since START, just past the longest wait of 6 s, so a balloon missing
        // here was lost to the hold and is not merely late.
        run.Host.StepSeconds(3.2f);
        Assert.Equal(3, run.World.FindAllWithTag("EmptyBalloon").Count);
    }

    [Fact]
    public void A_defeat_during_the_tutorial_closes_its_panels_and_a_continue_finds_the_battle_running()
    {
        var run = AtFireStep();
        run.Host.Click(run.Obj("FireButton").GetComponent<Button>()!);
        // The start panel opens two seconds after the shot; the extra 0.1 s makes sure the defeat
        // comes while it is open.
        run.Host.StepSeconds(2.1f);
        Assert.True(run.Obj("StartPanel").ActiveInHierarchy);

        // The defeat is called directly, as no raider is there to cause one while the battle is
        // held.
        run.Score.Gameover();
        run.Host.Step();
        Assert.True(run.Score.gameoverpanel!.ActiveSelf);
        Assert.False(run.Obj("InstructionsPanel").ActiveSelf);
        Assert.False(run.Obj("StartPanel").ActiveInHierarchy);

        // The fire step left GameManager switched off. Continuing has to switch it on again, or
        // the player would return to a battle that stands still.
        run.Score.CloseGameOverPopup();
        run.Host.Step();
        Assert.True(run.Obj("GameManager").ActiveSelf);
        Assert.True(run.Obj("FireButton").ActiveSelf);
    }

    [Fact]
    public void The_tips_cover_neither_the_lift_nor_the_archer_at_any_height()
    {
        var run = new BattleRun(1, tutorialDone: false).Started();
        var (vmin, vmax) = run.World.FindObjectOfType<Camera>()!.ViewRect;
        // Maps a world point to the 1280 by 720 canvas, with Y turned over because canvas Y grows
        // downwards. The view's top left corner gives (0, 0), its centre (640, 360) and its bottom
        // right corner (1280, 720).
        Vector2 Canvas(Vector2 w) => new((w.X - vmin.X) / (vmax.X - vmin.X) * 1280, (vmax.Y - w.Y) / (vmax.Y - vmin.Y) * 720);
        var archer = run.Obj("Archer");
        var top = BattleScene.ArcherStartY;
        var bottom = run.Obj("Ground").Transform.Position.Y + 3.2f;
        // The lowest, middle and starting heights stand for the lift's whole travel.
        foreach (var y in new[] { bottom, (bottom + top) / 2, top })
        {
            archer.Transform.Position = archer.Transform.Position with { Y = y };
            // Min starts at the largest value and max at the smallest, so the first drawn part
            // replaces both whatever its place.
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            // Only drawn parts count, since a hidden renderer's bounds would widen the box beyond
            // what the player sees.
            foreach (var r in archer.GetComponentsInChildren<IWorldRenderable>().Where(r => r.IsDrawn))
            {
                var (a, b) = r.WorldBounds;
                min = Vector2.Min(min, a);
                max = Vector2.Max(max, b);
            }
            // The world's minimum is the left bottom corner, so after the turn c1 has the larger Y
            // and c2 the smaller. The overlap test below therefore compares Y with c1 and c2
            // swapped against X.
            var (c1, c2) = (Canvas(min), Canvas(max));
            foreach (var name in new[] { "LiftMoveIns", "FireIns" })
            {
                var hint = run.Obj(name).GetComponent<Panel>()!;
                // A hint's position is its centre in canvas units already, so half its size each
                // way gives its corners with no mapping.
                var centre = hint.Transform.Position.AsVector2();
                var (h1, h2) = (centre - hint.Size / 2, centre + hint.Size / 2);
                var overlaps = h1.X < c2.X && h2.X > c1.X && h1.Y < c1.Y && h2.Y > c2.Y;
                Assert.False(overlaps, $"{name} {h1}-{h2} over the lift {c1}-{c2} at height {y}");
            }
        }
    }

    [Fact]
    public void While_the_tutorial_holds_the_battle_its_raiders_balloons_axes_and_balloons_to_come_stand_still()
    {
        var run = AtFireStep();
        var enemies = Enumerable.Range(0, 3).Select(_ => run.Spawn()).ToList();
        // Shorter than the 3 s a balloon waits at least, so the raiders are on the move but all
        // three balloons are still pending when the hold begins.
        run.Host.StepSeconds(2.5f);
        // The axe is made from a raider's template and thrown by hand, so the test need not wait
        // for a raider to throw one.
        var axe = run.World.Instantiate(enemies[0].axe, new Vector3(0, 5, 0), Vector3.Zero);
        axe.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(3, 0);
        run.Host.Step();
        Assert.Empty(run.World.FindAllWithTag("EmptyBalloon"));

        run.Host.Click(run.Obj("FireButton").GetComponent<Button>()!);
        // Taken right after the click and later compared exactly, so even one frame of movement
        // after the hold begins fails. The axe goes last, which is why it is read as at[^1]
        // further down.
        var at = enemies.Select(e => e.Transform.Position).Append(axe.Transform.Position).ToList();
        // The two seconds after the shot and a long read of the start panel.
        run.Host.StepSeconds(2.1f);
        Assert.True(run.Obj("StartPanel").ActiveInHierarchy);
        // With the 2.1 s before, the hold lasts 10.1 s, longer than any balloon's wait of up to 6
        // s. A timer that kept counting would show itself here.
        run.Host.StepSeconds(8);
        Assert.Equal(at, enemies.Select(e => e.Transform.Position).Append(axe.Transform.Position).ToList());
        Assert.Empty(run.World.FindAllWithTag("EmptyBalloon"));
        Assert.Empty(run.Spawner.EnemiesOnLadderList);

        run.Host.Click(run.Obj("StartButton").GetComponent<Button>()!);
        run.Host.StepSeconds(0.5f);
        Assert.All(enemies, e => Assert.NotEqual(at[enemies.IndexOf(e)], e.Transform.Position));
        Assert.NotEqual(at[^1], axe.Transform.Position);
        // The waits before and after the hold add up: about 2.5 + 0.5 + 4 = 7 s of running battle,
        // more than the longest 6 s, so all three balloons must be up.
        run.Host.StepSeconds(4);
        Assert.Equal(3, run.World.FindAllWithTag("EmptyBalloon").Count);
    }

    [Fact]
    public void The_lift_step_hides_the_fire_button_and_its_key_and_the_fire_step_shows_both()
    {
        var run = new BattleRun(1, tutorialDone: false).Started();
        Assert.True(run.Obj("LiftMoveIns").ActiveSelf);
        Assert.True(run.Obj("LiftKeys").ActiveInHierarchy);
        // Checked through the hierarchy, so the button and its key count as hidden whether they or
        // a parent are switched off.
        Assert.False(run.Obj("FireButton").ActiveInHierarchy);
        Assert.False(run.Obj("FireKey").ActiveInHierarchy);
        run.Host.KeyDown(Key.W);
        run.Host.Step();
        run.Host.KeyUp(Key.W);
        run.Host.StepSeconds(3.1f);
        Assert.True(run.Obj("FireIns").ActiveSelf);
        Assert.True(run.Obj("FireKey").ActiveInHierarchy);
    }

    [Fact]
    public void A_pad_alone_goes_through_the_tutorial_with_the_dpad_and_A()
    {
        var run = new BattleRun(1, tutorialDone: false).Started();
        Assert.True(run.Obj("LiftMoveIns").ActiveSelf);
        run.Host.PadDown(PadButton.Down);
        // Five frames of the D-pad count as moving the lift, just as one frame of W does in the
        // keyboard tests.
        run.Host.Step(5);
        run.Host.PadUp(PadButton.Down);
        run.Host.StepSeconds(3.1f);
        Assert.False(run.Obj("LiftMoveIns").ActiveSelf);
        Assert.True(run.Obj("FireIns").ActiveSelf);
        run.Host.TapPad(PadButton.A);
        run.Host.StepSeconds(2.1f);
        Assert.True(run.Obj("StartPanel").ActiveInHierarchy);
        // Its last lesson: the axe, in a picture and a line.
        Assert.True(run.Obj("LessonAxe").ActiveInHierarchy);
        Assert.Contains("throws an axe: move the lift to dodge it", run.Obj("LessonText").GetComponent<Label>()!.Text);
        // The panel has only just opened. BattleHud.PressHold has to pass before the A press that
        // is meant to close it.
        run.Host.StepSeconds(BattleHud.PressHold);
        run.Host.TapPad(PadButton.A);
        run.Host.Step();
        Assert.False(run.Obj("InstructionsPanel").ActiveSelf);
        Assert.Equal(1, run.Prefs.GetInt(StoreKeys.Instructions1));
    }

    [Fact]
    public void The_tutorial_says_a_raider_on_the_ground_is_hit_by_its_balloon_and_an_arrow_at_its_drawn_balloon_kills_it_there()
    {
        var play = new BattleRun(1).Started().NoCountdown();
        var words = play.Obj("LessonText").GetComponent<Label>()!.Text;
        Assert.Contains("on the ground", words);
        Assert.DoesNotContain("cannot be hit", words);
        var raider = play.Spawn();
        // The raider must be on the ground before the lift moves, or the arrow could hit its
        // balloon in the air and prove nothing about the lesson. The 30 is the limit for waiting,
        // not a fixed delay.
        Assert.True(play.StepUntil(() => raider.reachground, 30));
        var balloon = raider.Transform.Find("bl1")!.GameObject;
        Assert.True(balloon.ActiveInHierarchy && balloon.GetComponent<SpriteRenderer>()!.IsDrawn);
        // The lift down to the drawn balloon's height, then the fire key every 0.75 s while it walks.
        play.Host.KeyDown(Key.S);
        // Stops at the first frame where the bow's fire point is level with the balloon or below
        // it, so the arrows leave at its height.
        Assert.True(play.StepUntil(() => play.Archer.firePoint.Position.Y <= balloon.Transform.Position.Y, 10));
        play.Host.KeyUp(Key.S);
        var killed = play.StepUntil(() =>
        {
            // The condition runs as the battle steps, so it also does the shooting: a tap on every
            // 45th frame, which is 0.75 s at 60 frames a second.
            if (play.World.Time.FrameCount % 45 == 0) play.Host.Tap(Key.Space);
            // Either a kill or the start of the climb ends the wait. The assertion after it tells
            // the two apart, as only a kill removes the object.
            return !GameObject.Exists(raider.GameObject) || raider.moveUp;
        }, 15);
        Assert.True(killed && !GameObject.Exists(raider.GameObject), "the raider reached the ladder");
        Assert.Equal(1, play.Score.enemies_shot);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_press_on_START_that_closes_the_tutorial_fires_no_arrow_even_held_or_hammered(bool pad)
    {
        var run = AtFireStep();
        run.Host.Tap(Key.Space);
        // Waits out both the two seconds after the shot and PressHold, so the next press is one
        // START accepts.
        run.Host.StepSeconds(2.1f + BattleHud.PressHold);
        Assert.True(run.Obj("StartPanel").ActiveInHierarchy);
        // The fire step's own shot is already in these counts, so any rise afterwards comes from
        // the press on START.
        var shots = run.Archer.total_arrow_shot;
        var sounds = run.Audio.Played.Count(n => n == "Shoot");

        // Held through the close for a second, then hammered at once: only the presses after the first shoot.
        if (pad) run.Host.PadDown(PadButton.A); else run.Host.KeyDown(Key.Space);
        run.Host.StepSeconds(1);
        Assert.False(run.Obj("InstructionsPanel").ActiveSelf);
        if (pad) run.Host.PadUp(PadButton.A); else run.Host.KeyUp(Key.Space);
        // One more frame after the release, so a shot triggered by letting go would be seen as
        // well.
        run.Host.Step();
        Assert.Equal(shots, run.Archer.total_arrow_shot);
        Assert.Empty(run.World.FindObjectsOfType<ArrowFire>());
        Assert.Equal(sounds, run.Audio.Played.Count(n => n == "Shoot"));
        Assert.Equal(1, run.Prefs.GetInt(StoreKeys.Instructions1));

        run.Host.StepSeconds(1.1f);
        // A new press after the panel has closed must shoot once, which shows that firing was held
        // back only for the closing press and not switched off.
        if (pad) run.Host.TapPad(PadButton.A); else run.Host.Tap(Key.Space);
        run.Host.Step();
        Assert.Equal(shots + 1, run.Archer.total_arrow_shot);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(-1)]
    public void Any_stored_tutorial_value_but_the_finished_one_runs_the_tutorial_and_the_battle_goes_on_after_it(int stored)
    {
        // Only 1 means finished. 0, 2 and -1 are values present in the store that must still start
        // the tutorial, so testing for the key's presence alone would not do.
        var run = new BattleRun(1, p => p.SetInt(StoreKeys.Instructions1, stored), tutorialDone: false).Started();
        Assert.True(run.Obj("InstructionsPanel").ActiveSelf);
        Assert.True(run.Obj("LiftMoveIns").ActiveSelf);
        Assert.False(run.Obj("GameManager").ActiveSelf);
        run.Host.Tap(Key.W);
        run.Host.StepSeconds(3.1f);
        run.Host.Tap(Key.Space);
        run.Host.StepSeconds(2.1f + BattleHud.PressHold);
        // Enter presses START here, the keyboard's counterpart to A on the pad.
        run.Host.Tap(Key.Enter);
        Assert.Equal(1, run.Prefs.GetInt(StoreKeys.Instructions1));
        // The countdown is left running in this test, so a raider within 10 s shows that the
        // spawner works again after the tutorial.
        Assert.True(run.StepUntil(() => run.Spawner.EnemiesList.Count > 0, 10));
    }
}
