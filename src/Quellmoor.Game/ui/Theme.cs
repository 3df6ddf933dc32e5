namespace Quellmoor.Game;

/// <summary>
/// The interface's one look: colours, text sizes, corners and the button faces. Every screen takes
/// its colours from here, so a change of look is one edit.
/// </summary>
public static class Theme
{
    // Text.
    public static readonly Color Ink = Color.Hex(0xFFF6E0);
    public static readonly Color Muted = Color.Hex(0xD9C9A8);
    public static readonly Color Warning = Color.Hex(0xFF7A66);
    public static readonly Color Gold = Color.Hex(0xFFD45A);
    /// <summary>Text on the bright sky of the menus.</summary>
    public static readonly Color DarkInk = Color.Hex(0x1E2A38);

    // Frames.
    public static readonly Color Card = Color.Hex(0x2B2118, 238);
    public static readonly Color CardRim = Color.Hex(0xC9943E);
    public static readonly Color Box = Color.Hex(0x2B2118);
    public static readonly Color BoxRim = Color.Hex(0x8A6A3A);
    // Deep enough that what a modal cuts in half recedes behind it.
    public static readonly Color Shade = Color.Black.WithAlpha(0.62f);
    public static readonly Color Field = Color.Hex(0xF7F3E8);
    /// <summary>A row of a list on a card, and the player's own row.</summary>
    public static readonly Color Row = Color.Hex(0x3A2D20);
    public static readonly Color OwnRow = Color.Hex(0x4A3A22);
    public static readonly Color ListBack = Color.Black.WithAlpha(0.18f);
    /// <summary>A level marker on a shop card: a level on sale, and one the player owns.</summary>
    public static readonly Color LevelOnSale = Color.Hex(0x5A4A38);
    public static readonly Color LevelOwned = Gold;

    // Buttons: the colour says what a button does.
    /// <summary>Go on: play, start, resume, buy.</summary>
    public static readonly Color Go = Color.Hex(0x5DAA3F);
    /// <summary>Go elsewhere: main menu, back.</summary>
    public static readonly Color Away = Color.Hex(0x3F86C8);
    /// <summary>Stop or leave: quit, fire.</summary>
    public static readonly Color Danger = Color.Hex(0xD2483C);
    /// <summary>Everything else.</summary>
    public static readonly Color Plain = Color.Hex(0xE8A33D);
    public static readonly Color Quiet = Color.Hex(0x6B5A48);
    public static readonly Color Lift = Color.Hex(0x4D7FA8);

    // Text sizes in canvas pixels.
    public const float TitleSize = 48;
    public const float BodySize = 24;
    public const float CaptionSize = 15;
    public const float ButtonTextSize = 28;

    // Corners and rims.
    public const float CardCorner = 22;
    public const float CardRimWidth = 4;
    public const float ButtonCorner = 18;

    /// <summary>The keyboard and pad focus: a gold rim with a dark edge round the focused control.</summary>
    public static readonly Color FocusRim = Gold;

    public static void FocusRing(IDraw d, Widget w)
    {
        var (x, y, width, h) = w.Rect;
        var r = (w is Button b ? b.CornerRadius : 10) + 6;
        d.RoundedOutline(x - 9, y - 9, width + 18, h + 18, r + 3, 8, Color.Black.WithAlpha(0.6f));
        d.RoundedOutline(x - 7, y - 7, width + 14, h + 14, r + 1, 5, FocusRim);
        d.RoundedOutline(x - 4, y - 4, width + 8, h + 8, r - 2, 2, Color.White.WithAlpha(0.85f));
    }

    /// <summary>A button's face in a colour, lighter under the pointer and darker while held.</summary>
    public static void Paint(Button b, Color c)
    {
        b.Normal = c;
        b.Hover = c.Lighter(0.18f);
        b.Pressed = c.Darker(0.75f);
    }
}
