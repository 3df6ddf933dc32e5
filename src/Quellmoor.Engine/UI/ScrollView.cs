using System.Numerics;

namespace Quellmoor.Engine.UI;

/// <summary>
/// A clipped, scrollable area. Its first child is the content; a layout on the content arranges the
/// rows or cells, and the wheel or a drag scrolls it.
/// </summary>
public sealed class ScrollView : Widget
{
    private float _dragFromY;
    private float _dragStartOffset;

    public float Offset { get; set; }
    public Color Background { get; set; } = Color.Clear;
    public override bool RaycastTarget { get; set; } = true;

    public Transform? Content => Transform.ChildCount > 0 ? Transform.GetChild(0) : null;
    public float ContentHeight { get; internal set; }
    public float MaxOffset => MathF.Max(0, ContentHeight - Size.Y);

    internal override void PointerDown(Vector2 p)
    {
        _dragFromY = p.Y;
        _dragStartOffset = Offset;
    }

    internal override void PointerDrag(Vector2 p) => Offset = Math.Clamp(_dragStartOffset - (p.Y - _dragFromY), 0, MaxOffset);

    internal override void Scroll(float amount) => Offset = Math.Clamp(Offset - amount * 60, 0, MaxOffset);

    public void ScrollTo(float offset) => Offset = Math.Clamp(offset, 0, MaxOffset);

    public override void Draw(IDraw d)
    {
        var (x, y, w, h) = Rect;
        if (Background.A > 0) d.RoundedRect(x, y, w, h, 10, Background);
        if (MaxOffset > 0)
        {
            var barH = MathF.Max(30, h * h / ContentHeight);
            var barY = y + (h - barH) * (Offset / MaxOffset);
            d.RoundedRect(x + w - 8, barY, 6, barH, 3, Color.White.WithAlpha(0.4f));
        }
    }
}
