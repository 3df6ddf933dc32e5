/*
 * Paints one frame of the intro from the player's progress and the widget's Rect, keeping nothing
 * between calls, so any moment can be drawn in any order. The layers go from back to front: sky,
 * sun, hills and tower, arrow, title. Progress is used as a fraction from 0 to 1, and y grows
 * downwards here, unlike in the icons.
 */
using System.Numerics;
using Color = Quellmoor.Engine.Rendering.Color;

namespace Quellmoor.Game;

/// <summary>The intro "video": dawn over the tower, an arrow across the sky, the title. Driven by the player's time.</summary>
public sealed class IntroAnimation : Widget
{
    /// <summary>
    /// Starts out null despite its type, and Draw reads it at once, so it must be set before the
    /// first frame.
    /// </summary>
    public VideoPlayer video = null!;

    public override void Draw(IDraw d)
    {
        var t = video.Progress;
        var (x, y, w, h) = Rect;
        d.Gradient(x, y, w, h, Color.Hex(0x0B1026).Lerp(Color.Hex(0x3B6FB6), t), Color.Hex(0x3A2A4A).Lerp(Color.Hex(0xF3B26B), t));

        // The sun rises behind the hills.
        var sun = new Vector2(x + w * 0.3f, y + h * (1.0f - 0.42f * Ease(t)));
        // Positions follow the size of Rect, but radii are fixed. The centre climbs from the
        // bottom edge to 0.58 of the height.
        d.Circle(sun, 120, Color.Hex(0xFFD27A).WithAlpha(0.25f), 48);
        d.Circle(sun, 80, Color.Hex(0xFFE3A3), 48);

        // Hills and the tower in silhouette.
        var hill = Color.Hex(0x1C2B3A).Lerp(Color.Hex(0x2F5B3A), t);
        d.Ellipse(new Vector2(x + w * 0.2f, y + h * 1.05f), w * 0.45f, h * 0.32f, hill.Lighter(0.1f), 48);
        d.Ellipse(new Vector2(x + w * 0.8f, y + h * 1.1f), w * 0.5f, h * 0.35f, hill, 48);
        var tx = x + w * 0.8f;
        var ty = y + h * 0.38f;
        var stone = Color.Hex(0x141C26).Lerp(Color.Hex(0x4A4F5C), t);
        // The height left below the tower's top, so the wall always reaches the bottom edge.
        d.Rect(tx - 60, ty, 120, h - (ty - y), stone);
        for (var i = 0; i < 4; i++) d.Rect(tx - 60 + i * 34, ty - 26, 20, 28, stone);
        d.Rect(tx - 12, ty + 50, 24, 40, Color.Hex(0xFFD27A).WithAlpha(0.6f + 0.4f * t));
        d.Line(new Vector2(tx, ty - 26), new Vector2(tx, ty - 110), 4, stone);
        d.Triangle(new Vector2(tx, ty - 110), new Vector2(tx + 50, ty - 95), new Vector2(tx, ty - 80), Color.Hex(0xC0392B));

        // An arrow crosses the sky.
        var ap = Math.Clamp((t - 0.15f) / 0.5f, 0f, 1f);
        // The flight lasts from t = 0.15 to 0.65. The strict bounds hide the arrow outside it,
        // where clamping would leave it standing still.
        if (ap > 0 && ap < 1)
        {
            var head = new Vector2(x + w * (1.05f - 1.2f * ap), y + h * (0.35f - 0.12f * MathF.Sin(ap * MathF.PI)));
            var tail = head + new Vector2(110, -14 * MathF.Cos(ap * MathF.PI));
            d.Line(head, tail, 4, Color.Hex(0x6B4A2B));
            d.Triangle(head + new Vector2(-16, 0), head + new Vector2(4, -8), head + new Vector2(4, 8), Color.Hex(0xC8CED6));
            d.Triangle(tail, tail + new Vector2(18, -10), tail + new Vector2(10, 0), Color.Hex(0xE74C3C));
            d.Triangle(tail, tail + new Vector2(18, 10), tail + new Vector2(10, 0), Color.Hex(0xE74C3C));
        }

        // The title fades in.
        var ta = Math.Clamp((t - 0.45f) / 0.3f, 0f, 1f);
        // Fades in from t = 0.45 to 0.75, then stays.
        if (ta > 0)
        {
            // The shadow goes first, offset and at half the title's alpha.
            d.Text("Quellmoor", new Vector2(x + w / 2 + 4, y + h * 0.2f + 5), 110, Color.Black.WithAlpha(0.5f * ta), TextAlign.Center);
            d.Text("Quellmoor", new Vector2(x + w / 2, y + h * 0.2f), 110, Color.Hex(0xFFF3D6).WithAlpha(ta), TextAlign.Center);
            d.Text("Hold the tower", new Vector2(x + w / 2, y + h * 0.2f + 130), 36, Color.Hex(0xFFE3A3).WithAlpha(ta), TextAlign.Center);
        }
    }

    /// <summary>
    /// Starts fast and slows down: 0.5 gives 0.75.
    /// </summary>
    private static float Ease(float t) => 1 - (1 - t) * (1 - t);
}
