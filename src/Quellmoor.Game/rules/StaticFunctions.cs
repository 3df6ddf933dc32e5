namespace Quellmoor.Game;

/// <summary>
/// The difficulty curve and the upgrade effects: pure functions of a level number, a skill level,
/// an arrow name or a score. Every fraction is worked in 32-bit floats.
/// </summary>
public static class StaticFunctions
{
    public static int DetermineEnemyCount(int level_number) => LevelRules.EnemyCount(level_number);

    // The level bands: the first band whose upper bound the level does not exceed decides, so 0 and
    // below fall in the first one. Above the last level the value is a fixed fallback, not the curve.

    public static float DetermineDropRate(int level_id) => level_id switch
    {
        <= 30 => 1.05f,
        <= 70 => 1.5125f,
        <= 120 => 2.0142858f,
        <= 200 => 3.00625f,
        <= 350 => 4.0f,
        _ => 1.0f,
    };

    public static float DetermineBalloonStrength(int level_id) => level_id switch
    {
        <= 30 => 1.0f,
        <= 70 => 1.5f,
        <= 120 => 2.0f,
        <= 200 => 3.0f,
        <= 350 => 5.0f,
        _ => 1.0f,
    };

    // The firing figures are the contract's: the service bounds what a device claims to have shot by them.
    public static float DetermineFireRate(int level_id) => ShotRules.Cooldown(level_id);

    public static float DetermineArrowAttackSpeed(int skillLevel) => ShotRules.AttackSpeed(skillLevel);

    // Skill levels 2 to 5 each have a row; anything else (not owned, the first level, out of range) is the base row.

    public static int DetermineMultiShotArrows(int skillLevel) => skillLevel switch
    {
        2 => 2,
        3 => 3,
        4 => 5,
        5 => 7,
        _ => 1,
    };

    public static int DeterminePiercingCount(int skillLevel) => skillLevel is >= 2 and <= 5 ? skillLevel : 1;

    public static float DetermineLiftSpeed(int skillLevel) => skillLevel switch
    {
        2 => 1.2f,
        3 => 1.5f,
        4 => 2.0f,
        5 => 2.5f,
        _ => 1.0f,
    };

    public static float DetermineFireArrowLevel(int skillLevel) => skillLevel switch
    {
        2 => 3.5f,
        3 => 4.0f,
        4 => 4.5f,
        5 => 5.0f,
        _ => 3.0f,
    };

    public static float DetermineFrostArrowLevel(int skillLevel) => skillLevel switch
    {
        2 => 2.5f,
        3 => 3.0f,
        4 => 3.5f,
        5 => 4.0f,
        _ => 2.0f,
    };

    public static int DetermineSoneArrowLevel(int skillLevel) => skillLevel is >= 2 and <= 5 ? skillLevel : 1;

    /// <summary>Damage by the arrow's exact, case-sensitive name; any other name is the wooden arrow's.</summary>
    public static float DetermineArrowDamage(string arrow) => arrow switch
    {
        ArrowNames.Stone => 1.5f,
        ArrowNames.Iron => 2.0f,
        ArrowNames.Steel => 2.5f,
        ArrowNames.Silver => 3.5f,
        ArrowNames.Gold => 5.0f,
        _ => 1.0f,
    };

    /// <summary>Stars for a result: strictly more than 80, 60 or 40 percent of <paramref name="maxscore"/>.</summary>
    public static int getstarcount(float score, float maxscore)
    {
        if (maxscore > 0f)
        {
            // Compared as score * 100 against maxscore * threshold: a float quotient rounds 18/30 up past
            // 60 percent, and a result of exactly 60 percent must not earn the second star. Both products
            // are exact in double.
            var s = score * 100.0;
            if (s > maxscore * 80.0) return 3;
            if (s > maxscore * 60.0) return 2;
            if (s > maxscore * 40.0) return 1;
            return 0;
        }
        var percent = score / maxscore * 100f;
        if (percent > 80f) return 3;
        if (percent > 60f) return 2;
        if (percent > 40f) return 1;
        return 0;
    }
}
