namespace Quellmoor.Contract;

/// <summary>The arrow types by name, the names the store, the shop and the battle share.</summary>
public static class ArrowNames
{
    public const string Wooden = "Wooden Arrow";
    public const string Stone = "Stone Arrow";
    public const string Iron = "Iron Arrow";
    public const string Steel = "Steel Arrow";
    public const string Silver = "Silver Arrow";
    public const string Gold = "Gold Arrow";

    /// <summary>Cheapest first; the first comes with every device.</summary>
    public static readonly IReadOnlyList<string> All = [Wooden, Stone, Iron, Steel, Silver, Gold];
}

public static class LiftLevels
{
    public const int First = 1;
    public const int Last = 5;
}

/// <summary>The skill names as the shop sells them.</summary>
public static class SkillNames
{
    public const string FireArrow = "Fire Arrow";
    public const string FrostArrow = "Frost Arrow";
    public const string StoneArrow = "Stone Arrow";
    public const string AttackSpeed = "Attack Speed";
    public const string MultiShot = "Multi Shot";
    public const string PiercingArrow = "Piercing Arrow";

    public const int LastLevel = 5;

    public static readonly IReadOnlyList<string> All = [FireArrow, FrostArrow, StoneArrow, AttackSpeed, MultiShot, PiercingArrow];

    /// <summary>What each skill does, in one line, as the shop's catalogue serves it.</summary>
    public static readonly IReadOnlyDictionary<string, string> Descriptions = new Dictionary<string, string>
    {
        [FireArrow] = "A burning arrow: extra damage",
        [FrostArrow] = "An icy arrow: sinking raiders slow down",
        [StoneArrow] = "A rolling boulder crushes raiders",
        [AttackSpeed] = "Shoot again sooner after each shot",
        [MultiShot] = "More arrows in a fan with each shot",
        [PiercingArrow] = "Arrows fly on through more raiders",
    };
}
