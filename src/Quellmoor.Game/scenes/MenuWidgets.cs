using System.Numerics;
using Quellmoor.Engine;

namespace Quellmoor.Game;

/// <summary>The pieces the main menu's screens are made of, in the game's wood-and-gold look.</summary>
internal static class MenuWidgets
{
    public static readonly Color Ink = Color.Hex(0xFFF6E0);
    public static readonly Color Muted = Color.Hex(0xD9C9A8);
    public static readonly Color Warning = Color.Hex(0xFF7A66);
    public static readonly Color Gold = Color.Hex(0xFFD45A);
    public static readonly Color Card = Color.Hex(0x2B2118, 238);
    public static readonly Color CardRim = Color.Hex(0xC9943E);
    public static readonly Color Box = Color.Hex(0x2B2118);
    public static readonly Color BoxRim = Color.Hex(0x8A6A3A);
    public static readonly Color Row = Color.Hex(0x3A2D20);
    public static readonly Color Go = Color.Hex(0x5DAA3F);
    public static readonly Color Away = Color.Hex(0x3F86C8);
    public static readonly Color Danger = Color.Hex(0xD2483C);
    public static readonly Color Plain = Color.Hex(0xE8A33D);
    public static readonly Color Quiet = Color.Hex(0x6B5A48);

    public static GameObject Child(Transform parent, string name, float x, float y)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent);
        go.Transform.LocalPosition = new Vector3(x, y, 0);
        return go;
    }

    public static Label Text(Transform parent, string name, float x, float y, float w, float h, string text, float size, Color color, TextAlign align = TextAlign.Center)
    {
        var l = Child(parent, name, x, y).AddComponent<Label>();
        l.Size = new Vector2(w, h);
        l.Text = text;
        l.FontSize = size;
        l.Color = color;
        l.Align = align;
        return l;
    }

    public static Image Icon(Transform parent, string name, float x, float y, float size, string icon)
    {
        var img = Child(parent, name, x, y).AddComponent<Image>();
        img.Size = new Vector2(size, size);
        img.Sprite = Art.Icon(icon);
        return img;
    }

    /// <summary>A screen-wide shade that takes the pointer, so what lies beneath cannot be pressed.</summary>
    public static GameObject Dim(Transform parent, string name, float alpha = 0.55f)
    {
        var go = Child(parent, name, 640, 360);
        var p = go.AddComponent<Panel>();
        p.Size = new Vector2(1280, 720);
        p.Color = Color.Black.WithAlpha(alpha);
        p.CornerRadius = 0;
        return go;
    }

    public static Panel CardPanel(Transform parent, string name, float x, float y, float w, float h)
    {
        var p = Child(parent, name, x, y).AddComponent<Panel>();
        p.Size = new Vector2(w, h);
        p.Color = Card;
        p.BorderColor = CardRim;
        p.BorderWidth = 4;
        p.CornerRadius = 22;
        return p;
    }

    public static Panel BoxPanel(Transform parent, string name, float x, float y, float w, float h, Color? color = null)
    {
        var p = Child(parent, name, x, y).AddComponent<Panel>();
        p.Size = new Vector2(w, h);
        p.Color = color ?? Box;
        p.BorderColor = BoxRim;
        p.BorderWidth = 2;
        p.CornerRadius = MathF.Min(16, h / 2);
        p.RaycastTarget = false;
        return p;
    }

    public static Button TextButton(Transform parent, string name, float x, float y, float w, float h, string text, Color color, float size = 28)
    {
        var b = Child(parent, name, x, y).AddComponent<Button>();
        b.Size = new Vector2(w, h);
        Paint(b, color);
        b.AddListener(ClickSound.Play);
        Text(b.Transform, "Label", 0, -2, w - 16, h - 10, text, size, Ink);
        return b;
    }

    /// <summary>A button with a picture above its caption.</summary>
    public static Button IconButton(Transform parent, string name, float x, float y, float w, float h, string icon, string caption, Color color)
    {
        var b = Child(parent, name, x, y).AddComponent<Button>();
        b.Size = new Vector2(w, h);
        Paint(b, color);
        b.AddListener(ClickSound.Play);
        var iconSize = caption.Length > 0 ? h * 0.5f : MathF.Min(w, h) * 0.6f;
        Icon(b.Transform, "Icon", 0, caption.Length > 0 ? -h * 0.14f : -2, iconSize, icon);
        if (caption.Length > 0) Text(b.Transform, "Label", 0, h * 0.3f, w - 8, 28, caption, 20, Ink);
        return b;
    }

    /// <summary>The round close control at a card's top right corner.</summary>
    public static Button CloseButton(Transform card, float w, float h)
    {
        var b = Child(card, "CloseButton", w / 2 - 34, -h / 2 + 34).AddComponent<Button>();
        b.Size = new Vector2(56, 56);
        b.CornerRadius = 28;
        Paint(b, Danger);
        b.AddListener(ClickSound.Play);
        Icon(b.Transform, "Icon", 0, -2, 30, "close");
        return b;
    }

    /// <summary>A card with a title and a close control, centred on a full screen.</summary>
    public static (GameObject Screen, Transform Card, Button Close) Screen(Transform parent, string name, string title, float w = 1180, float h = 650)
    {
        var screen = Child(parent, name, 0, 0);
        var card = CardPanel(screen.Transform, "Card", 640, 375, w, h);
        Text(card.Transform, "Title", 0, -h / 2 + 40, w - 160, 56, title, 44, Gold);
        var close = CloseButton(card.Transform, w, h);
        return (screen, card.Transform, close);
    }

    /// <summary>A popup over whatever shows: a shade and a card with a title.</summary>
    public static (GameObject Popup, Transform Card) Popup(Transform parent, string name, string title, float w, float h, Color? titleColor = null)
    {
        var popup = Dim(parent, name);
        var card = CardPanel(popup.Transform, "Card", 0, 0, w, h);
        Text(card.Transform, "Title", 0, -h / 2 + 42, w - 60, 56, title, 40, titleColor ?? Gold);
        return (popup, card.Transform);
    }

    public static ScrollView List(Transform parent, string name, float x, float y, float w, float h, float spacing = 6)
    {
        var view = Child(parent, name, x, y).AddComponent<ScrollView>();
        view.Size = new Vector2(w, h);
        view.Background = Color.Black.WithAlpha(0.18f);
        var content = Child(view.Transform, "Content", 0, 0);
        var layout = content.AddComponent<VerticalLayout>();
        layout.Spacing = spacing;
        layout.Padding = 8;
        return view;
    }

    public static InputField Field(Transform parent, string name, float x, float y, float w, float h, string placeholder, int limit)
    {
        var f = Child(parent, name, x, y).AddComponent<InputField>();
        f.Size = new Vector2(w, h);
        f.Placeholder = placeholder;
        f.CharacterLimit = limit;
        f.FontSize = 28;
        return f;
    }

    public static void Paint(Button b, Color c)
    {
        b.Normal = c;
        b.Hover = c.Lighter(0.18f);
        b.Pressed = c.Darker(0.75f);
    }
}
