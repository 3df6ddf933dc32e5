/*
 * Holds the shop's fixed price lists for arrows, lifts and skill levels, and builds the text keys
 * that stand for these items in owned_items. The shop endpoints find the requested item here,
 * charge its Cost and use its key to test and record ownership.
 */
using Quellmoor.Contract;

namespace Quellmoor.Service.Shop;

public sealed record ArrowItem(int Id, string Name, double Damage, int Cost);

public sealed record LiftItem(int Id, int Level, double Speed, int Cost, string Description);

public sealed record SkillLevel(int Id, string Skill, int Level, double Damage, int Cost);

/// <summary>
/// Everything the shop sells. The first arrow and the first lift level come with every device.
/// Prices add up to about 39,000 coins, a little over half of what one pass through the levels pays.
/// </summary>
public static class Catalogue
{
    public static readonly IReadOnlyList<ArrowItem> Arrows =
    [
        new(1, ArrowNames.Wooden, 1.0, 0),
        new(2, ArrowNames.Stone, 1.5, 300),
        new(3, ArrowNames.Iron, 2.0, 800),
        new(4, ArrowNames.Steel, 2.5, 1500),
        new(5, ArrowNames.Silver, 3.5, 3000),
        new(6, ArrowNames.Gold, 5.0, 5000),
    ];

    public static readonly IReadOnlyList<LiftItem> Lifts =
    [
        new(1, 1, 1.0, 0, "Lift speed x1"),
        new(2, 2, 1.2, 400, "Lift speed x1.2"),
        new(3, 3, 1.5, 1000, "Lift speed x1.5"),
        new(4, 4, 2.0, 2000, "Lift speed x2"),
        new(5, 5, 2.5, 3500, "Lift speed x2.5"),
    ];

    public static IReadOnlyList<string> SkillNames => Contract.SkillNames.All;

    private static readonly int[] s_skillPrices = [150, 300, 600, 1000, 1600];

    /// <summary>
    /// One row per skill in the order of SkillNames, one column per level; prices are the same for
    /// each skill. The second skill (g = 1) at level 3 gets id 8, damage 1.5 and cost 600. Both
    /// arrays must stay above Skills, because static fields are initialised in textual order.
    /// </summary>
    private static readonly double[][] s_skillDamage =
    [
        [0.5, 1.0, 1.5, 2.0, 2.5],
        [0.5, 1.0, 1.5, 2.0, 2.5],
        [2.0, 3.0, 4.0, 5.0, 6.0],
        [1.1, 1.2, 1.3, 1.4, 1.5],
        [2.0, 3.0, 4.0, 5.0, 6.0],
        [1.0, 2.0, 3.0, 4.0, 5.0],
    ];

    /// <summary>Per skill, its levels in ascending order.</summary>
    public static readonly IReadOnlyList<IReadOnlyList<SkillLevel>> Skills =
        SkillNames.Select((name, g) => (IReadOnlyList<SkillLevel>)Enumerable.Range(1, Contract.SkillNames.LastLevel)
            .Select(level => new SkillLevel(g * 5 + level, name, level, s_skillDamage[g][level - 1], s_skillPrices[level - 1]))
            .ToList()).ToList();

    /// <summary>
    /// The keys are stored with each purchase, so changing their form or an item's name would make
    /// devices lose what they bought.
    /// </summary>
    public static string ArrowKey(string name) => "arrow:" + name;

    public static string LiftKey(int level) => "lift:" + level;

    public static string SkillKey(string skill, int level) => $"skill:{skill}:{level}";

    private static readonly string s_firstArrow = ArrowKey(ArrowNames.Wooden);
    private static readonly string s_firstLift = LiftKey(LiftLevels.First);

    /// <summary>
    /// These two items need no row in owned_items, so an ownership test has to ask here as well as
    /// the table.
    /// </summary>
    public static bool OwnedFromStart(string key) => key == s_firstArrow || key == s_firstLift;
}
