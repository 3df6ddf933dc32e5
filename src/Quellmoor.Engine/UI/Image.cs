using System.Numerics;

namespace Quellmoor.Engine.UI;

public enum FillMethod { Horizontal, Vertical, Radial }

/// <summary>A sprite or a flat colour stretched over its rectangle, partly filled when asked.</summary>
public sealed class Image : Widget
{
    private float _fill = 1f;

    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public FillMethod FillMethod { get; set; } = FillMethod.Radial;
    public float CornerRadius { get; set; }

    /// <summary>0..1; how much of the image shows.</summary>
    public float FillAmount
    {
        get => _fill;
        set => _fill = Math.Clamp(value, 0f, 1f);
    }

    public override void Draw(IDraw d)
    {
        var (x, y, w, h) = Rect;
        if (_fill <= 0) return;
        var clip = _fill < 1 && FillMethod != FillMethod.Radial;
        if (clip)
        {
            // Horizontal keeps the left part, vertical the bottom: at a fill of 0.25 and a height
            // of 100 the clip starts at y + 75.
            if (FillMethod == FillMethod.Horizontal) d.PushClip(x, y, w * _fill, h);
            else d.PushClip(x, y + h * (1 - _fill), w, h * _fill);
        }
        var saved = d.Transform;
        if (Sprite != null)
        {
            var sx = w / Sprite.Size.X;
            var sy = h / Sprite.Size.Y;
            // The negative scale flips the sprite's y axis, and the translation puts its origin at
            // the rectangle's middle.
            d.Transform = Matrix3x2.CreateScale(sx, -sy) * Matrix3x2.CreateTranslation(x + w / 2, y + h / 2) * saved;
            Sprite.Draw(d, Color);
            d.Transform = saved;
        }
        else if (CornerRadius > 0)
        {
            d.RoundedRect(x, y, w, h, CornerRadius, Color);
        }
        else
        {
            d.Rect(x, y, w, h, Color);
        }
        if (clip) d.PopClip();
        if (_fill < 1 && FillMethod == FillMethod.Radial)
        {
            // Shade the part still to come, clockwise from the top.
            var c = new Vector2(x + w / 2, y + h / 2);
            var r = MathF.Max(w, h) * 0.5f;
            // At 0.25 this is angle 0, the right-hand side, and the shade runs from there round to
            // the top.
            var start = -MathF.PI / 2 + _fill * MathF.Tau;
            var end = -MathF.PI / 2 + MathF.Tau;
            // A smaller sector takes fewer triangles: 16 at a fill of 0.5, never under 2.
            var segs = Math.Max(2, (int)((1 - _fill) * 32));
            var shade = Color.Black.WithAlpha(0.55f);
            for (var i = 0; i < segs; i++)
            {
                var a0 = start + (end - start) * i / segs;
                var a1 = start + (end - start) * (i + 1) / segs;
                d.Triangle(c, c + r * new Vector2(MathF.Cos(a0), MathF.Sin(a0)), c + r * new Vector2(MathF.Cos(a1), MathF.Sin(a1)), shade);
            }
        }
    }
}
