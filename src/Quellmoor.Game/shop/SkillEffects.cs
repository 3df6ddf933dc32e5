using System.Globalization;

namespace Quellmoor.Game;

/// <summary>What a skill level gives in battle, in words, from the same rules the battle plays by.</summary>
public static class SkillEffects
{
    public static string Gives(string skill, int level)
    {
        static string N(float v) => v.ToString(CultureInfo.InvariantCulture);
        return skill switch
        {
            SkillNames.FireArrow => $"+{N(StaticFunctions.DetermineFireArrowLevel(level))} damage",
            SkillNames.FrostArrow => $"+{N(StaticFunctions.DetermineFrostArrowLevel(level))} damage",
            SkillNames.StoneArrow => StaticFunctions.DetermineSoneArrowLevel(level) is var n && n == 1 ? "crushes 1 raider" : $"crushes {n} raiders",
            SkillNames.AttackSpeed => $"{N(StaticFunctions.DetermineArrowAttackSpeed(level))}x shooting speed",
            SkillNames.MultiShot => StaticFunctions.DetermineMultiShotArrows(level) is var m && m == 1 ? "1 arrow per shot" : $"{m} arrows per shot",
            SkillNames.PiercingArrow => StaticFunctions.DeterminePiercingCount(level) is var p && p == 1 ? "through 1 raider" : $"through {p} raiders",
            _ => "",
        };
    }

    /// <summary>
    /// The card's line: what the next level gives, or what the last one gives once all are owned. A level
    /// that gives what the player already has (level 1 of the skills every archer starts with) says so,
    /// and what the level after it brings, so nobody pays for "1 arrow per shot" thinking it is more.
    /// </summary>
    public static string NextLine(string skill, int owned, int levels)
    {
        if (levels <= 0) return "";
        var gives = Gives(skill, Math.Min(owned + 1, levels));
        if (gives.Length == 0) return "";
        if (owned >= levels) return $"Level {levels} (max): {gives}";
        var now = HasBaseRow(skill) || owned > 0 ? Gives(skill, owned) : null;
        if (gives == now && owned + 2 <= levels) return $"Level {owned + 1}: as now; level {owned + 2}: {Gives(skill, owned + 2)}";
        return $"Next, level {owned + 1}: {gives}";
    }

    /// <summary>Skills every archer has at their base row before buying any level; the skill arrows come only when bought.</summary>
    private static bool HasBaseRow(string skill) => skill is SkillNames.AttackSpeed or SkillNames.MultiShot or SkillNames.PiercingArrow;
}
