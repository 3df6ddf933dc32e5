namespace Quellmoor.Game;

/// <summary>One arrow of the service's arrow list.</summary>
public sealed class arrowItem
{
    public int arrowId;
    public string arrowname = "";
    public int arroprice;
    public float arrowdamage;
    public bool purchased;
}

/// <summary>One lift level of the service's lift list.</summary>
public sealed class liftitem
{
    public int id;
    public float cost;
    public float speed;
    public int lvl;
    public string description = "";
    public bool purchased;
}

/// <summary>One skill with its levels as the service lists them.</summary>
public sealed class Skill
{
    public string skillName = "";
    /// <summary>What the skill does, in one line, from the catalogue.</summary>
    public string description = "";
    public List<skillItem> skillDetails = new();
}

/// <summary>One level of a skill.</summary>
public sealed class skillItem
{
    public int id;
    public string skillname = "";
    public int level;
    public int cost;
    public float damage;
    public string description = "";
    public bool purchased;
}

/// <summary>The three kinds of goods the shop sells.</summary>
public enum GoodsKind { Arrow, Skill, Lift }

/// <summary>
/// What one price button buys: its kind, its name (the arrow's or the skill's; empty for a lift), its
/// level (the skill's or the lift's; 0 for an arrow) and the price its card showed. It stays typed from
/// the card to the game client, which alone writes it as a request.
/// </summary>
public sealed record ShopItem(GoodsKind Kind, string Name, int Level, float Price)
{
    public static ShopItem Arrow(string name, float price) => new(GoodsKind.Arrow, name, 0, price);

    public static ShopItem Skill(string name, int level, float price) => new(GoodsKind.Skill, name, level, price);

    public static ShopItem Lift(int level, float price) => new(GoodsKind.Lift, "", level, price);

    /// <summary>Names the item, whatever its price, for the one purchase of it under way: "arrow:Gold Arrow", "skill:Frost Arrow:3", "lift:2".</summary>
    public string Key => Kind switch
    {
        GoodsKind.Arrow => "arrow:" + Name,
        GoodsKind.Skill => $"skill:{Name}:{Level}",
        _ => "lift:" + Level,
    };
}
