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
