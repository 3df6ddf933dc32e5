using System.Numerics;
using Quellmoor.Engine;
using Quellmoor.Game;
using Quellmoor.Game.Tests.Support;

namespace Quellmoor.Game.Tests.Battle;

/// <summary>The end of a battle played with the keys: the panels, the continue, and a battle won and lost at once.</summary>
public class EndOfBattleTests
{
    private static void Park(move archer, float fireY) =>
        archer.Transform.Position = new Vector3(archer.Transform.Position.X, fireY - archer.firePoint.LocalPosition.Y, 0);

    /// <summary>Taps Space every few frames, as a player firing to the last moment does, while the condition holds.</summary>
    private static void FireWhile(BattleRun run, Func<bool> go, float seconds)
    {
        var frames = (int)(seconds / run.Host.FrameTime);
        for (var i = 0; i < frames && go(); i++)
        {
            if (i % 8 == 0) run.Host.KeyDown(Key.Space);
            else if (i % 8 == 1) run.Host.KeyUp(Key.Space);
            run.Host.Step();
        }
        run.Host.KeyUp(Key.Space);
    }

    [Fact]
    public void The_fire_key_kept_on_through_a_win_leaves_the_victory_panel_up_on_next_level_until_the_player_chooses()
    {
        var run = new BattleRun(1, service: new FakeService()).Started();
        var balloonY = BattleScene.GroundWalkY + BattleTemplates.BalloonHeight;
        run.Host.KeyDown(Key.S);
        Assert.True(run.StepUntil(() => run.Archer.firePoint.Position.Y <= balloonY, 10));
        run.Host.KeyUp(Key.S);
        var panel = run.Score.levelCompletedPanel!;
        FireWhile(run, () => !panel.ActiveSelf, 200);
        Assert.True(panel.ActiveSelf, $"score {run.Score.scoreValue}, to come {run.Spawner.Enemy_Count}");

        // Still firing for most of half a second after it shows: nothing is pressed.
        var shownAt = run.World.Time.UnscaledTime;
        FireWhile(run, () => run.World.Time.UnscaledTime - shownAt < BattleHud.PressHold - 0.05f, 1);
        Assert.True(panel.ActiveSelf);
        Assert.Equal((1, Scenes.Level), (levelSelect.playlevelid, run.World.ActiveSceneName));
        Assert.Equal("NextButton", run.World.Ui.KeyFocus?.Name);

        // Escape over it pauses nothing; once the hold is over, Enter chooses the focused next level.
        run.Host.Tap(Key.Escape);
        run.Host.Step();
        Assert.False(PauseMenu.isGamePaused);
        Assert.False(run.Obj("PausePanel").ActiveSelf);
        run.Host.StepSeconds(0.1f);
        run.Host.Tap(Key.Enter);
        run.Host.Step(2);
        Assert.Equal(2, LoadLevelData.LvlData!.Level_Number);
    }

    [Fact]
    public void The_fire_key_kept_on_through_a_defeat_leaves_the_defeat_panel_up_on_continue()
    {
        var run = new BattleRun(1).Started().NoCountdown();
        Park(run.Archer, BattleScene.RungY(0) - 0.6f);
        run.Spawn();
        Assert.True(run.StepUntil(() => run.Obj("Archer").GetComponent<Player>()!.IsDying, 40));
        var panel = run.Score.gameoverpanel!;
        // Firing on through the dying second and past the defeat.
        FireWhile(run, () => !panel.ActiveSelf, 2);
        Assert.True(panel.ActiveSelf);
        var shownAt = run.World.Time.UnscaledTime;
        FireWhile(run, () => run.World.Time.UnscaledTime - shownAt < BattleHud.PressHold - 0.05f, 1);

        Assert.True(panel.ActiveSelf);
        Assert.Equal("ContinueButton", run.World.Ui.KeyFocus?.Name);
        Assert.False(run.World.Platform.Adverts.IsShowing);
        Assert.True(run.Score.isGameOver);
        // The same battle: a restart would have made a new score keeper.
        Assert.Same(run.Score, ScoreCal.scr);
    }

    [Fact]
    public void A_win_during_the_archers_dying_second_stands_and_nothing_after_it_loses_the_battle()
    {
        var server = new FakeService();
        var run = new BattleRun(1, service: server).Started().NoCountdown();
        var axe = run.Spawn().axe;
        var archer = run.Obj("Archer");
        void Throw() =>
            run.World.Instantiate(axe, archer.Transform.Position - new Vector3(1.2f, 0, 0), Vector3.Zero)
                .GetComponent<Rigidbody2D>()!.Velocity = new Vector2(12, 0);

        Throw();
        Assert.True(run.StepUntil(() => archer.GetComponent<Player>()!.IsDying, 1));
        run.Host.StepSeconds(0.4f);
        run.Score.GameWin();
        run.Host.StepSeconds(1);
        Throw();
        run.Host.StepSeconds(1.5f);
        run.Score.Gameover();
        Assert.True(run.StepUntil(() => run.Score.levelCompletedPanel!.ActiveSelf, 5));
        run.Host.StepSeconds(1.5f);

        Assert.False(run.Score.isGameOver);
        Assert.False(run.Score.gameoverpanel!.ActiveSelf);
        Assert.Equal(1, run.World.Time.TimeScale);
        Assert.Single(server.Requests);
        Assert.Empty(run.World.FindAllWithTag("Axe"));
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
