using Quellmoor.Engine;

namespace Quellmoor.Game;

/// <summary>
/// The interface kit (<see cref="Ui"/>, <see cref="Theme"/>) in the argument order the menu screens
/// were written in: a parent transform first, the text after the rectangle. Nothing here has a look
/// of its own; new screens call <see cref="Ui"/> directly.
/// </summary>
internal static class MenuWidgets
{
    public static readonly Color Ink = Theme.Ink;
    public static readonly Color Muted = Theme.Muted;
    public static readonly Color Warning = Theme.Warning;
    public static readonly Color Gold = Theme.Gold;
    public static readonly Color Card = Theme.Card;
    public static readonly Color CardRim = Theme.CardRim;
    public static readonly Color Box = Theme.Box;
    public static readonly Color BoxRim = Theme.BoxRim;
    public static readonly Color Row = Theme.Row;
    public static readonly Color Go = Theme.Go;
    public static readonly Color Away = Theme.Away;
    public static readonly Color Danger = Theme.Danger;
    public static readonly Color Plain = Theme.Plain;
    public static readonly Color Quiet = Theme.Quiet;

    public static GameObject Child(Transform parent, string name, float x, float y) => Ui.Child(parent.GameObject, name, x, y);

    public static Label Text(Transform parent, string name, float x, float y, float w, float h, string text, float size, Color color, TextAlign align = TextAlign.Center) =>
        Ui.Label(parent.GameObject, name, text, x, y, w, h, size, align, color);

    public static Image Icon(Transform parent, string name, float x, float y, float size, string icon) =>
        Ui.Icon(parent.GameObject, name, icon, x, y, size);

    public static GameObject Dim(Transform parent, string name, float alpha = 0.55f) =>
        Ui.Shade(parent.GameObject, name, Color.Black.WithAlpha(alpha));

    public static Panel CardPanel(Transform parent, string name, float x, float y, float w, float h) =>
        Ui.Frame(parent.GameObject, name, x, y, w, h);

    public static Panel BoxPanel(Transform parent, string name, float x, float y, float w, float h, Color? color = null) =>
        Ui.Box(parent.GameObject, name, x, y, w, h, color);

    public static Button TextButton(Transform parent, string name, float x, float y, float w, float h, string text, Color color, float size = 28) =>
        Ui.TextButton(parent.GameObject, name, text, x, y, w, h, size, color);

    public static Button IconButton(Transform parent, string name, float x, float y, float w, float h, string icon, string caption, Color color) =>
        Ui.IconButton(parent.GameObject, name, icon, caption, x, y, w, h, color);

    public static Button CloseButton(Transform card, float w, float h) => Ui.CloseButton(card.GameObject, w, h);

    public static (GameObject Screen, Transform Card, Button Close) Screen(Transform parent, string name, string title, float w = 1180, float h = 650)
    {
        var s = Ui.Screen(parent.GameObject, name, title, w, h);
        return (s.Root, s.Card.Transform, s.Close);
    }

    public static (GameObject Popup, Transform Card) Popup(Transform parent, string name, string title, float w, float h, Color? titleColor = null)
    {
        var p = Ui.Popup(parent.GameObject, name, title, w, h, titleColor ?? Theme.Gold, 40);
        return (p.Root, p.Card.Transform);
    }

    public static ScrollView List(Transform parent, string name, float x, float y, float w, float h, float spacing = 6) =>
        Ui.ScrollList(parent.GameObject, name, x, y, w, h, spacing).Transform.Parent!.GameObject.GetComponent<ScrollView>()!;

    public static InputField Field(Transform parent, string name, float x, float y, float w, float h, string placeholder, int limit) =>
        Ui.TextField(parent.GameObject, name, x, y, w, h, placeholder, limit);

    public static void Paint(Button b, Color c) => Theme.Paint(b, c);
}
