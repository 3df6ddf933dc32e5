namespace Quellmoor.Engine.UI;

/// <summary>A plain rectangle; by default it blocks the pointer, so a panel over others is modal.</summary>
public sealed class Panel : Widget
{
    public Color Color { get; set; } = Color.Hex(0x203040, 220);
    public float CornerRadius { get; set; } = 12;
    public Color BorderColor { get; set; } = Color.Clear;
    public float BorderWidth { get; set; } = 3;
    public override bool RaycastTarget { get; set; } = true;

    /// <summary>
    /// Seconds (real time) after this modal panel comes on top during which Enter, Space and the pad's A
    /// press nothing, so a key still pressed for the game cannot choose for the player.
    /// </summary>
    public float PressDelay { get; set; }

    /// <summary>
    /// The panel ends a stretch of play in which the player hammers the fire key: Space never presses
    /// its controls, and the pad's A only after every pad button has been let go since it came on top.
    /// Enter (after <see cref="PressDelay"/>) and the pointer still choose.
    /// </summary>
    public bool IgnoresPlayKeys { get; set; }

    public override void Draw(IDraw d)
    {
        var (x, y, w, h) = Rect;
        var fill = Color;
        if (BorderColor.A > 0)
        {
            d.RoundedRect(x - BorderWidth, y - BorderWidth, w + 2 * BorderWidth, h + 2 * BorderWidth, CornerRadius + BorderWidth, BorderColor);
            // The rim lies under the whole panel: over an opaque one a translucent panel is one opaque colour.
            if (BorderColor.A == 255 && BorderWidth >= 0 && Color.A is > 0 and < 255 && d.Over(BorderColor, Color) is { } over) fill = over;
        }
        if (fill.A > 0) d.RoundedRect(x, y, w, h, CornerRadius, fill);
    }
}
