/*
 * Checks that static names such as ScoreCal.scr and levelSelect.playlevelid answer for the current
 * world and not for the process. The tests build several worlds, switch between them by
 * MakeCurrent, by creating a host or by an execution context, and read the same names after each
 * switch. A value leaking from one world to another would make battles depend on what ran before
 * them.
 */
using Quellmoor.Game;

namespace Quellmoor.Game.Tests.Battle;

/// <summary>The game's class-wide names read the world that runs, so two runs in one process stay apart.</summary>
public class WorldStateTests
{
    [Fact]
    public void Two_battles_in_one_process_do_not_see_each_others_objects_level_or_pause()
    {
        var meadow = new BattleRun(12).Started();
        var forest = new BattleRun(71).Started();

        // The meadow's player pauses; the forest plays on, frame by frame in turn with it.
        meadow.Host.Tap(Key.Escape);
        // Alternating frames force a switch of world at every step, where a shared pause or time
        // scale would stop the forest too.
        for (var i = 0; i < 30; i++)
        {
            meadow.Host.Step();
            forest.Host.Step();
        }

        foreach (var (run, level, paused) in new[] { (meadow, 12, true), (forest, 71, false) })
        {
            // Without this both rounds would read the same world, and one of them would fail.
            run.World.MakeCurrent();
            Assert.Equal((level, paused), (levelSelect.playlevelid, PauseMenu.isGamePaused));
            Assert.Equal(level, LoadLevelData.LvlData!.Level_Number);
            Assert.All(new Behaviour[] { ScoreCal.scr!, move.playermove!, InstantiateEnemies.ienm!, LoadLevelData.LvlData!, AudioManager.instance! },
                b => Assert.Same(run.World, b.World));
        }
        Assert.Equal((0f, 1f), (meadow.World.Time.TimeScale, forest.World.Time.TimeScale));
    }

    [Fact]
    public void A_new_world_starts_with_nothing_from_the_run_before_it()
    {
        var run = new BattleRun(12).Started();
        // NextLevel takes level 12 to 13. The wait lets that battle start, so the pause and the
        // notices below are set in it.
        run.Score.NextLevel();
        run.Host.StepSeconds(2.2f);
        run.Host.Tap(Key.Escape);
        RewardedFBAdHomeScreen.Reward = true;
        weapis.serviceNotice = "a notice";
        Assert.Equal((13, true, 1), (levelSelect.playlevelid, PauseMenu.isGamePaused, ScoreCal.gameads));
        Assert.NotNull(RewardedFBAds.instance);

        // Creating the host is enough to make its fresh world current; no frame is stepped.
        _ = new HeadlessHost(new WorldOptions { Prefs = new MemoryPreferenceStore() });

        Assert.Equal((0, "", 0, false, false, ""), (levelSelect.playlevelid, levelSelect.mode, ScoreCal.gameads, PauseMenu.isGamePaused, RewardedFBAdHomeScreen.Reward, weapis.serviceNotice));
        Assert.Null(ScoreCal.scr);
        Assert.Null(InstantiateEnemies.ienm);
        Assert.Null(RewardedFBAds.instance);
    }

    [Fact]
    public void Leaving_a_battle_lets_its_objects_go_and_keeps_the_chosen_level()
    {
        var run = new BattleRun(12).Started();
        // The scene is empty, so nothing in it can fill the static names again after the battle's
        // objects are gone.
        run.World.RegisterScene("Elsewhere", _ => { });

        run.World.LoadSceneNow("Elsewhere");

        Assert.Equal((null, null, null, null, null), (ScoreCal.scr, move.playermove, InstantiateEnemies.ienm, LoadLevelData.LvlData, AudioManager.instance));
        Assert.Equal((12, Modes.SuperEasy), (levelSelect.playlevelid, levelSelect.mode));
    }

    [Fact]
    public void Another_flow_running_a_world_on_this_thread_leaves_this_flows_world_current()
    {
        var run = new BattleRun(12).Started();

        // As another test does on this pool thread while this one awaits.
        World? other = null;
        // What the delegate changes in the execution context is undone when Run returns. The
        // second battle is current only inside it, and this flow gets its own world back.
        ExecutionContext.Run(ExecutionContext.Capture()!, _ => other = new BattleRun(71).Started().World, null);

        Assert.NotSame(other, World.Current);
        Assert.Same(run.World, World.Current);
        Assert.Equal(12, levelSelect.playlevelid);
    }
}
