namespace Quellmoor.Balance;

/// <summary>One battle to play: a level, with a loadout, by an archer of some skill, from a seed.</summary>
public sealed record BattleJob(int Level, string Plan, int Run, int Seed, Loadout Loadout, ArcherSkill Skill, float LimitSeconds = 3600)
{
    /// <summary>
    /// The battle's seed: the same for every loadout, so loadouts meet the same raiders, and different for
    /// each level and run.
    /// </summary>
    public static int SeedFor(int seed, int level, int run) => unchecked((seed * 1_000_003) ^ (level * 7919) ^ (run * 104_729));
}

public enum Outcome { Won, Axe, Gate, Unfinished }

/// <summary>What one battle came to, as the player and the service saw it.</summary>
public sealed record BattleResult(
    int Level,
    string Plan,
    int Run,
    int Seed,
    string Mode,
    string Scene,
    int Enemies,
    Outcome Outcome,
    double Seconds,
    int Score,
    int Stars,
    long CoinsPaid,
    bool Accepted,
    double WallSeconds)
{
    public bool Won => Outcome == Outcome.Won;
}
