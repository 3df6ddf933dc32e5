using System.Numerics;

namespace Quellmoor.Game;

/// <summary>
/// The interface kit: every screen (battle HUD and menus) is built from these helpers in the colours
/// of <see cref="Theme"/>, and every button they make plays <see cref="ClickSound"/>.
/// <para>
/// A screen is a <see cref="UICanvas"/> object (1280×720 canvas pixels, y down); each helper takes
/// the parent object, a name (tests and code find widgets by it), the centre relative to the parent,
/// and a size. A panel is built like this:
/// </para>
/// <code>
/// var canvas = new GameObject("Canvas");
/// canvas.AddComponent&lt;UICanvas&gt;();
/// var shop = Ui.Popup(canvas, "ShopPanel", "SHOP", 900, 560);          // shade + titled card, centred
/// var list = Ui.ScrollGrid(shop.Card, "Items", 0, 30, 820, 400, 4, new(190, 180));
/// foreach (var item in items)
/// {
///     var cell = Ui.Frame(list, item.Name, 0, 0, 190, 180);             // the grid places each cell
///     Ui.Icon(cell.GameObject, "Icon", item.Icon, 0, -30, 80);
///     Ui.TextButton(cell.GameObject, "Buy", "BUY", 0, 55, 150, 50, color: Theme.Go).AddListener(...);
/// }
/// Ui.TextButton(shop.Card, "Close", "CLOSE", 0, 240, 220, 60, color: Theme.Away).AddListener(shop.Hide);
/// shop.Hide();
/// </code>
/// Children of a frame are placed relative to its centre; children of a list or grid are placed by
/// its layout. A popup's card blocks the pointer, so what lies under it cannot be pressed.
/// </summary>
public static class Ui
{
    public static GameObject Child(GameObject parent, string name, float x, float y)
    {
        var o = new GameObject(name);
        o.Transform.SetParent(parent.Transform);
        o.Transform.LocalPosition = new Vector3(x, y, 0);
        return o;
    }

    // ------------------------------------------------------------ text and pictures

    public static Label Label(GameObject parent, string name, string text, float x, float y, float w, float h,
        float size = Theme.BodySize, TextAlign align = TextAlign.Center, Color? color = null)
    {
        var l = Child(parent, name, x, y).AddComponent<Label>();
        l.Text = text;
        l.Size = new Vector2(w, h);
        l.FontSize = size;
        l.Align = align;
        l.Color = color ?? Theme.Ink;
        return l;
    }

    /// <summary>A square interface picture by its name in <see cref="Art.IconNames"/>.</summary>
    public static Image Icon(GameObject parent, string name, string icon, float x, float y, float size)
    {
        var img = Child(parent, name, x, y).AddComponent<Image>();
        img.Size = new Vector2(size, size);
        img.Sprite = Art.Icon(icon);
        return img;
    }

    // ------------------------------------------------------------ buttons

    public static Button TextButton(GameObject parent, string name, string text, float x, float y, float w, float h,
        float size = Theme.ButtonTextSize, Color? color = null)
    {
        var b = Button(parent, name, x, y, w, h, color ?? Theme.Plain);
        Label(b.GameObject, "Label", text, 0, -2, w - 16, h - 10, size);
        return b;
    }

    /// <summary>A button with a picture; with a caption, a smaller picture above the caption.</summary>
    public static Button IconButton(GameObject parent, string name, string icon, float x, float y, float w, float h,
        Color? color = null, string? caption = null)
    {
        var b = Button(parent, name, x, y, w, h, color ?? Theme.Quiet);
        if (caption is null)
        {
            Icon(b.GameObject, "Icon", icon, 0, -4, MathF.Min(w, h) * 0.55f);
            return b;
        }
        Icon(b.GameObject, "Icon", icon, 0, -h * 0.14f, h * 0.5f);
        Label(b.GameObject, "Label", caption, 0, h * 0.3f, w - 8, 28, 20);
        return b;
    }

    /// <summary>A round button with an icon on a drawn face (rim, body, highlight).</summary>
    public static Button RoundButton(GameObject parent, string name, string icon, float x, float y, float diameter,
        Color color, float iconSize)
    {
        var b = Button(parent, name, x, y, diameter, diameter, color);
        b.CornerRadius = diameter / 2;
        b.Sprite = Art.RoundButton(color);
        Icon(b.GameObject, "Icon", icon, 0, -diameter * 0.03f, iconSize);
        return b;
    }

    /// <summary>
    /// A buy button: its label "Coin" takes the price, and a coin is drawn beside a price (not beside a
    /// word such as "Select"); a price beyond the player's coins is drawn dimmed with what is missing.
    /// It clicks on the press, so its owner may replace its click handlers.
    /// </summary>
    public static Button PriceButton(GameObject parent, string name, float x, float y, float w, float h)
    {
        var b = Button(parent, name, x, y, w, h, Theme.Go, clickOnPress: true);
        var price = Label(b.GameObject, "Coin", "", 0, -2, w - 10, h - 4, Theme.ButtonTextSize);
        var coin = Child(b.GameObject, "CoinIcon", 0, -2).AddComponent<CoinMark>();
        coin.Size = new Vector2(30, 30);
        coin.Price = price;
        var missing = Label(b.GameObject, "Missing", "", 0, h / 2 - 12, w - 10, 18, Theme.CaptionSize, color: Theme.Ink);
        missing.GameObject.SetActive(false);
        var tag = b.GameObject.AddComponent<PriceTag>();
        (tag.button, tag.price, tag.missing, tag.coin) = (b, price, missing, coin);
        return b;
    }

    private static Button Button(GameObject parent, string name, float x, float y, float w, float h, Color color, bool clickOnPress = false)
    {
        var b = Child(parent, name, x, y).AddComponent<Button>();
        b.Size = new Vector2(w, h);
        b.CornerRadius = Theme.ButtonCorner;
        Theme.Paint(b, color);
        if (clickOnPress) b.AddPressListener(ClickSound.Play);
        else b.AddListener(ClickSound.Play);
        return b;
    }

    // ------------------------------------------------------------ frames

    /// <summary>A plain rectangle; it blocks the pointer.</summary>
    public static Panel Panel(GameObject parent, string name, float x, float y, float w, float h, Color? color = null)
    {
        var p = Child(parent, name, x, y).AddComponent<Panel>();
        p.Size = new Vector2(w, h);
        if (color is { } c) p.Color = c;
        return p;
    }

    /// <summary>The card every panel sits on: dark, with a rim.</summary>
    public static Panel Frame(GameObject parent, string name, float x, float y, float w, float h, Color? rim = null)
    {
        var p = Panel(parent, name, x, y, w, h, Theme.Card);
        p.BorderColor = rim ?? Theme.CardRim;
        p.BorderWidth = Theme.CardRimWidth;
        p.CornerRadius = Theme.CardCorner;
        return p;
    }

    /// <summary>A card with its title at the top; the title label is named "Title".</summary>
    public static Panel TitledFrame(GameObject parent, string name, string title, float x, float y, float w, float h,
        Color? titleColor = null, float titleSize = Theme.TitleSize)
    {
        var p = Frame(parent, name, x, y, w, h);
        Label(p.GameObject, "Title", title, 0, -h / 2 + 24 + titleSize / 2, w - 60, titleSize + 12, titleSize, color: titleColor);
        return p;
    }

    /// <summary>A read-out on the HUD: a rounded box that lets the pointer through to the game.</summary>
    public static Panel ReadOut(GameObject parent, string name, float x, float y, float w, float h) =>
        Box(parent, name, x, y, w, h, corner: h / 2);

    /// <summary>A small rimmed box for figures and lines inside a card; it lets the pointer through.</summary>
    public static Panel Box(GameObject parent, string name, float x, float y, float w, float h, Color? color = null, float? corner = null)
    {
        var p = Panel(parent, name, x, y, w, h, color ?? Theme.Box);
        p.BorderColor = Theme.BoxRim;
        p.BorderWidth = 2;
        p.CornerRadius = corner ?? MathF.Min(16, h / 2);
        p.RaycastTarget = false;
        return p;
    }

    /// <summary>Shades the whole canvas and blocks the pointer: the back of a modal panel.</summary>
    public static GameObject Shade(GameObject parent, string name, Color? shade = null)
    {
        var p = Panel(parent, name, 640, 360, 1280, 720, shade ?? Theme.Shade);
        p.CornerRadius = 0;
        return p.GameObject;
    }

    /// <summary>A modal panel: the shade (<see cref="Popup.Root"/>, named <paramref name="name"/>) and a titled card centred on it.</summary>
    public static Popup Popup(GameObject parent, string name, string title, float w, float h,
        Color? titleColor = null, float titleSize = Theme.TitleSize)
    {
        var root = Shade(parent, name);
        var card = TitledFrame(root, "Card", title, 0, 0, w, h, titleColor, titleSize);
        return new Popup(root, card.GameObject, card.GameObject.Transform.Find("Title")!.GameObject.GetComponent<Label>()!);
    }

    /// <summary>A menu screen: a titled card centred on the canvas, its close control at the top right doing <paramref name="close"/>.</summary>
    public static (GameObject Screen, GameObject Card) Screen(GameObject parent, string name, string title, Action close,
        float w = 1180, float h = 650)
    {
        var screen = Child(parent, name, 0, 0);
        var card = TitledFrame(screen, "Card", title, 640, 375, w, h, Theme.Gold, 44);
        card.Transform.Find("Title")!.LocalPosition = new Vector3(0, -h / 2 + 42, 0);
        CloseButton(card.GameObject, w, h).AddListener(close);
        return (screen, card.GameObject);
    }

    /// <summary>The round close control at the top right corner of a card <paramref name="w"/> × <paramref name="h"/>; Escape and B press it.</summary>
    public static Button CloseButton(GameObject card, float w, float h)
    {
        var b = RoundButton(card, "CloseButton", "close", w / 2 - 36, -h / 2 + 36, 58, Theme.Danger, 30);
        b.IsCancel = true;
        return b;
    }

    /// <summary>
    /// A message the player must acknowledge: a popup with a body text and an OK button that closes it.
    /// Starts hidden; <see cref="Alert.Show"/> puts a message up.
    /// </summary>
    public static Alert Alert(GameObject parent, string name, float w = 640, float h = 340)
    {
        var popup = Popup(parent, name, "", w, h);
        var body = Label(popup.Card, "Body", "", 0, -10, w - 60, h - 200, color: Theme.Muted);
        // Messages come from the service too, in sentences of any length.
        body.Wrap = true;
        var ok = TextButton(popup.Card, "OkButton", "OK", 0, h / 2 - 60, 220, 64, color: Theme.Go);
        ok.IsCancel = true;
        var alert = new Alert(popup, body, ok);
        ok.AddListener(popup.Hide);
        popup.Hide();
        return alert;
    }

    /// <summary>A short text in a bright-rimmed card that points at something on screen.</summary>
    public static GameObject Callout(GameObject parent, string name, float x, float y, float w, float h, string text)
    {
        var p = Frame(parent, name, x, y, w, h, Theme.Gold);
        p.CornerRadius = 12;
        Label(p.GameObject, "Text", text, 0, 0, w - 20, h - 10, 26);
        return p.GameObject;
    }

    /// <summary>Icon, caption and a value on the right, as in a card of figures; returns the value.</summary>
    public static Label StatRow(GameObject card, string caption, string icon, float y)
    {
        Icon(card, caption + " Icon", icon, -230, y, 40);
        Label(card, caption + " Caption", caption, -60, y, 300, 40, 28, TextAlign.Left, Theme.Muted);
        return Label(card, caption + " Value", "", 200, y, 140, 44, 34, TextAlign.Right);
    }

    // ------------------------------------------------------------ lists and inputs

    /// <summary>A scrolling column; returns the content object, whose children stack from the top.</summary>
    public static GameObject ScrollList(GameObject parent, string name, float x, float y, float w, float h, float spacing = 8)
    {
        var content = Scroll(parent, name, x, y, w, h);
        var v = content.AddComponent<VerticalLayout>();
        v.Spacing = spacing;
        return content;
    }

    /// <summary>A scrolling grid of equal cells; returns the content object, whose children fill rows.</summary>
    public static GameObject ScrollGrid(GameObject parent, string name, float x, float y, float w, float h,
        int columns, Vector2 cell, float spacing = 10)
    {
        var content = Scroll(parent, name, x, y, w, h);
        var g = content.AddComponent<GridLayout>();
        g.Columns = columns;
        g.Cell = cell;
        g.Spacing = new Vector2(spacing, spacing);
        return content;
    }

    private static GameObject Scroll(GameObject parent, string name, float x, float y, float w, float h)
    {
        var sv = Child(parent, name, x, y).AddComponent<ScrollView>();
        sv.Size = new Vector2(w, h);
        sv.Background = Theme.ListBack;
        return Child(sv.GameObject, "Content", 0, 0);
    }

    /// <summary>A row for a list, built apart and put in by the list: a flat box that lets the pointer through.</summary>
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

    public static InputField TextField(GameObject parent, string name, float x, float y, float w, float h,
        string placeholder = "", int limit = 24)
    {
        var f = Child(parent, name, x, y).AddComponent<InputField>();
        f.Size = new Vector2(w, h);
        f.Placeholder = placeholder;
        f.CharacterLimit = limit;
        f.FontSize = 28;
        return f;
    }

    /// <summary>A caption on the left and a 0..1 slider on the right, in one row <paramref name="w"/> wide.</summary>
    public static Slider SliderRow(GameObject parent, string name, string caption, float x, float y, float w, float value)
    {
        var row = Child(parent, name, x, y);
        Label(row, "Caption", caption, -w / 4, 0, w / 2, 44, 28, TextAlign.Left, Theme.Muted);
        var s = Child(row, "Slider", w / 4, 0).AddComponent<Slider>();
        s.Size = new Vector2(w / 2, 40);
        s.Fill = Theme.Go;
        s.Knob = Theme.Ink;
        s.SetValueWithoutNotify(value);
        return s;
    }

    /// <summary>
    /// The scene's music: a looping player on the object named "backgroundMusic" (the settings screen
    /// finds it by that name), at the stored music volume, full when never set.
    /// </summary>
    public static AudioSource BackgroundMusic(AudioClip clip)
    {
        var music = new GameObject("backgroundMusic").AddComponent<AudioSource>();
        music.Clip = clip;
        music.Loop = true;
        music.Volume = Prefs.GetFloat(StoreKeys.MusicVolume, 1f);
        music.PlayOnStart = true;
        return music;
    }

    /// <summary>
    /// The same for a tune not composed yet: it is composed on another thread and starts once it is
    /// ready, so the first frame does not wait the tenth of a second composing takes.
    /// </summary>
    public static AudioSource BackgroundMusic(Func<AudioClip> compose)
    {
        var music = BackgroundMusic((AudioClip)null!);
        music.GameObject.AddComponent<MusicWhenComposed>().Pending = Task.Run(compose);
        return music;
    }

    private sealed class MusicWhenComposed : Behaviour
    {
        public Task<AudioClip>? Pending;

        protected override void Update()
        {
            if (Pending is not { IsCompleted: true } done) return;
            Pending = null;
            if (done.IsCompletedSuccessfully && GetComponent<AudioSource>() is { } music)
            {
                music.Clip = done.Result;
                music.Play();
            }
            else
            {
                Debug.Log($"error: the music could not be composed: {done.Exception?.GetBaseException().Message}");
            }
        }
    }
}

/// <summary>A modal panel: <see cref="Root"/> shades the screen, <see cref="Card"/> holds the content.</summary>
public sealed record Popup(GameObject Root, GameObject Card, Label Title)
{
    public void Show() => Root.SetActive(true);
    public void Hide() => Root.SetActive(false);
}

/// <summary>A popup that tells the player something, with an OK button that closes it.</summary>
public sealed record Alert(Popup Popup, Label Body, Button Ok)
{
    public bool IsShown => Popup.Root.ActiveSelf;

    public void Show(string title, string message)
    {
        Popup.Title.Text = title;
        Body.Text = message;
        Popup.Show();
    }
}

/// <summary>The interface's click; a shared player that survives scene loads.</summary>
public static class ClickSound
{
    public static void Play()
    {
        if (!World.HasCurrent) return;
        var world = World.Current;
        var o = world.Find("UiSound");
        if (o == null)
        {
            o = new GameObject("UiSound");
            o.KeepAcrossLoads();
            var src = o.AddComponent<AudioSource>();
            src.Clip = Sounds.Effect("Click");
        }
        var s = o.GetComponent<AudioSource>()!;
        s.Volume = Prefs.GetFloat(StoreKeys.SoundVolume, 1f);
        s.Play();
    }
}
