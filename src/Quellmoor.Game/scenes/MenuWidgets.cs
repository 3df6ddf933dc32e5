using System.Numerics;
using Quellmoor.Engine;

namespace Quellmoor.Game;

/// <summary>
/// The main menu's compositions of the interface kit: a screen's card with its close control, a
/// button with a picture over its caption, a list row. Positions are relative to the parent's centre.
/// </summary>
internal static class MenuWidgets
{
    public static GameObject Child(Transform parent, string name, float x, float y) => Ui.Child(parent.GameObject, name, x, y);

    public static Label Text(Transform parent, string name, float x, float y, float w, float h, string text, float size, Color color, TextAlign align = TextAlign.Center) =>
        Ui.Label(parent.GameObject, name, text, x, y, w, h, size, align, color);

    public static Image Icon(Transform parent, string name, float x, float y, float size, string icon) =>
        Ui.Icon(parent.GameObject, name, icon, x, y, size);

    /// <summary>A box on a card that lets the pointer through.</summary>
    public static Panel BoxPanel(Transform parent, string name, float x, float y, float w, float h, Color? color = null)
    {
        var p = Ui.ReadOut(parent.GameObject, name, x, y, w, h);
        p.CornerRadius = MathF.Min(16, h / 2);
        if (color is { } c) p.Color = c;
        return p;
    }

    public static Button TextButton(Transform parent, string name, float x, float y, float w, float h, string text, Color color, float size = Theme.ButtonTextSize) =>
        Ui.TextButton(parent.GameObject, name, text, x, y, w, h, size, color);

    /// <summary>A button with a picture above its caption.</summary>
    public static Button IconButton(Transform parent, string name, float x, float y, float w, float h, string icon, string caption, Color color)
    {
        var b = Ui.IconButton(parent.GameObject, name, icon, x, y, w, h, color);
        var picture = b.Transform.Find("Icon")!;
        picture.LocalPosition = new Vector3(0, -h * 0.14f, 0);
        picture.GameObject.GetComponent<Image>()!.Size = new Vector2(h * 0.5f, h * 0.5f);
        Ui.Label(b.GameObject, "Label", caption, 0, h * 0.3f, w - 8, 28, 20);
        return b;
    }

    /// <summary>The round close control at a card's top right corner.</summary>
    public static Button CloseButton(Transform card, float w, float h)
    {
        var b = Ui.RoundButton(card.GameObject, "CloseButton", "close", w / 2 - 36, -h / 2 + 36, 58, Theme.Danger, 30);
        b.IsCancel = true;
        return b;
    }

    /// <summary>A titled card with a close control, centred on the screen.</summary>
    public static (GameObject Screen, Transform Card, Button Close) Screen(Transform parent, string name, string title, float w = 1180, float h = 650)
    {
        var screen = Child(parent, name, 0, 0);
        var card = Ui.TitledFrame(screen, "Card", title, 640, 375, w, h, Theme.Gold, 44);
        card.Transform.Find("Title")!.LocalPosition = new Vector3(0, -h / 2 + 42, 0);
        return (screen, card.Transform, CloseButton(card.Transform, w, h));
    }

    /// <summary>A modal popup: the shade, named <paramref name="name"/>, and a titled card.</summary>
    public static (GameObject Popup, Transform Card) Popup(Transform parent, string name, string title, float w, float h, Color? titleColor = null)
    {
        var popup = Ui.Popup(parent.GameObject, name, title, w, h, titleColor ?? Theme.Gold, 40);
        popup.Title.Transform.LocalPosition = new Vector3(0, -h / 2 + 44, 0);
        return (popup.Root, popup.Card.Transform);
    }

    /// <summary>A scrolling list on a card; its content stacks rows from the top.</summary>
    public static ScrollView List(Transform parent, string name, float x, float y, float w, float h, float spacing = 6)
    {
        var content = Ui.ScrollList(parent.GameObject, name, x, y, w, h, spacing);
        var view = content.Transform.Parent!.GameObject.GetComponent<ScrollView>()!;
        view.Background = Color.Black.WithAlpha(0.18f);
        return view;
    }

    public static InputField Field(Transform parent, string name, float x, float y, float w, float h, string placeholder, int limit)
    {
        var f = Ui.TextField(parent.GameObject, name, x, y, w, h, placeholder, limit);
        f.FontSize = 28;
        return f;
    }

    /// <summary>A row of a list: a flat box that lets the pointer through to the list.</summary>
    public static GameObject ListRow(string name, float w, float h)
    {
        var go = new GameObject(name);
        var p = go.AddComponent<Panel>();
        p.Size = new Vector2(w, h);
        p.Color = Theme.Row;
        p.CornerRadius = 10;
        p.RaycastTarget = false;
        return go;
    }
}
