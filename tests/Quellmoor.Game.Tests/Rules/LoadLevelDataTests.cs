/*
 * Starts battles and reads the numbers they actually play with, where the other rule tests call
 * the functions directly. Each battle takes one step before its data is read. The first test
 * follows the level number into scene, mode and difficulty; the second follows stored skill levels
 * into the archer's values.
 */
using Quellmoor.Game;
using Quellmoor.Game.Tests.Battle;

namespace Quellmoor.Game.Tests.Rules;

public class LoadLevelDataTests
{
    /// <summary>
    /// The enemy count is half the level plus 15, truncated: level 71 gives 35.5 + 15 = 50.5, so
    /// 50.
    /// </summary>
    [Theory]
    [InlineData(30, "Level", "super_easy", 30, 1.05f, 1.0f, 0.7f)]
    [InlineData(31, "Level", "easy", 30, 1.5125f, 1.5f, 0.7f)]
    [InlineData(71, "ForestLevel", "moderate", 50, 2.0142858f, 2.0f, 0.5f)]
    [InlineData(121, "SnowLevel", "hard", 75, 3.00625f, 3.0f, 0.3f)]
    [InlineData(201, "SnowLevel2", "expert", 115, 4.0f, 5.0f, 0.1f)]
    public void A_level_plays_in_its_scene_and_mode_with_the_numbers_of_its_band(int level, string scene, string mode, int enemies, float drop, float strength, float fire)
    {
        var run = new BattleRun(level);
        run.Host.Step();
        var d = run.Data;
        Assert.Equal((scene, mode), (run.World.ActiveSceneName, levelSelect.mode));
        Assert.Equal((level, enemies, drop, strength, fire), (d.Level_Number, d.totalenemycount, d.droprate, d.balloon_strength, d.firerate));
        Assert.Equal(enemies, run.Spawner.Enemy_Count);
    }

    [Fact]
    public void Skill_levels_come_from_the_store_once_per_battle_and_absent_ones_give_the_base_row()
    {
        var none = new BattleRun(5);
        none.Host.Step();
        var d = none.Data;
        Assert.Equal((3.0f, 2.0f, 1.0f, 1, 1), (d.fireArowLevel, d.frostArrowLevel, d.attack_speed, d.multi_shot_count, d.piercing_enemy_count));

        // Stored levels are looked up, not used as they are: multishot 4 gives 5 arrows and attack
        // speed 3 gives 1.8. Piercing 6 lies past the last level, so it falls back to 1.
        var owned = new BattleRun(5, p =>
        {
            p.SetInt("fire_arrow_level", 2);
            p.SetInt("frost_arrow_level", 5);
            p.SetInt("attack_speed", 3);
            p.SetInt("multishot", 4);
            p.SetInt("piercing_arrow", 6);
        });
        owned.Host.Step();
        d = owned.Data;
        Assert.Equal((3.5f, 4.0f, 1.8f, 5, 1), (d.fireArowLevel, d.frostArrowLevel, d.attack_speed, d.multi_shot_count, d.piercing_enemy_count));
        // A purchase during the battle waits for the next one.
        owned.Prefs.SetInt("multishot", 5);
        owned.Host.StepSeconds(1);
        // Level 5 would give 7 arrows, so 5 shows the running battle kept its first reading.
        Assert.Equal(5, owned.Data.multi_shot_count);
    }
}
