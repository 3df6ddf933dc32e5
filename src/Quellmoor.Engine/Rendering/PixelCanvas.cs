/*
 * Rasterises convex shapes into a float buffer and turns the result into an RGBA image. The shape
 * methods reduce their input to a list of corner points and hand it to Fill, which applies
 * Transform, limits the work to the current clip, counts the samples inside each pixel and passes
 * that coverage to Blend. Shapes are blended in call order, so later ones lie on top. ToImage can
 * be called once the drawing is done and leaves the buffer unchanged.
 */
using System.Numerics;

namespace Quellmoor.Engine.Rendering;

/// <summary>
/// <see cref="IDraw"/> into pixels in memory, without a window or a graphics driver: pictures the game
/// needs before (or without) a window, such as its icon. Every shape is filled with 4×4 samples a pixel,
/// so edges come out smooth at icon sizes. Text is not drawn here.
/// </summary>
public sealed class PixelCanvas : IDraw
{
    private const int Grid = 4;

    // Premultiplied red, green, blue, alpha, 0..1.
    private readonly float[] _px;
    private readonly Stack<(int X0, int Y0, int X1, int Y1)> _clips = new();
    /// <summary>
    /// Whole pixels, with X1 and Y1 exclusive. It starts as the full canvas and PushClip can only
    /// shrink it, which keeps the indices in Blend within the buffer.
    /// </summary>
    private (int X0, int Y0, int X1, int Y1) _clip;

    public PixelCanvas(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        Width = width;
        Height = height;
        _px = new float[width * height * 4];
        _clip = (0, 0, width, height);
    }

    public int Width { get; }
    public int Height { get; }
    public Matrix3x2 Transform { get; set; } = Matrix3x2.Identity;

    public void Triangle(Vector2 a, Vector2 b, Vector2 c, Color color) => Fill([a, b, c], color);

    public void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Color color) => Fill([a, b, c, d], color);

    public void Rect(float x, float y, float w, float h, Color color) =>
        Fill([new(x, y), new(x + w, y), new(x + w, y + h), new(x, y + h)], color);

    public void Circle(Vector2 center, float radius, Color color, int segments = 24) => Ellipse(center, radius, radius, color, segments);

    public void Ellipse(Vector2 center, float rx, float ry, Color color, int segments = 24)
    {
        segments = Math.Max(3, segments);
        // Small outlines live on the stack; above 256 points the heap is used, so a large segment
        // count cannot overflow the stack.
        Span<Vector2> pts = segments <= 256 ? stackalloc Vector2[segments] : new Vector2[segments];
        for (var i = 0; i < segments; i++)
        {
            var (s, c) = MathF.SinCos(i * MathF.Tau / segments);
            pts[i] = center + new Vector2(c * rx, s * ry);
        }
        Fill(pts, color);
    }

    public void Polygon(ReadOnlySpan<Vector2> points, Color color) => Fill(points, color);

    public void Line(Vector2 a, Vector2 b, float width, Color color)
    {
        var along = b - a;
        // A line without length has no direction, and normalising its side vector would give NaN.
        if (along.LengthSquared() < 1e-12f) return;
        var side = Vector2.Normalize(new Vector2(-along.Y, along.X)) * (width / 2);
        Fill([a + side, b + side, b - side, a - side], color);
    }

    public void Gradient(float x, float y, float w, float h, Color top, Color bottom)
    {
        if (h == 0) return;
        // The shade function receives local coordinates, so the gradient turns and scales with
        // Transform. Lerp clamps the fraction for pixel centres just outside the rectangle.
        Fill([new(x, y), new(x + w, y), new(x + w, y + h), new(x, y + h)], top, local => top.Lerp(bottom, (local.Y - y) / h));
    }

    public void Text(string text, Vector2 position, float size, Color color, TextAlign align = TextAlign.Left) =>
        throw new NotSupportedException("A pixel canvas draws shapes only, no text.");

    public Vector2 MeasureText(string text, float size) =>
        throw new NotSupportedException("A pixel canvas draws shapes only, no text.");

    public void PushClip(float x, float y, float w, float h)
    {
        _clips.Push(_clip);
        // Clips are in canvas pixels and ignore Transform. Edges round outwards to whole pixels,
        // then are cut to the enclosing clip; if the two do not meet, the range is empty and
        // Fill's loops do not run.
        _clip = (Math.Max(_clip.X0, (int)MathF.Floor(x)), Math.Max(_clip.Y0, (int)MathF.Floor(y)),
            Math.Min(_clip.X1, (int)MathF.Ceiling(x + w)), Math.Min(_clip.Y1, (int)MathF.Ceiling(y + h)));
    }

    public void PopClip()
    {
        // A pop without a matching push does nothing.
        if (_clips.Count > 0) _clip = _clips.Pop();
    }

    /// <summary>The picture as straight-alpha RGBA bytes, row by row from the top.</summary>
    public RgbaImage ToImage()
    {
        var bytes = new byte[_px.Length];
        for (var i = 0; i < _px.Length; i += 4)
        {
            var a = _px[i + 3];
            // Untouched pixels stay transparent black, and the division by alpha below never meets
            // zero.
            if (a <= 0) continue;
            // Dividing by alpha undoes the premultiplication: a stored red of 0.5 at alpha 0.5
            // comes out as 255.
            for (var k = 0; k < 3; k++) bytes[i + k] = ToByte(_px[i + k] / a);
            bytes[i + 3] = ToByte(a);
        }
        return new RgbaImage(Width, Height, bytes);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);

    private void Fill(ReadOnlySpan<Vector2> local, Color color, Func<Vector2, Color>? shade = null)
    {
        // With a shade function the colours come from it, so a transparent first colour, as in a
        // gradient that fades in, must not end the fill.
        if (local.Length < 3 || (color.A == 0 && shade == null)) return;
        Span<Vector2> p = local.Length <= 256 ? stackalloc Vector2[local.Length] : new Vector2[local.Length];
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var i = 0; i < local.Length; i++)
        {
            p[i] = Vector2.Transform(local[i], Transform);
            min = Vector2.Min(min, p[i]);
            max = Vector2.Max(max, p[i]);
        }
        // Which way round the points go, so "inside" is the same side of every edge.
        var area = 0f;
        // The sum is twice the signed area. Its sign changes when Transform mirrors the shape, so
        // both windings fill alike.
        for (var i = 0; i < p.Length; i++) area += Cross(p[i], p[(i + 1) % p.Length]);
        // Points on one line enclose nothing and give no usable sign.
        if (MathF.Abs(area) < 1e-9f) return;
        var turn = MathF.Sign(area);

        var x0 = Math.Max(_clip.X0, (int)MathF.Floor(min.X));
        var y0 = Math.Max(_clip.Y0, (int)MathF.Floor(min.Y));
        var x1 = Math.Min(_clip.X1, (int)MathF.Ceiling(max.X));
        var y1 = Math.Min(_clip.Y1, (int)MathF.Ceiling(max.Y));
        Matrix3x2.Invert(Transform, out var toLocal);
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var inside = 0;
                for (var sy = 0; sy < Grid; sy++)
                {
                    for (var sx = 0; sx < Grid; sx++)
                    {
                        // Samples sit at the centres of the sub-cells: 0.125, 0.375, 0.625 and
                        // 0.875 across the pixel.
                        if (Inside(p, turn, new Vector2(x + (sx + 0.5f) / Grid, y + (sy + 0.5f) / Grid))) inside++;
                    }
                }
                if (inside == 0) continue;
                // The shade is taken once a pixel, at its centre; only coverage is sampled more
                // finely.
                var c = shade?.Invoke(Vector2.Transform(new Vector2(x + 0.5f, y + 0.5f), toLocal)) ?? color;
                // With 8 of the 16 samples inside, coverage is 0.5.
                Blend(x, y, c, (float)inside / (Grid * Grid));
            }
        }
    }

    private static bool Inside(ReadOnlySpan<Vector2> p, float turn, Vector2 at)
    {
        for (var i = 0; i < p.Length; i++)
        {
            // A point is inside when it lies on the inner side of every edge, a test that suits
            // convex outlines only. A point exactly on an edge gives 0 and counts as inside.
            if (Cross(p[(i + 1) % p.Length] - p[i], at - p[i]) * turn < 0) return false;
        }
        return true;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    private void Blend(int x, int y, Color c, float coverage)
    {
        var a = c.Af * coverage;
        if (a <= 0) return;
        var i = (y * Width + x) * 4;
        var keep = 1 - a;
        // Source-over on premultiplied values: opaque white at coverage 0.5 over an empty pixel
        // stores 0.5 in all four channels, and a second such layer raises them to 0.75.
        _px[i] = c.Rf * a + _px[i] * keep;
        _px[i + 1] = c.Gf * a + _px[i + 1] * keep;
        _px[i + 2] = c.Bf * a + _px[i + 2] * keep;
        _px[i + 3] = a + _px[i + 3] * keep;
    }
}
