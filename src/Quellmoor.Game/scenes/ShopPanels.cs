using System.Numerics;
using Quellmoor.Contract;
using Quellmoor.Engine;

namespace Quellmoor.Game;

/// <summary>
/// What the shop puts on the menu's screens: the three card templates, the holders the cards go
/// under, and the pictures the shop is given (the six arrows, the blue and orange card backgrounds).
/// </summary>
public static class ShopPanels
{
    public static readonly Vector2 CardSize = new(350, 168);
    public const int Columns = 3;
    public const int Levels = SkillNames.LastLevel;

    private static readonly Color Ink = Theme.Ink;
    private static readonly Color Dark = Theme.Box;
    private static readonly Color Pip = Color.Hex(0x5A4A38);
    private static readonly Color PipOwned = Theme.Gold;

    public static readonly Sprite BlueCard = CardBackground("blue", Color.Hex(0x2F6FB8), Color.Hex(0x9BD0FF));
    public static readonly Sprite OrangeCard = CardBackground("orange", Color.Hex(0xC7702A), Color.Hex(0xFFD08A));

    /// <summary>Gives the shop on the game manager its templates, pictures and the three holders.</summary>
    public static void Equip(shoapScript shop, Transform arrows, Transform lifts, Transform skills)
    {
        EquipCards(shop);
        shop.skillarrowholder = arrows;
        shop.liftuiholder = lifts;
        shop.skillholder = skills;
    }

    /// <summary>The card templates and the pictures the shop puts on them.</summary>
    public static void EquipCards(shoapScript shop)
    {
        shop.arrowskilltemplate = ArrowCard;
        shop.liftuitemplate = LiftCard;
        shop.skilluitemplate = SkillCard;
        shop.woodenArrow = Art.Arrow(ArrowNames.Wooden);
        shop.stoneArrow = Art.Arrow(ArrowNames.Stone);
        shop.ironArrow = Art.Arrow(ArrowNames.Iron);
        shop.steelArrow = Art.Arrow(ArrowNames.Steel);
        shop.silverArrow = Art.Arrow(ArrowNames.Silver);
        shop.goldArrow = Art.Arrow(ArrowNames.Gold);
        shop.blueSkillBG = BlueCard;
        shop.orangeSkillBG = OrangeCard;
    }

    /// <summary>A scrolling grid of cards; the cards go under the returned content.</summary>
    public static Transform Holder(GameObject parent, string name, float x, float y, float w, float h) =>
        Ui.ScrollGrid(parent, name, x, y, w, h, Columns, CardSize, 14).Transform;

    public static readonly Template ArrowCard = new("ArrowCard", () =>
    {
        var card = Card("ArrowCard");
        var picture = Ui.Child(card, "ArrowImage", 0, -44).AddComponent<Image>();
        picture.Size = new Vector2(230, 50);
        Ui.Label(card, "Name", "", 0, 6, 330, 38, 30).Color = Ink;
        Value(card, "damage", -78, 54);
        CoinBase(card, 92, 54);
        return card;
    });

    public static readonly Template LiftCard = new("LiftCard", () =>
    {
        var card = Card("LiftCard");
        Ui.Label(card, "Level", "", 0, -54, 330, 40, 32).Color = Ink;
        Ui.Label(card, "Description", "", 0, -10, 330, 34, 24).Color = Ink;
        Value(card, "speed", -78, 54);
        CoinBase(card, 92, 54);
        return card;
    });

    public static readonly Template SkillCard = new("SkillCard", () =>
    {
        var card = Card("SkillCard");
        Ui.Label(card, "Name", "", 0, -64, 330, 34, 30).Color = Ink;
        Ui.Child(card, "Badge", -140, -64).AddComponent<SkillBadge>().Size = new Vector2(36, 36);
        // What the skill does, and what its next level gives.
        var description = Ui.Label(card, "Description", "", 0, -38, 336, 22, 16);
        description.Color = Ink;
        description.ShrinkToFit = true;
        for (var level = 1; level <= Levels; level++)
        {
            var marker = Ui.Child(card, level.ToString(System.Globalization.CultureInfo.InvariantCulture), (level - 3) * 40, -10);
            // First child: the level is on sale; second: it is owned.
            LevelPip(marker, "Listed", Pip, 28).GameObject.SetActive(false);
            LevelPip(marker, "Owned", PipOwned, 21).GameObject.SetActive(false);
        }
        var next = Ui.Label(card, "Next", "", 0, 18, 336, 22, 17);
        next.Color = Ink;
        next.ShrinkToFit = true;
        // Not pressable until the shop offers a level on it: a skill listed without levels offers nothing.
        CoinBase(card, 0, 58, canBeInUse: false, height: 42).Interactable = false;
        return card;
    });

    private static GameObject Card(string name)
    {
        var card = new GameObject(name);
        var background = card.AddComponent<Image>();
        background.Size = CardSize;
        background.Sprite = OrangeCard;
        return card;
    }

    private static void Value(GameObject card, string icon, float x, float y)
    {
        var value = Ui.Child(card, "Value", x, y);
        var box = value.AddComponent<Panel>();
        box.Size = new Vector2(150, 46);
        box.Color = Dark.WithAlpha(0.55f);
        box.RaycastTarget = false;
        var picture = Ui.Child(value, "Icon", -50, 0).AddComponent<Image>();
        picture.Size = new Vector2(34, 34);
        picture.Sprite = Art.Icon(icon);
        Ui.Label(value, "ValueText", "", 18, 0, 100, 40, 28).Color = Ink;
    }

    private static Button CoinBase(GameObject card, float x, float y, bool canBeInUse = true, float height = 50)
    {
        // Seen only when the item is in use, which hides the button over it.
        if (canBeInUse) Ui.Label(card, "InUse", "In use", x, y, 150, 46, 28).Color = Ink;
        var coinBase = Ui.Child(card, "CoinBase", x, y);
        var button = coinBase.AddComponent<Button>();
        // On the press, so the shop's own handlers can be replaced without losing it.
        button.AddPressListener(ClickSound.Play);
        button.Size = new Vector2(150, height);
        button.CornerRadius = Theme.ButtonCorner;
        Theme.Paint(button, Theme.Go);
        var text = Ui.Label(coinBase, "Coin", "", 0, -2, 140, 46, 28);
        text.Color = Ink;
        var coin = Ui.Child(coinBase, "CoinIcon", 0, -2).AddComponent<CoinMark>();
        coin.Size = new Vector2(30, 30);
        coin.Price = text;
        return button;
    }

    private static Image LevelPip(GameObject marker, string name, Color color, float size)
    {
        var pip = Ui.Child(marker, name, 0, 0).AddComponent<Image>();
        pip.Size = new Vector2(size, size);
        pip.CornerRadius = size / 2;
        pip.Color = color;
        return pip;
    }

    private static Sprite CardBackground(string name, Color fill, Color rim) =>
        new("card " + name, CardSize, (d, tint) =>
        {
            var (w, h) = (CardSize.X, CardSize.Y);
            d.RoundedRect(-w / 2, -h / 2, w, h, 18, rim.Darker(0.55f).T(tint));
            d.RoundedRect(-w / 2 + 4, -h / 2 + 4, w - 8, h - 8, 15, rim.T(tint));
            d.RoundedRect(-w / 2 + 8, -h / 2 + 8, w - 16, h - 16, 12, fill.T(tint));
        });

    /// <summary>The coin beside a price; a button that reads "Select" or "Max" shows none.</summary>
    private sealed class CoinMark : Widget
    {
        private static readonly Sprite Coin = Art.Icon("coin");
        public Label? Price;

        public override void Draw(IDraw d)
        {
            if (Price is null || !float.TryParse(Price.Text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out _)) return;
            // Just left of the centred price.
            var (_, y, w, h) = Rect;
            var x = Price.Center.X - d.MeasureText(Price.Text, Price.FontSize).X / 2 - 8 - w / 2;
            var saved = d.Transform;
            d.Transform = Matrix3x2.CreateScale(w / Coin.Size.X, -h / Coin.Size.Y) * Matrix3x2.CreateTranslation(x, y + h / 2) * saved;
            Coin.Draw(d, Color.White);
            d.Transform = saved;
        }
    }

    /// <summary>The skill's picture, chosen by the card's name, which the shop sets to the skill's.</summary>
    private sealed class SkillBadge : Widget
    {
        private static readonly Dictionary<string, Sprite> Pictures = new()
        {
            [SkillNames.FireArrow] = Art.Icon("fire"),
            [SkillNames.FrostArrow] = Art.Icon("frost"),
            [SkillNames.StoneArrow] = Art.Icon("stone"),
            [SkillNames.AttackSpeed] = Art.Icon("speed"),
            [SkillNames.MultiShot] = Art.Icon("multishot"),
            [SkillNames.PiercingArrow] = Art.Icon("damage"),
        };

        public override void Draw(IDraw d)
        {
            var card = Transform.Parent;
            if (card is null || !Pictures.TryGetValue(card.Name, out var picture)) return;
            var (x, y, w, h) = Rect;
            var saved = d.Transform;
            d.Transform = Matrix3x2.CreateScale(w / picture.Size.X, -h / picture.Size.Y) * Matrix3x2.CreateTranslation(x + w / 2, y + h / 2) * saved;
            picture.Draw(d, Color.White);
            d.Transform = saved;
        }
    }
}
