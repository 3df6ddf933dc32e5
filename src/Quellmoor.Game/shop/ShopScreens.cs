using System.Numerics;

namespace Quellmoor.Game;

/// <summary>
/// The shop screen and the upgrades screen with its three tabs. The upgrade tabs hold the shop's
/// three lists; the shop screen says what is in use now and leads to each list.
/// </summary>
public static class ShopScreens
{
    // An upgrade tab draws nothing itself: its two markers are its look.
    private static readonly Sprite NoLook = new("no look", Vector2.One, (_, _) => { });

    public static GameObject Shop(GameObject root, Navigation nav, weapis account)
    {
        var (screen, card) = Ui.Screen(root, "Shop", "Shop", nav.onClose);
        BuildShop(card, nav);
        Balance(card, account.balance!);
        return screen;
    }

    /// <summary>The upgrades screen: three tabs, each with a selected and a plain look, the selected one holding its list.</summary>
    public static GameObject Upgrades(GameObject root, Navigation nav, shoapScript shop, weapis account)
    {
        var (screen, card) = Ui.Screen(root, "Upgrade", "Upgrades", nav.onClose);
        Balance(card, account.balance!);
        // The cards come from the service: without it the screen says why it is empty.
        ServiceNeeded.Place(card, "Buying", () => shop.skillarrowholder == null || shop.skillarrowholder.ChildCount == 0, 0, 40, 1000);
        (string Name, string Caption, string Tab, Action Select)[] tabs =
        [
            ("Arrow", "Arrows", "arrows", nav.onArrowTab),
            ("Skill", "Skills", "skills", nav.onSkillTab),
            ("Lift", "Lifts", "lifts", nav.onLiftTab),
        ];
        for (var i = 0; i < tabs.Length; i++)
        {
            var tab = tabs[i];
            var x = (i - 1) * 260f;
            const float y = -220f;
            var button = Ui.Child(card, tab.Name + "Tab", x, y).AddComponent<Button>();
            button.Size = new Vector2(240, 60);
            button.Sprite = NoLook;
            button.AddListener(ClickSound.Play);
            button.AddListener(tab.Select);

            var selected = Ui.Child(button.GameObject, tab.Name + "Selected", 0, 0);
            var face = Ui.Box(selected, "Face", 0, 0, 240, 60, Theme.Plain);
            face.BorderColor = Theme.Gold;
            Ui.Label(face.GameObject, "Label", tab.Caption, 0, -2, 220, 50, 28, color: Theme.Ink);
            // The tab's content shows with its selected look.
            var holder = Ui.Child(selected, tab.Caption + "Holder", -x, 55 - y);
            BuildUpgradeTab(holder, tab.Tab, shop);

            var notSelected = Ui.Child(button.GameObject, tab.Name + "NotSelected", 0, 0);
            var plainFace = Ui.Box(notSelected, "Face", 0, 0, 240, 60, Theme.Quiet);
            Ui.Label(plainFace.GameObject, "Label", tab.Caption, 0, -2, 220, 50, 28, color: Theme.Muted);

            switch (i)
            {
                case 0: (nav.ArrowSelected, nav.ArrowNotSelected) = (selected, notSelected); break;
                case 1: (nav.SkillSelected, nav.SkillNotSelected) = (selected, notSelected); break;
                default: (nav.LiftSelected, nav.LiftNotSelected) = (selected, notSelected); break;
            }
        }
        return screen;
    }

    /// <summary>
    /// The shop screen's content, inside its card (1180 × 650, centre at 0, 0): one tile per list,
    /// each with what the player has now and a button that opens that list.
    /// </summary>
    private static void BuildShop(GameObject card, Navigation nav)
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
    private static void BuildUpgradeTab(GameObject holder, string tab, shoapScript shop)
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
