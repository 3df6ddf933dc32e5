using System.Numerics;
using Quellmoor.Game;
using Quellmoor.Game.Tests.Support;

namespace Quellmoor.Game.Tests.Battle;

/// <summary>The end of a battle played with the keys: the panels, the continue, and a battle won and lost at once.</summary>
public class EndOfBattleTests
{
    private static void Park(move archer, float fireY) =>
        archer.Transform.Position = new Vector3(archer.Transform.Position.X, fireY - archer.firePoint.LocalPosition.Y, 0);

    /// <summary>Taps Space every 0.15 s, as a player firing to the last moment does, while the condition holds.</summary>
    private static void FireWhile(BattleRun run, Func<bool> go, float seconds)
    {
        var every = (int)MathF.Round(0.15f / run.Host.FrameTime);
        var frames = (int)(seconds / run.Host.FrameTime);
        for (var i = 0; i < frames && go(); i++)
        {
            if (i % every == 0) run.Host.KeyDown(Key.Space);
            else if (i % every == 1) run.Host.KeyUp(Key.Space);
            run.Host.Step();
        }
        run.Host.KeyUp(Key.Space);
    }

    /// <summary>Fires on for three seconds after a panel shows, as a player who has not looked up yet does.</summary>
    private static void FireOnPast(BattleRun run, GameObject panel)
    {
        Assert.True(panel.ActiveSelf);
        var shownAt = run.World.Time.UnscaledTime;
        FireWhile(run, () => run.World.Time.UnscaledTime - shownAt < 3, 4);
    }

    [Fact]
    public void The_fire_key_hammered_through_a_win_and_three_seconds_past_it_leaves_the_victory_panel_up_until_Enter_chooses_next_level()
    {
        var run = new BattleRun(1, service: new FakeService()).Started();
        var balloonY = BattleScene.GroundWalkY + BattleTemplates.BalloonHeight;
        run.Host.KeyDown(Key.S);
        Assert.True(run.StepUntil(() => run.Archer.firePoint.Position.Y <= balloonY, 10));
        run.Host.KeyUp(Key.S);
        // The spawner's own pace, fired at throughout: the last raider falls to one of these shots.
        var panel = run.Score.levelCompletedPanel!;
        FireWhile(run, () => !panel.ActiveSelf, 200);
        Assert.True(panel.ActiveSelf, $"score {run.Score.scoreValue}, to come {run.Spawner.Enemy_Count}");
        Assert.True(run.Score.isWon);

        FireOnPast(run, panel);
        Assert.True(panel.ActiveSelf);
        Assert.Equal((1, Scenes.Level), (levelSelect.playlevelid, run.World.ActiveSceneName));
        Assert.Equal("NextButton", run.World.Ui.KeyFocus?.Name);

        // Escape over it pauses nothing; Enter chooses the focused next level.
        run.Host.Tap(Key.Escape);
        run.Host.Step();
        Assert.False(PauseMenu.isGamePaused);
        Assert.False(run.Obj("PausePanel").ActiveSelf);
        run.Host.Tap(Key.Enter);
        run.Host.Step(2);
        Assert.Equal(2, LoadLevelData.LvlData!.Level_Number);
    }

    [Fact]
    public void The_fire_key_hammered_through_a_defeat_and_three_seconds_past_it_starts_no_advert()
    {
        var run = new BattleRun(1).Started();
        // Where the first rung's raider throws, at the spawner's own pace.
        Park(run.Archer, BattleScene.RungY(0) - 0.6f);
        var archer = run.Obj("Archer").GetComponent<Player>()!;
        Assert.True(run.StepUntil(() => archer.IsDying, 60));
        var panel = run.Score.gameoverpanel!;
        // Firing on through the dying second and past the defeat.
        FireWhile(run, () => !panel.ActiveSelf, 2);
        FireOnPast(run, panel);

        Assert.True(panel.ActiveSelf);
        Assert.Equal("ContinueButton", run.World.Ui.KeyFocus?.Name);
        Assert.False(run.World.Platform.Adverts.IsShowing);
        Assert.True(run.Score.isGameOver);
        // The same battle: a restart would have made a new score keeper.
        Assert.Same(run.Score, ScoreCal.scr);
    }

    [Fact]
    public void Enter_waits_a_second_on_the_victory_panel_and_the_pads_fire_buttons_held_into_it_choose_nothing_until_the_pad_is_let_go()
    {
        var run = new BattleRun(1, service: new FakeService()).Started().NoCountdown();
        for (var i = 0; i < run.Data.totalenemycount; i++) run.Spawn();
        run.Host.PadDown(PadButton.A);
        run.Host.PadDown(PadButton.RightTrigger);
        foreach (var e in run.Spawner.EnemiesList) run.World.Destroy(e);
        var panel = run.Score.levelCompletedPanel!;
        Assert.True(run.StepUntil(() => panel.ActiveSelf, 10));
        // Enter within the panel's first second is not yet a choice.
        run.Host.StepSeconds(0.9f);
        run.Host.Tap(Key.Enter);
        run.Host.Step(2);
        Assert.Equal(1, levelSelect.playlevelid);
        // Past the hold, the trigger still pulled and A tapped again: the pad was never let go.
        run.Host.StepSeconds(0.6f);
        run.Host.PadUp(PadButton.A);
        run.Host.Step();
        run.Host.TapPad(PadButton.A);
        run.Host.Step(2);
        Assert.Equal(1, levelSelect.playlevelid);
        run.Host.PadUp(PadButton.RightTrigger);
        run.Host.Step();
        run.Host.TapPad(PadButton.A);
        run.Host.Step(2);
        Assert.Equal(2, LoadLevelData.LvlData!.Level_Number);
    }

    [Fact]
    public void The_last_raider_shot_down_while_the_archer_is_dying_wins_and_stands_the_archer_up_again()
    {
        var server = new FakeService();
        var run = new BattleRun(1, service: server).Started().NoCountdown();
        // The battle's earlier raiders are down; the one before the last climbs to throw.
        var total = run.Data.totalenemycount;
        for (var i = 0; i < total - 2; i++) run.World.Destroy(run.Spawn().GameObject);
        Park(run.Archer, BattleScene.RungY(0) - 0.6f);
        var thrower = run.Spawn();
        Assert.True(run.StepUntil(() => thrower.isfire, 40));
        // The last raider drifts down under its balloon, in the archer's line, with one arrow's worth left.
        var last = run.Spawn();
        Assert.True(last.lastenemy);
        var fireY = run.Archer.firePoint.Position.Y;
        last.Transform.Position = new Vector3(2, fireY - BattleTemplates.BalloonHeight, 0);
        last.TargetPos = last.Transform.Position.AsVector2();
        last.FallDown();
        last.rb.GravityScale = 0;
        last.baloonEnergy = 1;

        var player = run.Obj("Archer").GetComponent<Player>()!;
        Assert.True(run.StepUntil(() => player.IsDying, 3));
        // Struck, and the arrow is loosed at once: it arrives within the dying second.
        run.Host.Tap(Key.Space);
        Assert.True(run.StepUntil(() => run.Score.isWon, 0.9f));
        Assert.False(player.IsDying);
        Assert.True(run.StepUntil(() => run.Score.levelCompletedPanel!.ActiveSelf, 5));
        run.Host.StepSeconds(1.5f);

        Assert.False(player.IsDying);
        Assert.False(run.Score.isGameOver);
        Assert.False(run.Score.gameoverpanel!.ActiveSelf);
        Assert.Equal(1, run.World.Time.TimeScale);
        Assert.Equal("Idle", run.Obj("Archer").GetComponent<Animator>()!.CurrentState);
        Assert.True(run.Score.FireButton!.ActiveSelf);
        Assert.Single(server.Requests);
        Assert.DoesNotContain("Lose", run.Audio.Played);
    }

    [Fact]
    public void A_battle_starts_unpaused_after_one_left_from_its_pause_panel()
    {
        var run = new BattleRun(1).Started();
        run.Host.Tap(Key.Escape);
        run.Host.Step();
        Assert.True(PauseMenu.isGamePaused);
        run.Host.Click(run.Obj("PausePanel").Transform.Find("Card/MainButton")!.GameObject.GetComponent<Button>()!);
        // Straight into another battle, as the level list does.
        Assert.True(BattleStart.Level(run.World, 2));
        run.Host.StepSeconds(2.1f);
        run.Host.Tap(Key.Escape);
        run.Host.Step();
        Assert.True(PauseMenu.isGamePaused);
        Assert.True(run.Obj("PausePanel").ActiveSelf);
    }
}
