using System.Numerics;

namespace Quellmoor.Engine.Rendering;

public enum TextAlign { Left, Center, Right }

/// <summary>
/// Drawing primitives in local coordinates; <see cref="Transform"/> maps them to virtual canvas pixels
/// (1280×720, y down). The window host draws them with raylib; the headless host never draws.
/// </summary>
public interface IDraw
{
    Matrix3x2 Transform { get; set; }

    void Triangle(Vector2 a, Vector2 b, Vector2 c, Color color);
    void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Color color);
    void Rect(float x, float y, float w, float h, Color color);
    void Circle(Vector2 center, float radius, Color color, int segments = 24);
    void Ellipse(Vector2 center, float rx, float ry, Color color, int segments = 24);
    /// <summary>A convex polygon, filled as a fan from its first point.</summary>
    void Polygon(ReadOnlySpan<Vector2> points, Color color);
    void Line(Vector2 a, Vector2 b, float width, Color color);
    /// <summary>Vertical gradient rectangle: top colour to bottom colour (in local y order).</summary>
    void Gradient(float x, float y, float w, float h, Color top, Color bottom);

    /// <summary>Text at a canvas-space position (ignores <see cref="Transform"/> rotation); size in pixels.</summary>
    void Text(string text, Vector2 position, float size, Color color, TextAlign align = TextAlign.Left);
    Vector2 MeasureText(string text, float size);

    /// <summary>Clips later drawing to a canvas-space rectangle until the matching pop.</summary>
    void PushClip(float x, float y, float w, float h);
    void PopClip();

    /// <summary>
    /// Draws what <paramref name="draw"/> draws, possibly from a picture kept in a slot: a backend that
    /// can cache redraws the slot only when <paramref name="stamp"/> differs from the slot's last one.
    /// <paramref name="bounds"/> (canvas units) holds all the drawing does, so only that part of a kept
    /// picture need be laid down again.
    /// </summary>
    void Layer(int slot, ulong stamp, Action draw, (float X, float Y, float W, float H)? bounds = null) => draw();

    /// <summary>
    /// The opaque colour <paramref name="above"/> leaves where it is drawn over the opaque
    /// <paramref name="below"/>, exactly as this backend blends them; null while the backend does not know
    /// it (yet). A shape drawn in it over nothing but <paramref name="below"/> looks the same, without blending.
    /// </summary>
    Color? Over(Color below, Color above) => null;
}

/// <summary>Extras built from the primitives.</summary>
public static class DrawExtensions
{
    public static void RoundedRect(this IDraw d, float x, float y, float w, float h, float r, Color color)
    {
        r = MathF.Max(0, MathF.Min(r, MathF.Min(w, h) / 2));
        // Pieces that never overlap, so translucent panels blend evenly.
        d.Rect(x + r, y, w - 2 * r, h, color);
        d.Rect(x, y + r, r, h - 2 * r, color);
        d.Rect(x + w - r, y + r, r, h - 2 * r, color);
        if (r <= 0) return;
        Corner(d, new Vector2(x + r, y + r), 2, r, color);
        Corner(d, new Vector2(x + w - r, y + r), 3, r, color);
        Corner(d, new Vector2(x + w - r, y + h - r), 0, r, color);
        Corner(d, new Vector2(x + r, y + h - r), 1, r, color);
    }

    private const int CornerSegments = 8;

    // The unit quarter circles, each from its start angle (0, 90, 180, 270 degrees) on: every panel and
    // button draws four corners a frame, so the sines are worked out once.
    private static readonly Vector2[] CornerPoints = MakeCornerPoints();

    private static Vector2[] MakeCornerPoints()
    {
        var pts = new Vector2[4 * (CornerSegments + 1)];
        for (var q = 0; q < 4; q++)
        {
            for (var i = 0; i <= CornerSegments; i++)
            {
                var (s, co) = MathF.SinCos(q * MathF.PI / 2 + i * (MathF.PI / 2) / CornerSegments);
                pts[q * (CornerSegments + 1) + i] = new Vector2(co, s);
            }
        }
        return pts;
    }

    private static void Corner(IDraw d, Vector2 c, int quarter, float r, Color color)
    {
        Span<Vector2> pts = stackalloc Vector2[CornerSegments + 2];
        pts[0] = c;
        var unit = CornerPoints.AsSpan(quarter * (CornerSegments + 1), CornerSegments + 1);
        for (var i = 0; i < unit.Length; i++) pts[i + 1] = c + r * unit[i];
        d.Polygon(pts, color);
    }

    /// <summary>The outline of a rounded rectangle, <paramref name="width"/> thick, inside its bounds.</summary>
    public static void RoundedOutline(this IDraw d, float x, float y, float w, float h, float r, float width, Color color)
    {
        r = MathF.Max(width, MathF.Min(r, MathF.Min(w, h) / 2));
        var half = width / 2;
        d.Rect(x + r, y, w - 2 * r, width, color);
        d.Rect(x + r, y + h - width, w - 2 * r, width, color);
        d.Rect(x, y + r, width, h - 2 * r, color);
        d.Rect(x + w - width, y + r, width, h - 2 * r, color);
        (float Cx, float Cy, float From)[] corners = [(x + r, y + r, MathF.PI), (x + w - r, y + r, -MathF.PI / 2), (x + w - r, y + h - r, 0), (x + r, y + h - r, MathF.PI / 2)];
        const int segments = 8;
        foreach (var (cx, cy, from) in corners)
        {
            var c = new Vector2(cx, cy);
            var rr = r - half;
            for (var i = 0; i < segments; i++)
            {
                var a0 = from + MathF.PI / 2 * i / segments;
                var a1 = from + MathF.PI / 2 * (i + 1) / segments;
                d.Line(c + rr * new Vector2(MathF.Cos(a0), MathF.Sin(a0)), c + rr * new Vector2(MathF.Cos(a1), MathF.Sin(a1)), width, color);
            }
        }
    }

    public static void Ring(this IDraw d, Vector2 c, float radius, float width, Color color, int segments = 32)
    {
        for (var i = 0; i < segments; i++)
        {
            var a0 = i * MathF.Tau / segments;
            var a1 = (i + 1) * MathF.Tau / segments;
            d.Line(c + radius * new Vector2(MathF.Cos(a0), MathF.Sin(a0)), c + radius * new Vector2(MathF.Cos(a1), MathF.Sin(a1)), width, color);
        }
    }
}
