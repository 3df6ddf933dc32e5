using Quellmoor.Contract;
using Quellmoor.Game;
using Quellmoor.Service.Shop;

namespace Quellmoor.Balance;

/// <summary>What the archer brings to a battle: an arrow, a lift level and a level of each skill (0 = not owned).</summary>
public sealed record Loadout(string Arrow, int Lift, int AttackSpeed, int Multishot, int Piercing, int Fire, int Frost, int Stone)
{
    public static readonly Loadout Starter = new(Catalogue.Arrows[0].Name, 1, 0, 0, 0, 0, 0, 0);

    private const int Top = SkillNames.LastLevel;

    public static readonly Loadout AllMax = new(Catalogue.Arrows[^1].Name, Catalogue.Lifts[^1].Level, Top, Top, Top, Top, Top, Top);

    /// <summary>Puts the loadout in the progress store, under the keys the battle reads it from.</summary>
    public void Apply(IPreferenceStore prefs)
    {
        prefs.SetString(StoreKeys.ArrowType, Arrow);
        prefs.SetInt(StoreKeys.LiftSpeed, Lift);
        prefs.SetInt(StoreKeys.AttackSpeed, AttackSpeed);
        prefs.SetInt(StoreKeys.Multishot, Multishot);
        prefs.SetInt(StoreKeys.PiercingArrow, Piercing);
        prefs.SetInt(StoreKeys.FireArrowLevel, Fire);
        prefs.SetInt(StoreKeys.FrostArrowLevel, Frost);
        prefs.SetInt(StoreKeys.StoneArrowLevel, Stone);
    }

    /// <summary>The loadout after buying one catalogue item.</summary>
    public Loadout With(ShopItem item) => item.Kind switch
    {
        ShopKind.Arrow => this with { Arrow = item.Name },
        ShopKind.Lift => this with { Lift = Math.Max(Lift, item.Level) },
        _ => item.Name switch
        {
            SkillNames.FireArrow => this with { Fire = Math.Max(Fire, item.Level) },
            SkillNames.FrostArrow => this with { Frost = Math.Max(Frost, item.Level) },
            SkillNames.StoneArrow => this with { Stone = Math.Max(Stone, item.Level) },
            SkillNames.AttackSpeed => this with { AttackSpeed = Math.Max(AttackSpeed, item.Level) },
            SkillNames.MultiShot => this with { Multishot = Math.Max(Multishot, item.Level) },
            SkillNames.PiercingArrow => this with { Piercing = Math.Max(Piercing, item.Level) },
            _ => throw new ArgumentException($"unknown skill {item.Name}"),
        },
    };

    /// <summary>The starter kit plus everything a player buys, cheapest first, with this many coins earned.</summary>
    public static Loadout Bought(long coinsEarned)
    {
        var loadout = Starter;
        foreach (var step in ShopItem.BuyingOrder)
        {
            if (step.CumulativeCost > coinsEarned) break;
            loadout = loadout.With(step.Item);
        }
        return loadout;
    }

    public override string ToString() =>
        $"{Arrow}, lift {Lift}, attack speed {AttackSpeed}, multishot {Multishot}, piercing {Piercing}, fire {Fire}, frost {Frost}, stone {Stone}";
}

public enum ShopKind { Arrow, Lift, Skill }

public sealed record ShopItem(ShopKind Kind, string Name, int Level, int Cost)
{
    public string Label => Kind switch
    {
        ShopKind.Arrow => Name,
        ShopKind.Lift => $"Lift {Level}",
        _ => $"{Name} {Level}",
    };

    /// <summary>
    /// Every item the shop sells beyond the starter kit, cheapest first (a skill's levels stay in order
    /// because their prices rise), with the running total of their prices.
    /// </summary>
    public static readonly IReadOnlyList<(ShopItem Item, long CumulativeCost)> BuyingOrder = Order();

    private static List<(ShopItem, long)> Order()
    {
        var items = new List<ShopItem>();
        items.AddRange(Catalogue.Arrows.Where(a => !Catalogue.OwnedFromStart(Catalogue.ArrowKey(a.Name))).Select(a => new ShopItem(ShopKind.Arrow, a.Name, 0, a.Cost)));
        items.AddRange(Catalogue.Lifts.Where(l => !Catalogue.OwnedFromStart(Catalogue.LiftKey(l.Level))).Select(l => new ShopItem(ShopKind.Lift, "Lift", l.Level, l.Cost)));
        items.AddRange(Catalogue.Skills.SelectMany(s => s).Select(s => new ShopItem(ShopKind.Skill, s.Skill, s.Level, s.Cost)));
        var total = 0L;
        // OrderBy is stable: equal prices keep the catalogue's order, so a skill's level 2 never comes before its level 1.
        return items.OrderBy(i => i.Cost).Select(i => (i, total += i.Cost)).ToList();
    }
}

/// <summary>A named way of choosing the loadout for each battle.</summary>
public sealed record LoadoutPlan(string Name, Loadout? Fixed)
{
    /// <summary>Buys as it goes: the loadout follows the coins earned in earlier levels.</summary>
    public bool BuysAsItGoes => Fixed is null;

    public static readonly LoadoutPlan Starter = new("starter", Loadout.Starter);
    public static readonly LoadoutPlan AsYouGo = new("bought-as-you-go", null);
    public static readonly LoadoutPlan AllMax = new("all-max", Loadout.AllMax);
}
