namespace Quellmoor.Contract;

/// <summary>
/// How fast the archer can shoot: the game fires by these figures and the service bounds what a
/// device claims to have shot by them, so the two cannot drift apart.
/// </summary>
public static class ShotRules
{
    /// <summary>Seconds between two shots on a level at attack speed 1.</summary>
    public static float Cooldown(int level) => level switch
    {
        <= 50 => 0.7f,
        <= 120 => 0.5f,
        <= 200 => 0.3f,
        <= 350 => 0.1f,
        _ => 1.0f,
    };

    /// <summary>
    /// The attack speed an attack-speed skill level gives: levels 2 to 5 each have a row; anything
    /// else (not owned, the first level, out of range) is the base row.
    /// </summary>
    public static float AttackSpeed(int skillLevel) => skillLevel switch
    {
        2 => 1.5f,
        3 => 1.8f,
        4 => 2.1f,
        5 => 2.5f,
        _ => 1.0f,
    };

    public const int BestAttackSpeedLevel = 5;

    /// <summary>The most shots a second on a level, with the best attack speed the shop sells.</summary>
    public static double MostShotsPerSecond(int level) => AttackSpeed(BestAttackSpeedLevel) / (double)Cooldown(level);
}
