/*
 * Plays battles through gamepad input alone and checks what the lift, the shots, the skills and
 * the pause panel make of it. Each test starts from StoneOwned, feeds presses to run.Host and
 * steps the world, since the battle's state moves on only with its frames. Results are read as
 * differences from a count or height taken just before the input.
 */
using System.Numerics;
using Quellmoor.Game;

namespace Quellmoor.Game.Tests.Battle;

/// <summary>A battle played with a gamepad alone.</summary>
public class PadBattleTests
{
    /// <summary>
    /// Arrows already marked for destruction are left out, so one on its way out cannot hide a new
    /// one in the before and after counts.
    /// </summary>
    private static int Arrows(BattleRun run) =>
        run.World.FindObjectsOfType<ArrowFire>().Count(a => !a.GameObject.IsDestroyPending);

    /// <summary>
    /// The stone arrow's level is stored before Started, so the battle opens with that skill owned.
    /// </summary>
    private static BattleRun StoneOwned() => new BattleRun(1, p => p.SetInt(StoreKeys.StoneArrowLevel, 1)).Started();

    [Fact]
    public void The_dpad_and_the_stick_move_the_lift_and_the_hints_name_the_pads_buttons_until_a_key_is_used()
    {
        var run = StoneOwned();
        var pad = run.Host;
        var archer = run.Archer.Transform;

        var hint = run.Obj("LiftKeys").GetComponent<Label>()!;
        Assert.Equal("W / S", hint.Text);
        var top = archer.Position.Y;
        pad.PadDown(PadButton.Down);
        pad.StepSeconds(0.5f);
        pad.PadUp(PadButton.Down);
        var low = archer.Position.Y;
        // The hints name the pad's buttons once the pad is in use, and the keys again after a key.
        Assert.Equal("D-PAD", hint.Text);
        Assert.Equal("A / RT", run.Obj("FireKey").GetComponent<Label>()!.Text);
        Assert.Equal("X", run.Obj("StoneSkill").Transform.Find("Fill/Button/PadMark/Text")!.GameObject.GetComponent<Label>()!.Text);
        Assert.True(low < top - 0.5f, $"D-pad down: {top} -> {low}");
        // Negative Y on the stick lifts the archer: -0.8 raises it, while the slight 0.1 sideways
        // does not get in the way.
        pad.Stick(new Vector2(0.1f, -0.8f));
        pad.StepSeconds(0.3f);
        pad.Stick(new Vector2(0.1f, 0.2f)); // a stick left a little off centre moves nothing
        pad.Step();
        // Read one frame after the stick falls back near centre, so the last of the real movement
        // is not taken for drift in the check below.
        var up = archer.Position.Y;
        Assert.True(up > low + 0.3f, $"stick up: {low} -> {up}");
        pad.StepSeconds(0.3f);
        Assert.Equal(up, archer.Position.Y, 0.001f);

        pad.Tap(Key.S);
        pad.Step();
        Assert.Equal("W / S", hint.Text);
        Assert.False(run.Obj("StoneSkill").Transform.Find("Fill/Button/PadMark")!.GameObject.GetComponent<Panel>()!.Enabled);
    }

    [Fact]
    public void A_and_the_right_trigger_each_fire_one_shot_per_press()
    {
        var run = StoneOwned();
        var pad = run.Host;
        var shots = run.Archer.total_arrow_shot;
        pad.TapPad(PadButton.A);
        pad.StepSeconds(1.1f);
        Assert.Equal(shots + 1, run.Archer.total_arrow_shot);
        // The trigger stays pulled for 1.1 s and is then let go for another 1.1 s. Only one shot
        // is added in all that time, so neither holding nor releasing it fires again.
        pad.Trigger(0.9f);
        pad.StepSeconds(1.1f);
        pad.Trigger(0);
        pad.StepSeconds(1.1f);
        Assert.Equal(shots + 2, run.Archer.total_arrow_shot);
    }

    [Fact]
    public void X_Y_and_B_fire_only_the_skills_shown_and_not_again_while_they_recharge()
    {
        var run = StoneOwned();
        var pad = run.Host;
        // Only the stone skill is owned: its button shows, the fire and frost ones do not.
        var before = Arrows(run);
        // B and Y go first, while the arrow count is still the untouched starting one; a stone
        // shot before them would blur the comparison.
        pad.TapPad(PadButton.B);
        pad.TapPad(PadButton.Y);
        pad.Step();
        Assert.Equal(before, Arrows(run));
        pad.TapPad(PadButton.X);
        pad.Step();
        Assert.True(run.Archer.isStoneArrow);
        Assert.Contains("ShootStone", run.Audio.Played);
        // Recharging: a second press does nothing.
        var played = run.Audio.Played.Count(s => s == "ShootStone");
        pad.TapPad(PadButton.X);
        pad.Step();
        Assert.Equal(played, run.Audio.Played.Count(s => s == "ShootStone"));
    }

    [Fact]
    public void Start_pauses_and_the_pad_steers_the_pause_panel_where_A_resumes_and_fires_nothing_after()
    {
        var run = StoneOwned();
        var pad = run.Host;
        pad.TapPad(PadButton.Start);
        pad.Step();
        Assert.True(PauseMenu.isGamePaused);
        Assert.Equal(0, run.World.Time.TimeScale);
        var shots = run.Archer.total_arrow_shot;
        var ui = run.World.Ui;
        Assert.Equal("ResumeButton", ui.KeyFocus?.Name);
        // The first Down leaves the focus on ResumeButton and the second moves it to MainButton.
        // Up then returns to ResumeButton, so that A resumes the battle instead of leaving it.
        pad.TapPad(PadButton.Down); // shows the ring
        pad.TapPad(PadButton.Down);
        Assert.Equal("MainButton", ui.KeyFocus?.Name);
        pad.TapPad(PadButton.Up);
        pad.TapPad(PadButton.A);
        Assert.False(PauseMenu.isGamePaused);
        // Time must run after the resume, or a shot left over from that same A press would have no
        // chance to show.
        pad.StepSeconds(1.5f);
        Assert.Equal(shots, run.Archer.total_arrow_shot);
        Assert.Equal(1, run.World.Time.TimeScale);
    }
}
