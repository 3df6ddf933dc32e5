/*
 * Checks that starting a battle from any of six entry points ends in the same place, and that an
 * invalid level number leaves the running battle alone. The results are read from static state,
 * LoadLevelData.LvlData and levelSelect, so a test compares the data object held before the call
 * with the one found after it.
 */
using Quellmoor.Game;

namespace Quellmoor.Game.Tests.Battle;

public class BattleStartTests
{
    public static TheoryData<string> Ways => new() { "level button", "setGameMode", "LoadNextLevel", "next-level control", "play again", "command line" };

    [Theory]
    [MemberData(nameof(Ways))]
    public void Every_way_into_a_battle_sets_the_chosen_level_and_mode_and_loads_the_same_battle(string way)
    {
        World world;
        LoadLevelData? before = null;
        if (way == "command line")
        {
            var host = new HeadlessHost(new WorldOptions { Prefs = new MemoryPreferenceStore() });
            world = host.World;
            Assert.True(BattleStart.Level(world, 71));
            host.Step();
        }
        else
        {
            // Play again repeats the current level, so it must start from 71; the other ways start
            // from 70, so that arriving at 71 proves a change.
            var run = new BattleRun(way == "play again" ? 71 : 70).Started();
            world = run.World;
            before = run.Data;
            switch (way)
            {
                case "level button": levelSelect.PlayLevel(71); break;
                case "setGameMode": levelSelect.playlevelid = 71; levelSelect.setGameMode(71); break;
                case "LoadNextLevel": run.Data.LoadNextLevel(); break;
                case "next-level control": run.Score.NextLevel(); break;
                case "play again": run.Score.PlayAgain(); break;
            }
            run.Host.Step(2);
        }

        var data = LoadLevelData.LvlData!;
        // For the command line, before is still null, so this fails only if no battle data was
        // loaded.
        Assert.NotSame(before, data);
        Assert.Equal((Scenes.ForestLevel, Modes.Moderate, 71), (world.ActiveSceneName, levelSelect.mode, levelSelect.playlevelid));
        Assert.Equal((71, 50), (data.Level_Number, data.totalenemycount));
        Assert.Equal("Wooden Arrow", world.Prefs.GetString(StoreKeys.ArrowType));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    [InlineData(351)]
    public void A_level_without_a_battle_changes_nothing(int level)
    {
        var run = new BattleRun(12).Started();
        var data = run.Data;
        Assert.False(BattleStart.Level(run.World, level));
        // Both entry points get the bad number; 0 and -3 lie below the range, 351 above it.
        levelSelect.setGameMode(level);
        run.Host.Step(2);
        Assert.Equal((Scenes.Level, Modes.SuperEasy, 12), (run.World.ActiveSceneName, levelSelect.mode, levelSelect.playlevelid));
        Assert.Same(data, LoadLevelData.LvlData);
    }
}
