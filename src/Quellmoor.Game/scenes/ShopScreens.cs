using Quellmoor.Engine;

namespace Quellmoor.Game;

/// <summary>
/// What the shop screen and the three upgrade tabs hold. Until the shop is built they say so
/// plainly; the shop replaces these two builders and keeps the holders' names.
/// </summary>
public static class ShopScreens
{
    public const string OpensSoon = "The shop opens soon.";

    /// <summary>The shop screen's content, inside its card (1180 × 650, centre at 0, 0).</summary>
    public static void BuildShop(GameObject card)
    {
        Ui.Icon(card, "ShopIcon", "coin", 0, -60, 120);
        Ui.Label(card, "OpensSoon", OpensSoon, 0, 60, 900, 60, 34);
        Ui.Label(card, "Hint", "Arrows, lift levels and skills will be sold here for coins.", 0, 115, 900, 40, color: Theme.Muted);
    }

    /// <summary>
    /// One upgrade tab's content, inside its holder ("ArrowsHolder", "SkillsHolder" or "LiftsHolder",
    /// 1100 × 470, centre at 0, 0), which shows only while its tab is selected.
    /// </summary>
    public static void BuildUpgradeTab(GameObject holder, string tab)
    {
        Ui.Label(holder, "OpensSoon", OpensSoon, 0, -20, 900, 60, 34);
        Ui.Label(holder, "Hint", tab switch
        {
            "arrows" => "Stronger arrows will be bought and chosen here.",
            "skills" => "Skill levels will be bought here.",
            _ => "Faster lifts will be bought and chosen here.",
        }, 0, 35, 900, 40, color: Theme.Muted);
    }
}
