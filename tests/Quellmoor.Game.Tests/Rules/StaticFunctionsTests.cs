/*
 * Fixes the numbers behind difficulty, skills, arrow damage and stars by calling the pure
 * functions with plain values. Floats are compared exactly, so even a small change of formula
 * shows. Inputs out of range give a fallback row instead of an exception, and the rows on either
 * side of each bound hold that in place. The star rule gets the closest look, because its
 * thresholds are strict and sensitive to rounding.
 */
using Quellmoor.Game;

namespace Quellmoor.Game.Tests.Rules;

public class StaticFunctionsTests
{
    [Theory]
    [InlineData(1, 15)]
    [InlineData(2, 16)]
    [InlineData(3, 16)]
    [InlineData(350, 190)]
    [InlineData(0, 15)]
    [InlineData(-1, 14)] // 14.5 truncates towards zero
    [InlineData(-31, 0)] // -0.5 truncates to 0, not -1
    public void Enemy_count_is_half_the_level_plus_15_truncated(int level, int expected) =>
        Assert.Equal(expected, StaticFunctions.DetermineEnemyCount(level));

    /// <summary>
    /// The bands are not the same for the three values: fire rate changes after level 50, while
    /// drop rate and balloon strength keep theirs up to 70. Level 51 therefore differs from 50 only
    /// in fire rate. Past 350 all three return 1.
    /// </summary>
    [Theory]
    [InlineData(-5, 1.05f, 1.0f, 0.7f)]
    [InlineData(0, 1.05f, 1.0f, 0.7f)]
    [InlineData(1, 1.05f, 1.0f, 0.7f)]
    [InlineData(30, 1.05f, 1.0f, 0.7f)]
    [InlineData(31, 1.5125f, 1.5f, 0.7f)]
    [InlineData(50, 1.5125f, 1.5f, 0.7f)]
    [InlineData(51, 1.5125f, 1.5f, 0.5f)]
    [InlineData(70, 1.5125f, 1.5f, 0.5f)]
    [InlineData(71, 2.0142858f, 2.0f, 0.5f)]
    [InlineData(120, 2.0142858f, 2.0f, 0.5f)]
    [InlineData(121, 3.00625f, 3.0f, 0.3f)]
    [InlineData(200, 3.00625f, 3.0f, 0.3f)]
    [InlineData(201, 4.0f, 5.0f, 0.1f)]
    [InlineData(350, 4.0f, 5.0f, 0.1f)]
    [InlineData(351, 1.0f, 1.0f, 1.0f)]
    [InlineData(int.MaxValue, 1.0f, 1.0f, 1.0f)]
    public void Level_bands_switch_at_their_upper_bounds(int level, float drop, float balloon, float fireRate)
    {
        Assert.Equal(drop, StaticFunctions.DetermineDropRate(level));
        Assert.Equal(balloon, StaticFunctions.DetermineBalloonStrength(level));
        Assert.Equal(fireRate, StaticFunctions.DetermineFireRate(level));
    }

    /// <summary>
    /// Level 1 gives the same values as no level at all, so the first gain comes with level 2.
    /// Level 6 drops back to the base row; it does not stay at the values of level 5.
    /// </summary>
    [Theory]
    // level, attack speed, multishot, piercing, lift, fire, frost, stone
    [InlineData(int.MinValue, 1.0f, 1, 1, 1.0f, 3.0f, 2.0f, 1)]
    [InlineData(-1, 1.0f, 1, 1, 1.0f, 3.0f, 2.0f, 1)]
    [InlineData(0, 1.0f, 1, 1, 1.0f, 3.0f, 2.0f, 1)]
    [InlineData(1, 1.0f, 1, 1, 1.0f, 3.0f, 2.0f, 1)]
    [InlineData(2, 1.5f, 2, 2, 1.2f, 3.5f, 2.5f, 2)]
    [InlineData(3, 1.8f, 3, 3, 1.5f, 4.0f, 3.0f, 3)]
    [InlineData(4, 2.1f, 5, 4, 2.0f, 4.5f, 3.5f, 4)]
    [InlineData(5, 2.5f, 7, 5, 2.5f, 5.0f, 4.0f, 5)]
    [InlineData(6, 1.0f, 1, 1, 1.0f, 3.0f, 2.0f, 1)]
    public void Skill_levels_outside_2_to_5_give_the_base_row(
        int skill, float attack, int multi, int piercing, float lift, float fire, float frost, int stone)
    {
        Assert.Equal(attack, StaticFunctions.DetermineArrowAttackSpeed(skill));
        Assert.Equal(multi, StaticFunctions.DetermineMultiShotArrows(skill));
        Assert.Equal(piercing, StaticFunctions.DeterminePiercingCount(skill));
        Assert.Equal(lift, StaticFunctions.DetermineLiftSpeed(skill));
        Assert.Equal(fire, StaticFunctions.DetermineFireArrowLevel(skill));
        Assert.Equal(frost, StaticFunctions.DetermineFrostArrowLevel(skill));
        Assert.Equal(stone, StaticFunctions.DetermineSoneArrowLevel(skill));
    }

    /// <summary>
    /// Case and trailing spaces count. A name that does not match gets 1.0, the same damage as the
    /// wooden arrow, so a misspelt name shows up as weak arrows and not as an error.
    /// </summary>
    [Theory]
    [InlineData("Wooden Arrow", 1.0f)]
    [InlineData("Stone Arrow", 1.5f)]
    [InlineData("Iron Arrow", 2.0f)]
    [InlineData("Steel Arrow", 2.5f)]
    [InlineData("Silver Arrow", 3.5f)]
    [InlineData("Gold Arrow", 5.0f)]
    [InlineData("gold arrow", 1.0f)]
    [InlineData("Gold Arrow ", 1.0f)]
    [InlineData("", 1.0f)]
    public void Arrow_damage_matches_names_exactly(string arrow, float damage) =>
        Assert.Equal(damage, StaticFunctions.DetermineArrowDamage(arrow));

    /// <summary>
    /// Stars are given above 40, 60 and 80 percent. With a maximum of 30 those are scores 12, 18
    /// and 24: a score of 24 still earns two stars, and 25 earns three.
    /// </summary>
    [Theory]
    [InlineData(24f, 30f, 2)] // exactly 80 percent
    [InlineData(18f, 30f, 1)] // exactly 60
    [InlineData(12f, 30f, 0)] // exactly 40
    [InlineData(304f, 380f, 2)] // exactly 80 of level 350's maximum
    [InlineData(228f, 380f, 1)]
    [InlineData(152f, 380f, 0)]
    [InlineData(25f, 30f, 3)]
    [InlineData(19f, 30f, 2)]
    [InlineData(13f, 30f, 1)]
    [InlineData(30f, 30f, 3)]
    [InlineData(45f, 30f, 3)] // empty balloons can push the score past the maximum
    [InlineData(0f, 30f, 0)]
    [InlineData(-5f, 30f, 0)]
    public void Stars_need_strictly_more_than_each_threshold(float score, float max, int stars) =>
        Assert.Equal(stars, StaticFunctions.getstarcount(score, max));

    [Theory]
    [InlineData(0f, 0)] // 0/0 is NaN: no stars, no exception
    [InlineData(10f, 3)] // positive over 0 is infinity
    [InlineData(float.NaN, 0)]
    public void A_zero_maximum_does_not_throw(float score, int stars) =>
        Assert.Equal(stars, StaticFunctions.getstarcount(score, 0f));

    [Fact]
    public void Exact_thresholds_hold_at_every_level_whose_thresholds_are_whole_scores()
    {
        // Both callers pass twice the enemy count as the maximum; with a count divisible by 5 every
        // threshold is a whole score, the case where a float quotient rounds the wrong way.
        var checkedLevels = 0;
        for (var level = 1; level <= LevelTable.MaxLevel; level++)
        {
            var count = StaticFunctions.DetermineEnemyCount(level);
            // Level 1 has 15 enemies, so the maximum is 30 and the thresholds are 24, 18 and 12,
            // with no fractions. Other counts would put thresholds between whole scores.
            if (count % 5 != 0) continue;
            var max = 2f * count;
            foreach (var (percent, stars) in new[] { (80, 2), (60, 1), (40, 0) })
            {
                var atThreshold = max * percent / 100;
                Assert.Equal(stars, StaticFunctions.getstarcount(atThreshold, max));
                // One point more must earn exactly one more star. It cannot reach the next
                // threshold too, because thresholds lie a fifth of the maximum apart, which is 6
                // points at the smallest maximum of 30.
                Assert.Equal(stars + 1, StaticFunctions.getstarcount(atThreshold + 1, max));
            }
            checkedLevels++;
        }
        // Keeps the test from passing on an empty loop. With levels up to 350, the count divides
        // by 5 at 1, 10, 11, 20, 21 and so on to 350, which makes 70 levels.
        Assert.True(checkedLevels > 50);
    }
}
