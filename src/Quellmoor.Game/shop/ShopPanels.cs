using System.Numerics;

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

    public static readonly Sprite BlueCard = CardBackground("blue", Color.Hex(0x2F6FB8), Color.Hex(0x9BD0FF));
    public static readonly Sprite OrangeCard = CardBackground("orange", Color.Hex(0xC7702A), Color.Hex(0xFFD08A));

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

    public static readonly Template ArrowCard = CardTemplate("ArrowCard", card =>
    {
        Ui.Child(card, "ArrowImage", 0, -44).AddComponent<Image>().Size = new Vector2(230, 50);
        Ui.Label(card, "Name", "", 0, 6, 330, 38, 30);
        Value(card, "damage", -78, 54);
        CoinBase(card, 92, 54);
    });

    public static readonly Template LiftCard = CardTemplate("LiftCard", card =>
    {
        Ui.Label(card, "Level", "", 0, -54, 330, 40, 32);
        Ui.Label(card, "Description", "", 0, -10, 330, 34, 24);
        Value(card, "speed", -78, 54);
        CoinBase(card, 92, 54);
    });

    public static readonly Template SkillCard = CardTemplate("SkillCard", card =>
    {
        Ui.Label(card, "Name", "", 0, -64, 330, 34, 30);
        Ui.Child(card, "Badge", -140, -64).AddComponent<SkillBadge>().Size = new Vector2(36, 36);
        // What the skill does, and what its next level gives.
        Ui.Label(card, "Description", "", 0, -38, 336, 22, 16).ShrinkToFit = true;
        for (var level = 1; level <= Levels; level++)
        {
            var marker = Ui.Child(card, level.ToString(System.Globalization.CultureInfo.InvariantCulture), (level - 3) * 40, -10);
            // First child: the level is on sale; second: it is owned.
            LevelPip(marker, "Listed", Theme.LevelOnSale, 28).GameObject.SetActive(false);
            LevelPip(marker, "Owned", Theme.LevelOwned, 21).GameObject.SetActive(false);
        }
        Ui.Label(card, "Next", "", 0, 18, 336, 22, 17).ShrinkToFit = true;
        // Not pressable until the shop offers a level on it: a skill listed without levels offers nothing.
        CoinBase(card, 0, 58, canBeInUse: false, height: 42).Interactable = false;
    });

    /// <summary>A card on the orange background (the shop turns the one in use blue), filled in by <paramref name="fill"/>.</summary>
    private static Template CardTemplate(string name, Action<GameObject> fill) => new(name, () =>
    {
        var card = new GameObject(name);
        var background = card.AddComponent<Image>();
        background.Size = CardSize;
        background.Sprite = OrangeCard;
        fill(card);
        return card;
    });

    private static void Value(GameObject card, string icon, float x, float y)
    {
        var box = Ui.Panel(card, "Value", x, y, 150, 46, Theme.Box.WithAlpha(0.55f));
        box.RaycastTarget = false;
        Ui.Icon(box.GameObject, "Icon", icon, -50, 0, 34);
        Ui.Label(box.GameObject, "ValueText", "", 18, 0, 100, 40, 28);
    }

    private static Button CoinBase(GameObject card, float x, float y, bool canBeInUse = true, float height = 50)
    {
        // Seen only when the item is in use, which hides the button over it.
        if (canBeInUse) Ui.Label(card, "InUse", "In use", x, y, 150, 46, 28);
        return Ui.PriceButton(card, "CoinBase", x, y, 150, height);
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
