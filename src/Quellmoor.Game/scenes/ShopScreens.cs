using System.Numerics;
using Quellmoor.Engine;

namespace Quellmoor.Game;

/// <summary>
/// What the shop screen and the three upgrade tabs hold. The upgrade tabs hold the shop's three
/// lists; the shop screen says what is in use now and leads to each list.
/// </summary>
public static class ShopScreens
{
    /// <summary>
    /// The shop screen's content, inside its card (1180 × 650, centre at 0, 0): one tile per list,
    /// each with what the player has now and a button that opens that list.
    /// </summary>
    public static void BuildShop(GameObject card, Navigation nav)
    {
        var front = card.AddComponent<ShopFront>();
        void OpenTab(Action tab)
        {
            nav.onClose();
            nav.onUpgrade();
            tab();
        }
        front.arrowInUse = Tile(card, "ArrowsTile", -380, Art.Arrow(Contract.ArrowNames.Gold), new Vector2(230, 50),
            "Arrows", "Harder hits, from wood to gold.", () => OpenTab(nav.onArrowTab));
        front.skillsOwned = Tile(card, "SkillsTile", 0, Art.Icon("fire"), new Vector2(110, 110),
            "Skills", "Fire, frost, stone, speed,\nmultishot and piercing.", () => OpenTab(nav.onSkillTab));
        front.liftInUse = Tile(card, "LiftsTile", 380, Art.Icon("up"), new Vector2(110, 110),
            "Lifts", "A faster lift up and down.", () => OpenTab(nav.onLiftTab));
    }

    private static Label Tile(GameObject card, string name, float x, Sprite picture, Vector2 pictureSize, string title, string line, Action open)
    {
        var tile = Ui.Frame(card, name, x, 30, 340, 440).GameObject;
        var image = Ui.Child(tile, "Picture", 0, -130).AddComponent<Image>();
        image.Size = pictureSize;
        image.Sprite = picture;
        Ui.Label(tile, "Title", title, 0, -40, 300, 50, Theme.TitleSize * 0.8f);
        Ui.Label(tile, "Line", line, 0, 30, 310, 70, Theme.BodySize, color: Theme.Muted);
        var now = Ui.Label(tile, "Now", "", 0, 100, 310, 40, Theme.BodySize, color: Theme.Gold);
        Ui.TextButton(tile, "Open", "Browse", 0, 170, 220, 64, color: Theme.Go).AddListener(open);
        return now;
    }

    /// <summary>
    /// The coin balance in the top left corner of a shop card (1180 × 650), bound to the menu's one
    /// balance, so a purchase's new balance shows where it was made.
    /// </summary>
    public static void Balance(GameObject card, CoinBalance balance)
    {
        Ui.Icon(card, "BalanceIcon", "coin", -530, -268, 44);
        balance.Bind(Ui.Label(card, "Balance", "0", -420, -268, 160, 50, Theme.ButtonTextSize, TextAlign.Left, Theme.Gold));
    }

    /// <summary>
    /// One upgrade tab's content, inside its holder ("ArrowsHolder", "SkillsHolder" or "LiftsHolder",
    /// 1100 × 470, centre at 0, 0), which shows only while its tab is selected: the list the shop
    /// builds its cards under.
    /// </summary>
    public static void BuildUpgradeTab(GameObject holder, string tab, shoapScript shop)
    {
        ShopPanels.EquipCards(shop);
        var list = ShopPanels.Holder(holder, "List", 0, 0, 1100, 470);
        switch (tab)
        {
            case "arrows": shop.skillarrowholder = list; break;
            case "skills": shop.skillholder = list; break;
            default: shop.liftuiholder = list; break;
        }
    }
}
