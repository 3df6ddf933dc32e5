/*
 * Builds the compound shapes of the pictures from the few primitives of IDraw, and holds no state.
 * Arc and the outline helpers go through Stroke, which lays down lines and then dots at the
 * joints. Angles are in degrees, counterclockwise where y points up. T and A are the colour
 * shorthands for tinting and fading.
 */
using System.Numerics;

namespace Quellmoor.Game;

/// <summary>Small drawing helpers shared by the pictures: round-capped strokes, arcs, stars, outlines.</summary>
internal static class Paint
{
    public static Vector2 V(float x, float y) => new(x, y);

    /// <summary>Deterministic 0..1 noise, so scenery is the same every time it is built.</summary>
    public static float Hash(int i)
    {
        unchecked
        {
            // The arithmetic is meant to wrap, and negative indexes work too.
            var h = (uint)i * 374761393u + 668265263u;
            h = (h ^ (h >> 13)) * 1274126177u;
            // Keeps 24 bits and divides by their largest value, so both 0 and 1 can come out.
            return ((h ^ (h >> 16)) & 0xFFFFFF) / (float)0xFFFFFF;
        }
    }

    public static float Hash(int i, float min, float max) => min + (max - min) * Hash(i);

    public static void Capsule(IDraw d, Vector2 a, Vector2 b, float width, Color c, int segments = 10)
    {
        d.Line(a, b, width, c);
        d.Circle(a, width / 2, c, segments);
        d.Circle(b, width / 2, c, segments);
    }

    public static void Stroke(IDraw d, ReadOnlySpan<Vector2> pts, float width, Color c, bool closed = false, bool roundJoints = true)
    {
        // A closed path has one more segment, from the last point back to the first, which the
        // modulo below provides. A single point in an open path gives no line, just a dot.
        var n = closed ? pts.Length : pts.Length - 1;
        for (var i = 0; i < n; i++)
        {
            d.Line(pts[i], pts[(i + 1) % pts.Length], width, c);
        }
        // Separate lines leave notches at the corners; a dot as wide as the line fills them and
        // rounds the ends.
        if (!roundJoints) return;
        foreach (var p in pts)
        {
            d.Circle(p, width / 2, c, 8);
        }
    }

    public static void Arc(IDraw d, Vector2 center, float radius, float fromDeg, float toDeg, float width, Color c, int segments = 16)
    {
        // One point more than segments, as both ends count. It lives on the stack, so keep
        // segments small, and at least 1.
        Span<Vector2> pts = stackalloc Vector2[segments + 1];
        for (var i = 0; i <= segments; i++)
        {
            var a = (fromDeg + (toDeg - fromDeg) * i / segments) * MathF.PI / 180f;
            pts[i] = center + radius * new Vector2(MathF.Cos(a), MathF.Sin(a));
        }
        Stroke(d, pts, width, c);
    }

    /// <summary>A filled ring sector, as quads; used for crescents and round arrows.</summary>
    public static void Band(IDraw d, Vector2 center, float r0, float r1, float fromDeg, float toDeg, Color c, int segments = 16)
    {
        for (var i = 0; i < segments; i++)
        {
            var a0 = (fromDeg + (toDeg - fromDeg) * i / segments) * MathF.PI / 180f;
            var a1 = (fromDeg + (toDeg - fromDeg) * (i + 1) / segments) * MathF.PI / 180f;
            var u0 = new Vector2(MathF.Cos(a0), MathF.Sin(a0));
            var u1 = new Vector2(MathF.Cos(a1), MathF.Sin(a1));
            d.Quad(center + u0 * r0, center + u0 * r1, center + u1 * r1, center + u1 * r0, c);
        }
    }

    public static void Star(IDraw d, Vector2 c, float outer, float inner, Color color, float rotationDeg = 90)
    {
        // The inner corners, halfway between the tips. They form a convex core, and the five
        // points are added as triangles, so the star needs no concave fill.
        Span<Vector2> pent = stackalloc Vector2[5];
        for (var i = 0; i < 5; i++)
        {
            var ai = (rotationDeg + 36 + i * 72) * MathF.PI / 180f;
            pent[i] = c + inner * new Vector2(MathF.Cos(ai), MathF.Sin(ai));
        }
        d.Polygon(pent, color);
        for (var i = 0; i < 5; i++)
        {
            var ao = (rotationDeg + i * 72) * MathF.PI / 180f;
            var tip = c + outer * new Vector2(MathF.Cos(ao), MathF.Sin(ao));
            // Tip i stands between inner corners i - 1 and i; adding 4 modulo 5 steps back one
            // without going negative.
            d.Triangle(pent[(i + 4) % 5], tip, pent[i], color);
        }
    }

    public static Vector2[] StarPoints(Vector2 c, float outer, float inner, float rotationDeg = 90)
    {
        var pts = new Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            var a = (rotationDeg + i * 36) * MathF.PI / 180f;
            // Even points are tips, odd ones notches, 36 degrees apart.
            pts[i] = c + (i % 2 == 0 ? outer : inner) * new Vector2(MathF.Cos(a), MathF.Sin(a));
        }
        return pts;
    }

    /// <summary>Fills a convex polygon and strokes its edge.</summary>
    public static void OutlinedPoly(IDraw d, ReadOnlySpan<Vector2> pts, Color fill, Color outline, float width)
    {
        d.Polygon(pts, fill);
        Stroke(d, pts, width, outline, closed: true);
    }

    public static void OutlinedCircle(IDraw d, Vector2 c, float r, Color fill, Color outline, float width, int segments = 24)
    {
        // The rim is a larger disc under the fill, so r is the middle of the outline: 0.33 with
        // width 0.07 gives 0.365 and 0.295.
        d.Circle(c, r + width / 2, outline, segments);
        d.Circle(c, r - width / 2, fill, segments);
    }

    /// <summary>An upright box with a darker rim: the usual way props get their outline.</summary>
    public static void Panel(IDraw d, float x, float y, float w, float h, Color fill, Color rim, float rimWidth)
    {
        d.Rect(x, y, w, h, rim);
        d.Rect(x + rimWidth, y + rimWidth, w - 2 * rimWidth, h - 2 * rimWidth, fill);
    }

    /// <summary>
    /// White leaves a colour unchanged, so the multiplication is skipped.
    /// </summary>
    public static Color T(this Color c, Color tint) => tint == Color.White ? c : c.Multiply(tint);

    /// <summary>
    /// Scales the present alpha, where WithAlpha replaces it.
    /// </summary>
    public static Color A(this Color c, float alpha) => c.WithAlpha(c.Af * alpha);
}
