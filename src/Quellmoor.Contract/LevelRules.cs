namespace Quellmoor.Contract;

public static class LevelRules
{
    public const int FirstLevel = 1;
    public const int LastLevel = 350;

    public static bool Exists(int level) => level is >= FirstLevel and <= LastLevel;

    /// <summary>Enemies of a level: half the level number plus 15, rounded down.</summary>
    public static int EnemyCount(int level) => (int)(level * 0.5 + 15);

    /// <summary>Seconds before a battle's first raider comes.</summary>
    public const int FirstRaiderSeconds = 5;

    /// <summary>The least time between two raiders.</summary>
    public const int RaiderGapSeconds = 1;

    /// <summary>The shortest a battle of the level can last: its last raider cannot come sooner.</summary>
    public static int ShortestBattleSeconds(int level) => FirstRaiderSeconds + (EnemyCount(level) - 1) * RaiderGapSeconds;

    /// <summary>Two points per enemy and one per empty balloon, with one empty balloon per enemy.</summary>
    public static int MaxScore(int level) => 3 * EnemyCount(level);
}
