using Quellmoor.Contract;
using Quellmoor.Service.Coins;
using Quellmoor.Service.Devices;
using Quellmoor.Service.Infrastructure;

namespace Quellmoor.Service.Achievements;

/// <summary>
/// Selects the comparison that Ladders.Plausible makes; a value without an arm there falls to its
/// default, and claims on its tiers are refused.
/// </summary>
public enum Measure
{
    HoursPlayed,
    EnemiesShot,
    LevelsPlayed,
    CoinsSpent,
    ArrowsShot,
}

/// <summary>
/// Id is what a claim sends and what the achievements table stores, so renumbering a tier would
/// detach the rows already saved. Threshold is what gets checked, while Target is only shown, so
/// the two must be changed together.
/// </summary>
public sealed record Tier(int Id, string Ladder, Measure Measure, long Threshold, string Target, int Reward);

public static class Ladders
{
    /// <summary>
    /// Tiers are looked up by Id, not by position: the ids skip 16, so an index cannot stand in for
    /// one. The listing keeps this order.
    /// </summary>
    public static readonly IReadOnlyList<Tier> Tiers =
    [
        new(1, "Dedicated Member", Measure.HoursPlayed, 1, "Play for 1 hour", 50),
        new(2, "Dedicated Member", Measure.HoursPlayed, 3, "Play for 3 hours", 100),
        new(3, "Dedicated Member", Measure.HoursPlayed, 5, "Play for 5 hours", 150),
        new(4, "Dedicated Member", Measure.HoursPlayed, 7, "Play for 7 hours", 200),
        new(5, "Dedicated Member", Measure.HoursPlayed, 10, "Play for 10 hours", 300),
        new(6, "Rigorous Shooter", Measure.EnemiesShot, 100, "Shoot 100 enemies", 50),
        new(7, "Rigorous Shooter", Measure.EnemiesShot, 200, "Shoot 200 enemies", 100),
        new(8, "Rigorous Shooter", Measure.EnemiesShot, 500, "Shoot 500 enemies", 150),
        new(9, "Rigorous Shooter", Measure.EnemiesShot, 800, "Shoot 800 enemies", 200),
        new(10, "Rigorous Shooter", Measure.EnemiesShot, 1000, "Shoot 1000 enemies", 300),
        new(11, "Hungry for success", Measure.LevelsPlayed, 20, "Play 20 levels", 50),
        new(12, "Hungry for success", Measure.LevelsPlayed, 50, "Play 50 levels", 100),
        new(13, "Hungry for success", Measure.LevelsPlayed, 100, "Play 100 levels", 150),
        new(14, "Hungry for success", Measure.LevelsPlayed, 180, "Play 180 levels", 200),
        new(15, "Hungry for success", Measure.LevelsPlayed, 220, "Play 220 levels", 300),
        new(17, "Big Spender", Measure.CoinsSpent, 1000, "Spend 1000 coins", 50),
        new(18, "Big Spender", Measure.CoinsSpent, 2000, "Spend 2000 coins", 100),
        new(19, "Big Spender", Measure.CoinsSpent, 5000, "Spend 5000 coins", 150),
        new(20, "Big Spender", Measure.CoinsSpent, 8000, "Spend 8000 coins", 200),
        new(21, "Big Spender", Measure.CoinsSpent, 12000, "Spend 12000 coins", 300),
        new(22, "Hoobyist shooter", Measure.ArrowsShot, 500, "Shoot 500 arrows", 50),
        new(23, "Hoobyist shooter", Measure.ArrowsShot, 1000, "Shoot 1000 arrows", 100),
        new(24, "Hoobyist shooter", Measure.ArrowsShot, 1500, "Shoot 1500 arrows", 150),
        new(25, "Hoobyist shooter", Measure.ArrowsShot, 2500, "Shoot 2500 arrows", 200),
        new(26, "Hoobyist shooter", Measure.ArrowsShot, 5000, "Shoot 5000 arrows", 300),
    ];

    /// <summary>
    /// Whether what the service knows allows the claim: levels played and coins spent are known;
    /// play time is bounded by the age of the registration, enemies shot by the enemies of every
    /// accepted result, and arrows shot by the fastest the game lets the archer shoot on the levels
    /// the device may play, over its age, once it has won a battle: a device that never played has
    /// shot nothing.
    /// </summary>
    public static bool Plausible(Tier tier, Device device, long now)
    {
        var age = Math.Max(0, now - device.CreatedAt);
        return tier.Measure switch
        {
            Measure.HoursPlayed => age >= tier.Threshold * 3600,
            Measure.EnemiesShot => device.EnemiesBound >= tier.Threshold,
            Measure.LevelsPlayed => device.HighestLevel >= tier.Threshold,
            Measure.CoinsSpent => device.CoinsSpent >= tier.Threshold,
            Measure.ArrowsShot => device.HighestLevel >= LevelRules.FirstLevel && age * MostShotsPerSecond(device) >= tier.Threshold,
            _ => false,
        };
    }

    // The next level is open too, and a faster one may shoot faster.
    private static double MostShotsPerSecond(Device device) =>
        ShotRules.MostShotsPerSecond((int)Math.Min(device.HighestLevel + 1, LevelRules.LastLevel));
}

public static class AchievementEndpoints
{
    public static void MapAchievements(this IEndpointRouteBuilder app)
    {
        app.MapDeviceGroup(DeviceBinding.Query).MapGet(Paths.Route(Paths.Achievements), ListAsync).SafeToRetry();
        // A tier is paid once per device, however often it is claimed.
        app.MapDeviceGroup(DeviceBinding.Body).MapPost(Paths.Route(Paths.SaveAchievement), SaveAsync).SafeToRetry();
    }

    private static async Task<IResult> ListAsync(CurrentDevice current, Database db)
    {
        var device = current.Device;
        await using var connection = await db.OpenAsync();
        // A device with no rows yields an empty set, so every tier is reported as Locked.
        var reached = (await connection.ListAsync("SELECT tier FROM achievements WHERE device = @id", r => r.GetInt64(0), ("@id", device.Id))).ToHashSet();
        return Answer.Ok(Ladders.Tiers.Select(t => new
        {
            t.Id,
            AchievementName = t.Ladder,
            AchievementTarget = t.Target,
            Coin = t.Reward.ToString(System.Globalization.CultureInfo.InvariantCulture),
            Status = reached.Contains(t.Id) ? "Unlocked" : "Locked",
        }));
    }

    private static async Task<IResult> SaveAsync(CurrentDevice current, Database db, CoinLedger ledger)
    {
        var (fields, device) = (current.Fields, current.Device);
        var id = fields.Int(Members.AchievementId);
        // An id outside the table, such as 16, gives null and is answered as bad input before any
        // write begins.
        var tier = Ladders.Tiers.FirstOrDefault(t => t.Id == id);
        if (tier is null)
        {
            return Answer.BadInput("No such achievement");
        }
        if (!Ladders.Plausible(tier, device, ledger.Now))
        {
            return Answer.Refuse("Target not reached");
        }
        await using var write = await db.BeginWriteAsync();
        // The device row is locked first, like every write of a device, so a claim that waited
        // for the account's deletion adds nothing (2 rows changed: the lock and the new tier).
        var added = await write.ExecAsync(
            """
            UPDATE devices SET coins = coins WHERE id = @id;
            INSERT INTO achievements (device, tier, reached_at) SELECT id, @t, @at FROM devices WHERE id = @id
            ON CONFLICT (device, tier) DO NOTHING
            """,
            ("@id", device.Id), ("@t", (long)tier.Id), ("@at", ledger.Now));
        // 0 means the device row is gone; 1 means the lock matched but the tier was already
        // stored, so the insert did nothing. Both return before the credit and the commit, which
        // keeps a repeated claim from paying twice.
        if (added < 2)
        {
            return added == 0 ? Answer.NotAuthorised() : Answer.Refuse("Already unlocked");
        }
        // Uses the same write scope as the insert, so the tier and its coins are committed
        // together. Claiming tier 7 adds 100 coins with the reason "achievement 7".
        await ledger.CreditAsync(write, device.Id, tier.Reward, $"achievement {tier.Id}");
        await write.CommitAsync();
        return Answer.Ok($"{tier.Ladder}: {tier.Reward} coins");
    }
}
