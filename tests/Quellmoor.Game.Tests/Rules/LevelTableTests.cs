/*
 * Pins how a level number becomes a mode name and a battle scene, both for a given level and for
 * the one after it. Bands end at 30, 70, 120, 200 and 350, and the rows sit on both sides of those
 * edges, so a bound moved by one fails. A final sweep ties the table to the mode names and the
 * list of battle scenes.
 */
using Quellmoor.Game;

namespace Quellmoor.Game.Tests.Rules;

public class LevelTableTests
{
    /// <summary>
    /// Zero and negative numbers fall into the first band instead of being refused, so only the
    /// upper end can fail.
    /// </summary>
    [Theory]
    [InlineData(int.MinValue, Modes.SuperEasy, Scenes.Level)]
    [InlineData(-1, Modes.SuperEasy, Scenes.Level)]
    [InlineData(0, Modes.SuperEasy, Scenes.Level)]
    [InlineData(1, Modes.SuperEasy, Scenes.Level)]
    [InlineData(30, Modes.SuperEasy, Scenes.Level)]
    [InlineData(31, Modes.Easy, Scenes.Level)]
    [InlineData(70, Modes.Easy, Scenes.Level)]
    [InlineData(71, Modes.Moderate, Scenes.ForestLevel)]
    [InlineData(120, Modes.Moderate, Scenes.ForestLevel)]
    [InlineData(121, Modes.Hard, Scenes.SnowLevel)]
    [InlineData(200, Modes.Hard, Scenes.SnowLevel)]
    [InlineData(201, Modes.Expert, Scenes.SnowLevel2)]
    [InlineData(350, Modes.Expert, Scenes.SnowLevel2)]
    public void Levels_map_to_their_mode_and_scene(int level, string mode, string scene)
    {
        Assert.True(LevelTable.TryGet(level, out var m, out var s));
        Assert.Equal(mode, m);
        Assert.Equal(scene, s);
    }

    [Theory]
    [InlineData(351)]
    [InlineData(int.MaxValue)]
    public void Levels_past_the_last_have_no_scene(int level) =>
        Assert.False(LevelTable.TryGet(level, out _, out _));

    /// <summary>
    /// The next number is written even when the call returns false: 350 gives 351 and no scene. At
    /// int.MaxValue the number stays where it is, because adding one would overflow to a negative
    /// level and match the first band.
    /// </summary>
    [Theory]
    [InlineData(29, 30, true, Modes.SuperEasy, Scenes.Level)]
    [InlineData(30, 31, true, Modes.Easy, Scenes.Level)]
    [InlineData(70, 71, true, Modes.Moderate, Scenes.ForestLevel)]
    [InlineData(120, 121, true, Modes.Hard, Scenes.SnowLevel)]
    [InlineData(200, 201, true, Modes.Expert, Scenes.SnowLevel2)]
    [InlineData(349, 350, true, Modes.Expert, Scenes.SnowLevel2)]
    [InlineData(350, 351, false, "", "")]
    [InlineData(351, 352, false, "", "")]
    [InlineData(int.MaxValue, int.MaxValue, false, "", "")] // no wrap round to the first band
    public void Next_level_raises_the_number_and_stops_past_the_last(int current, int next, bool loads, string mode, string scene)
    {
        Assert.Equal(loads, LevelTable.TryGetNext(current, out var n, out var m, out var s));
        Assert.Equal(next, n);
        // On a false result only the number is checked, not the mode or scene.
        if (loads)
        {
            Assert.Equal(mode, m);
            Assert.Equal(scene, s);
        }
    }

    /// <summary>
    /// The match is case-sensitive, and null gives false without an exception.
    /// </summary>
    [Theory]
    [InlineData("super_easy", true)]
    [InlineData("easy", true)]
    [InlineData("moderate", true)]
    [InlineData("hard", true)]
    [InlineData("expert", true)]
    [InlineData("Easy", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_the_five_exact_mode_names_are_modes(string? mode, bool expected) =>
        Assert.Equal(expected, LevelTable.IsMode(mode));

    [Fact]
    public void Every_playable_level_maps_to_a_mode_and_a_battle_scene()
    {
        for (var level = 1; level <= LevelTable.MaxLevel; level++)
        {
            Assert.True(LevelTable.TryGet(level, out var mode, out var scene));
            Assert.True(LevelTable.IsMode(mode));
            Assert.Contains(scene, Scenes.Battles);
        }
    }
}
