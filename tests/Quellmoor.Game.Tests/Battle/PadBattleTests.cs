using System.Numerics;
using Quellmoor.Engine;
using Quellmoor.Game;

namespace Quellmoor.Game.Tests.Battle;

/// <summary>A battle played with a gamepad alone.</summary>
public class PadBattleTests
{
    private static int Arrows(BattleRun run) =>
        run.World.FindObjectsOfType<ArrowFire>().Count(a => !a.GameObject.IsDestroyPending);

    [Fact]
    public void The_stick_and_dpad_move_the_lift_A_and_the_trigger_fire_X_Y_B_fire_the_shown_skills_and_Start_pauses()
    {
        var run = new BattleRun(1, p => p.SetInt(StoreKeys.StoneArrowLevel, 1)).Started();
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
        pad.Stick(new Vector2(0.1f, -0.8f));
        pad.StepSeconds(0.3f);
        pad.Stick(new Vector2(0.1f, 0.2f)); // a stick left a little off centre moves nothing
        pad.Step();
        var up = archer.Position.Y;
        Assert.True(up > low + 0.3f, $"stick up: {low} -> {up}");
        pad.StepSeconds(0.3f);
        Assert.Equal(up, archer.Position.Y, 0.001f);

        var shots = run.Archer.total_arrow_shot;
        pad.TapPad(PadButton.A);
        pad.StepSeconds(1.1f);
        Assert.Equal(shots + 1, run.Archer.total_arrow_shot);
        pad.Trigger(0.9f);
        pad.StepSeconds(1.1f);
        pad.Trigger(0);
        pad.StepSeconds(1.1f);
        Assert.Equal(shots + 2, run.Archer.total_arrow_shot);

        // Only the stone skill is owned: its button shows, the fire and frost ones do not.
        var before = Arrows(run);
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

        pad.TapPad(PadButton.Start);
        pad.Step();
        Assert.True(PauseMenu.isGamePaused);
        Assert.Equal(0, run.World.Time.TimeScale);
        // Paused, the pad steers the pause panel: A on its first control resumes, and fires nothing after.
        shots = run.Archer.total_arrow_shot;
        var ui = run.World.Ui;
        Assert.Equal("ResumeButton", ui.KeyFocus?.Name);
        pad.TapPad(PadButton.Down); // shows the ring
        pad.TapPad(PadButton.Down);
        Assert.Equal("MainButton", ui.KeyFocus?.Name);
        pad.TapPad(PadButton.Up);
        pad.TapPad(PadButton.A);
        Assert.False(PauseMenu.isGamePaused);
        pad.StepSeconds(1.5f);
        Assert.Equal(shots, run.Archer.total_arrow_shot);
        Assert.Equal(1, run.World.Time.TimeScale);
        pad.Tap(Key.S);
        pad.Step();
        Assert.Equal("W / S", hint.Text);
        Assert.False(run.Obj("StoneSkill").Transform.Find("Fill/Button/PadMark")!.GameObject.GetComponent<Panel>()!.Enabled);
    }
}
