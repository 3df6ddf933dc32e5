/*
 * Draws the interface pictures in code, as sprites that each hold a closure taking a drawing
 * target and a tint. Icon's closure hands its name to DrawIcon, a switch whose cases paint back to
 * front with the shapes from Paint, so the order of calls inside a case decides what stays
 * visible. Flame serves the "fire" case alone. The names stand both in IconNames and in the switch
 * with nothing tying the two together, so a new picture has to be added to both. Most coordinates
 * stay within half a unit of the centre.
 */
using System.Numerics;
using static Quellmoor.Game.Paint;

namespace Quellmoor.Game;

public static partial class Art
{
    /// <summary>Every name <see cref="Icon"/> knows.</summary>
    public static readonly IReadOnlyList<string> IconNames =
    [
        "fire", "frost", "stone", "coin", "star", "star_empty", "pause", "play", "up", "down", "bow", "enemy",
        "balloon", "speed", "multishot", "damage", "lock", "home", "retry", "next", "sound", "music", "close",
        "gear", "person", "trophy", "star_small", "star_small_empty", "lock_small",
    ];

    /// <summary>
    /// Shared outline colour. DrawIcon tints it once at the top, so the cases use the result as it
    /// is; tinting it again would multiply twice.
    /// </summary>
    private static readonly Color IconInk = Color.Hex(0x1E1712);
    /// <summary>
    /// Outline width as a share of the box: 7% of its side. A stroke is centred on the edge, so
    /// 0.035 of it lies outside the shape.
    /// </summary>
    private const float IconLine = 0.07f;

    /// <summary>A round button face: rim, body and a soft highlight, drawn in a unit box.</summary>
    public static Sprite RoundButton(Color c) => new("round button", Vector2.One, (d, tint) =>
    {
        // The rim is larger than the body and sits lower. At the bottom it reaches -0.53 against
        // the body's -0.46, a lip of 0.07; at the top the body's 0.48 hides the rim's 0.47. The
        // button therefore looks raised.
        d.Circle(new Vector2(0, -0.03f), 0.5f, c.Darker(0.5f).Multiply(tint), 40);
        d.Circle(new Vector2(0, 0.01f), 0.47f, c.Multiply(tint), 40);
        d.Ellipse(new Vector2(0, 0.2f), 0.32f, 0.16f, Color.White.WithAlpha(0.2f), 28);
    });

    /// <summary>
    /// Interface pictures, drawn in a unit box around the centre (y up): "fire", "frost", "stone", "coin",
    /// "star", "star_empty", "pause", "play", "up", "down", "bow", "enemy", "balloon", "speed", "multishot",
    /// "damage", "lock", "home", "retry", "next", "sound", "music", "close", "gear", "person", "trophy", "star_small", "star_small_empty", "lock_small". An unknown name draws a dot.
    /// </summary>
    public static Sprite Icon(string name) => new("icon " + name, Vector2.One, (d, tint) => DrawIcon(d, name, tint));

    /// <summary>
    /// Names are matched exactly, case included, and nothing is thrown for one that is missing: it
    /// falls through to the dot in the default case.
    /// </summary>
    private static void DrawIcon(IDraw d, string name, Color tint)
    {
        var ink = IconInk.T(tint);
        switch (name)
        {
            case "fire":
                // Three flames nest from large to small. Each centre is lower than the last
                // because a flame's bottom lies 0.4 of its size below its centre: -0.45, about
                // -0.39 and about -0.35, so they share a base while their tips step down.
                Flame(d, V(0, -0.05f), 1f, Color.Hex(0xE8401C).T(tint), ink);
                // The default colour has zero alpha, which Flame takes as "no outline"; only the
                // outermost flame is edged.
                Flame(d, V(0, -0.14f), 0.62f, Color.Hex(0xFF9A1E).T(tint), default);
                Flame(d, V(0, -0.22f), 0.32f, Color.Hex(0xFFE45A).T(tint), default);
                break;
            case "frost":
            {
                d.Circle(Vector2.Zero, 0.46f, Color.Hex(0x2A6EB0).T(tint), 28);
                d.Circle(Vector2.Zero, 0.4f, Color.Hex(0x4FA8E8).T(tint), 28);
                var ice = Color.Hex(0xF2FCFF).T(tint);
                // Six arms, 60 degrees apart, the first pointing straight up because of the added
                // quarter turn.
                for (var i = 0; i < 6; i++)
                {
                    var a = i * MathF.PI / 3 + MathF.PI / 2;
                    var u = new Vector2(MathF.Cos(a), MathF.Sin(a));
                    // The arm's direction turned 90 degrees counterclockwise. Adding and
                    // subtracting it mirrors the two twigs, which leave the arm at 0.2 and end at
                    // 0.3 along it, 0.09 to either side.
                    var n = new Vector2(-u.Y, u.X);
                    Capsule(d, Vector2.Zero, u * 0.33f, 0.07f, ice, 6);
                    Capsule(d, u * 0.2f, u * 0.3f + n * 0.09f, 0.05f, ice, 6);
                    Capsule(d, u * 0.2f, u * 0.3f - n * 0.09f, 0.05f, ice, 6);
                }
                d.Circle(Vector2.Zero, 0.08f, ice, 10);
                break;
            }
            case "stone":
            {
                // Corners go round the edge in order, since OutlinedPoly both fills them and joins
                // each to the next; a new corner must be inserted between its neighbours and keep
                // the shape convex.
                Span<Vector2> rock = [V(-0.44f, -0.2f), V(-0.3f, 0.22f), V(0.0f, 0.4f), V(0.32f, 0.3f), V(0.45f, -0.05f), V(0.3f, -0.36f), V(-0.2f, -0.4f)];
                OutlinedPoly(d, rock, Color.Hex(0x8A847C).T(tint), ink, IconLine);
                Span<Vector2> lit = [V(-0.3f, 0.12f), V(-0.05f, 0.3f), V(0.1f, 0.08f), V(-0.18f, -0.05f)];
                d.Polygon(lit, Color.Hex(0xB8B2A8).T(tint));
                d.Line(V(0.15f, 0.25f), V(0.22f, -0.05f), 0.05f, ink);
                d.Line(V(0.22f, -0.05f), V(0.05f, -0.25f), 0.05f, ink);
                d.Ellipse(V(0.18f, -0.28f), 0.14f, 0.07f, Color.Hex(0x6A9A3A).T(tint), 12);
                break;
            }
            case "coin":
                d.Circle(Vector2.Zero, 0.47f, ink, 32);
                // The dark disc lies 0.05 below the bright one and is slightly larger. It shows as
                // a 0.07 edge at the bottom (-0.45 against -0.38) and is covered at the top by all
                // but 0.03... of ink-side gold, which gives the coin thickness.
                d.Circle(V(0, -0.03f), 0.42f, Color.Hex(0xC88A14).T(tint), 32);
                d.Circle(V(0, 0.02f), 0.4f, Color.Hex(0xFFC83D).T(tint), 32);
                d.Ring(V(0, 0.02f), 0.29f, 0.05f, Color.Hex(0xE0A020).T(tint), 28);
                Star(d, V(0, 0.02f), 0.2f, 0.09f, Color.Hex(0xFFF0A8).T(tint));
                d.Circle(V(-0.2f, 0.22f), 0.06f, Color.White.A(0.8f).T(tint), 8);
                break;
            case "star":
                // A star is not convex, so OutlinedPoly does not suit it. The outline is stroked
                // first and the filled star then covers its inner part, leaving ink round the tips
                // and in the notches.
                Stroke(d, StarPoints(V(0, -0.02f), 0.5f, 0.24f), 0.1f, ink, closed: true);
                Star(d, V(0, -0.02f), 0.48f, 0.22f, Color.Hex(0xFFC83D).T(tint));
                Star(d, V(-0.03f, 0.02f), 0.3f, 0.13f, Color.Hex(0xFFE27A).T(tint));
                break;
            case "star_empty":
                // The outline and the main star have the same measures as in "star", so swapping
                // one picture for the other changes colour but not silhouette.
                Stroke(d, StarPoints(V(0, -0.02f), 0.5f, 0.24f), 0.1f, ink, closed: true);
                Star(d, V(0, -0.02f), 0.48f, 0.22f, Color.Hex(0x8A857A).T(tint));
                Star(d, V(0, -0.04f), 0.3f, 0.13f, Color.Hex(0x736E64).T(tint));
                break;
            case "pause":
                d.RoundedRect(-0.32f, -0.4f, 0.24f, 0.8f, 0.08f, ink);
                d.RoundedRect(0.08f, -0.4f, 0.24f, 0.8f, 0.08f, ink);
                // Each white bar is its ink bar shrunk by 0.04 on every side: x goes from -0.32 to
                // -0.28 and the width from 0.24 to 0.24 - 0.08 = 0.16.
                d.RoundedRect(-0.28f, -0.36f, 0.16f, 0.72f, 0.05f, Color.White.T(tint));
                d.RoundedRect(0.12f, -0.36f, 0.16f, 0.72f, 0.05f, Color.White.T(tint));
                break;
            case "play":
            case "next":
            {
                Span<Vector2> tri = [V(-0.28f, -0.4f), V(0.4f, 0), V(-0.28f, 0.4f)];
                // The triangle for "next" is smaller and moved left to make room for the bar at
                // 0.2. Its tip at 0.16 plus half the 0.09 outline reaches 0.205, so arrow and bar
                // just touch.
                if (name == "next") tri = [V(-0.38f, -0.36f), V(0.16f, 0), V(-0.38f, 0.36f)];
                OutlinedPoly(d, tri, Color.White.T(tint), ink, 0.09f);
                if (name == "next")
                {
                    d.RoundedRect(0.2f, -0.38f, 0.2f, 0.76f, 0.06f, ink);
                    d.RoundedRect(0.24f, -0.34f, 0.12f, 0.68f, 0.04f, Color.White.T(tint));
                }
                break;
            }
            case "up":
            case "down":
            {
                // Multiplying the heights by this sign mirrors the arrow top to bottom, so one set
                // of numbers serves both directions.
                var s = name == "up" ? 1f : -1f;
                Span<Vector2> head = [V(0, 0.45f * s), V(0.42f, 0.02f * s), V(-0.42f, 0.02f * s)];
                OutlinedPoly(d, head, Color.White.T(tint), ink, 0.09f);
                // A rectangle starts at its lower edge and has a positive height, so the mirrored
                // shaft needs its lower end picked anew: "up" gives -0.42, "down" gives min(0.42,
                // -0.06) = -0.06.
                var y0 = MathF.Min(-0.42f * s, 0.06f * s);
                d.RoundedRect(-0.19f, MathF.Min(-0.42f * s, 0.06f * s) - (s < 0 ? 0 : 0), 0.38f, 0.48f, 0.06f, ink);
                d.RoundedRect(-0.145f, y0 + 0.045f, 0.29f, 0.42f, 0.04f, Color.White.T(tint));
                // The shaft was painted over the base of the head, so the head is filled once more
                // to remove the ink left inside it and join the two into one white shape.
                d.Polygon(head, Color.White.T(tint));
                break;
            }
            case "bow":
            {
                Span<Vector2> limb = [V(0.18f, 0.46f), V(-0.08f, 0.36f), V(-0.26f, 0.14f), V(-0.3f, -0.0f), V(-0.26f, -0.14f), V(-0.08f, -0.36f), V(0.18f, -0.46f)];
                // An open stroke, so the ends of the limb are not joined here; the string is a
                // separate line. Ink of 0.16 under wood of 0.09 leaves a 0.035 edge on both sides.
                Stroke(d, limb, 0.16f, ink);
                Stroke(d, limb, 0.09f, Color.Hex(0xB07A3E).T(tint));
                d.Line(V(0.18f, 0.46f), V(0.18f, -0.46f), 0.035f, Color.Hex(0xF2EEE0).T(tint));
                // The arrow is drawn after limb and string so that it lies across them. It points
                // left, towards the bulge of the bow.
                d.Line(V(-0.42f, 0), V(0.36f, 0), 0.06f, ink);
                d.Line(V(-0.4f, 0), V(0.34f, 0), 0.03f, Color.Hex(0xC99A5E).T(tint));
                Span<Vector2> tip = [V(-0.5f, 0), V(-0.34f, 0.09f), V(-0.34f, -0.09f)];
                OutlinedPoly(d, tip, Color.Hex(0xB8C6D1).T(tint), ink, 0.04f);
                d.Triangle(V(0.26f, 0.02f), V(0.44f, 0.02f), V(0.46f, 0.14f), Color.Hex(0xD8383C).T(tint));
                d.Triangle(V(0.26f, -0.02f), V(0.46f, -0.14f), V(0.44f, -0.02f), Color.Hex(0xD8383C).T(tint));
                break;
            }
            case "enemy":
            {
                var skin = Color.Hex(0x7DB446).T(tint);
                // The ears come before the head, whose disc hides their roots and leaves only the
                // points showing. Each is an ink triangle with a smaller skin one on top.
                d.Triangle(V(-0.3f, 0.1f), V(-0.28f, -0.1f), V(-0.52f, 0.3f), ink);
                d.Triangle(V(0.3f, 0.1f), V(0.28f, -0.1f), V(0.52f, 0.3f), ink);
                d.Triangle(V(-0.3f, 0.07f), V(-0.28f, -0.06f), V(-0.46f, 0.26f), skin);
                d.Triangle(V(0.3f, 0.07f), V(0.28f, -0.06f), V(0.46f, 0.26f), skin);
                OutlinedCircle(d, V(0, -0.02f), 0.33f, skin, ink, IconLine, 26);
                Span<Vector2> band = [V(-0.32f, 0.1f), V(0.32f, 0.1f), V(0.2f, 0.3f), V(-0.2f, 0.3f)];
                d.Polygon(band, Color.Hex(0x2F4A8A).T(tint));
                d.Circle(V(-0.13f, 0.0f), 0.08f, Color.Hex(0xFFF6C0).T(tint), 10);
                d.Circle(V(0.13f, 0.0f), 0.08f, Color.Hex(0xFFF6C0).T(tint), 10);
                // The pupils sit 0.01 nearer the middle and 0.01 lower than the eyes they lie on.
                d.Circle(V(-0.12f, -0.01f), 0.04f, ink, 8);
                d.Circle(V(0.12f, -0.01f), 0.04f, ink, 8);
                // The brows fall from 0.1 at the outside to 0.06 near the middle, which makes the
                // face scowl.
                d.Line(V(-0.24f, 0.1f), V(-0.05f, 0.06f), 0.05f, ink);
                d.Line(V(0.24f, 0.1f), V(0.05f, 0.06f), 0.05f, ink);
                d.Line(V(-0.14f, -0.2f), V(0.14f, -0.2f), 0.045f, ink);
                d.Triangle(V(-0.09f, -0.19f), V(-0.03f, -0.19f), V(-0.06f, -0.11f), Color.White.T(tint));
                break;
            }
            case "balloon":
            {
                var red = Color.Hex(0xE8434E).T(tint);
                Span<Vector2> str = [V(0, -0.3f), V(0.05f, -0.38f), V(-0.03f, -0.44f), V(0.02f, -0.5f)];
                // String and knot are painted first so that the balloon, whose lower end is at 0.1
                // - 0.4 = -0.3, covers their upper ends.
                Stroke(d, str, 0.04f, ink);
                d.Triangle(V(-0.07f, -0.33f), V(0.07f, -0.33f), V(0, -0.25f), ink);
                d.Ellipse(V(0, 0.1f), 0.34f, 0.4f, ink, 28);
                d.Ellipse(V(0, 0.1f), 0.29f, 0.35f, red, 28);
                d.Ellipse(V(-0.11f, 0.22f), 0.07f, 0.11f, Color.White.A(0.8f).T(tint), 12);
                break;
            }
            case "speed":
            {
                // The bolt has inward corners, so it is filled from convex pieces: these four
                // triangles and the quad across the middle. Its corners are repeated in the
                // outline below, so moving one means changing it in both places.
                Span<Vector2> a = [V(0.08f, 0.48f), V(-0.3f, -0.04f), V(-0.02f, -0.04f)];
                Span<Vector2> b = [V(0.08f, 0.48f), V(-0.02f, -0.04f), V(0.12f, 0.08f)];
                Span<Vector2> c = [V(-0.06f, -0.48f), V(0.32f, 0.08f), V(0.0f, 0.08f)];
                Span<Vector2> e = [V(-0.06f, -0.48f), V(0.0f, 0.08f), V(-0.14f, -0.04f)];
                Span<Vector2> outline = [V(0.08f, 0.48f), V(-0.3f, -0.04f), V(-0.02f, -0.04f), V(-0.06f, -0.48f), V(0.32f, 0.08f), V(0.0f, 0.08f)];
                // Stroked before the gold, which then covers the inner half of the ink.
                Stroke(d, outline, 0.1f, ink, closed: true);
                var gold = Color.Hex(0xFFD23A).T(tint);
                d.Polygon(a, gold); d.Polygon(b, gold); d.Polygon(c, gold); d.Polygon(e, gold);
                d.Quad(V(-0.02f, -0.04f), V(0.12f, 0.08f), V(0.0f, 0.08f), V(-0.14f, -0.04f), gold);
                break;
            }
            case "multishot":
                // Three arrows share one tail point and fan out by 28 degrees to either side. The
                // level one ends at -0.4 + 0.85 = 0.45; the last drawn, pointing down, lies on top
                // where they cross.
                foreach (var deg in new[] { 28f, 0f, -28f })
                {
                    var r = deg * MathF.PI / 180;
                    var u = new Vector2(MathF.Cos(r), MathF.Sin(r));
                    var n = new Vector2(-u.Y, u.X);
                    var tail = V(-0.4f, 0) ;
                    var tip = tail + u * 0.85f;
                    // The shaft stops 0.1 short of the tip. The head reaches 0.24 back, so it
                    // covers the blunt end, which would otherwise show beside the point.
                    d.Line(tail, tip - u * 0.1f, 0.13f, ink);
                    d.Line(tail, tip - u * 0.1f, 0.065f, Color.Hex(0xC99A5E).T(tint));
                    Span<Vector2> h = [tip, tip - u * 0.24f + n * 0.13f, tip - u * 0.24f - n * 0.13f];
                    OutlinedPoly(d, h, Color.Hex(0xB8C6D1).T(tint), ink, 0.04f);
                    d.Triangle(tail + n * 0.01f, tail + u * 0.16f + n * 0.01f, tail - u * 0.02f + n * 0.09f, Color.Hex(0xD8383C).T(tint));
                }
                // Painted after the loop to cover the spot where the three tails meet.
                d.Circle(V(-0.4f, 0), 0.06f, ink, 10);
                break;
            case "damage":
            {
                // An arrowhead bursting through: piercing power.
                Stroke(d, StarPoints(Vector2.Zero, 0.5f, 0.3f, 90 + 18), 0.06f, Color.Hex(0xC8321E).T(tint), closed: true);
                // The extra 18 degrees tilt the star from upright, putting its first tip at 108
                // degrees. The stroked outline above uses the same angle; the two must change
                // together or the fill slips out of its edge.
                Star(d, Vector2.Zero, 0.48f, 0.28f, Color.Hex(0xFF7A2A).T(tint), 90 + 18);
                Span<Vector2> head = [V(0.4f, 0.4f), V(0.02f, 0.24f), V(0.24f, 0.02f)];
                // The shaft runs up the diagonal to 0.14, just past the middle of the head's base
                // at (0.13, 0.13), so the head drawn next hides its end.
                d.Line(V(-0.38f, -0.38f), V(0.14f, 0.14f), 0.12f, ink);
                d.Line(V(-0.38f, -0.38f), V(0.14f, 0.14f), 0.06f, Color.Hex(0xC99A5E).T(tint));
                OutlinedPoly(d, head, Color.Hex(0xE4ECF2).T(tint), ink, 0.06f);
                break;
            }
            case "lock":
                // The shackle goes first. The body's ink reaches up to -0.46 + 0.56 = 0.1 and so
                // hides the ends of the half circle at 0.08.
                Arc(d, V(0, 0.08f), 0.22f, 0, 180, 0.16f, ink, 14);
                Arc(d, V(0, 0.08f), 0.22f, 0, 180, 0.08f, Color.Hex(0xB8C0C8).T(tint), 14);
                d.Line(V(-0.22f, 0.08f), V(-0.22f, -0.02f), 0.16f, ink);
                d.Line(V(0.22f, 0.08f), V(0.22f, -0.02f), 0.16f, ink);
                d.RoundedRect(-0.38f, -0.46f, 0.76f, 0.56f, 0.08f, ink);
                d.RoundedRect(-0.33f, -0.41f, 0.66f, 0.46f, 0.06f, Color.Hex(0xFFC83D).T(tint));
                // This lighter strip ends at -0.02 + 0.07 = 0.05, flush with the top of the gold
                // body.
                d.Rect(-0.33f, -0.02f, 0.66f, 0.07f, Color.Hex(0xFFE27A).T(tint));
                d.Circle(V(0, -0.12f), 0.07f, ink, 10);
                d.Rect(-0.03f, -0.3f, 0.06f, 0.16f, ink);
                break;
            case "home":
            {
                Span<Vector2> roof = [V(0, 0.48f), V(0.5f, 0.02f), V(-0.5f, 0.02f)];
                // Chimney and walls are painted before the roof because both run up behind it: the
                // walls' ink ends at 0.06, above the eaves at 0.02.
                d.Rect(0.18f, 0.12f, 0.12f, 0.3f, ink);
                d.Rect(-0.36f, -0.44f, 0.72f, 0.5f, ink);
                d.Rect(-0.31f, -0.39f, 0.62f, 0.44f, Color.White.T(tint));
                OutlinedPoly(d, roof, Color.Hex(0xD8483C).T(tint), ink, 0.08f);
                d.RoundedRect(-0.1f, -0.39f, 0.2f, 0.3f, 0.04f, Color.Hex(0x8A5A34).T(tint));
                break;
            }
            case "retry":
            {
                // The end is given as 400 rather than 40 because Band steps evenly from one angle
                // to the other. From 120 to 400 it sweeps 280 degrees and leaves a gap from 40 to
                // 120; ending at 40 would fill just that gap.
                Band(d, Vector2.Zero, 0.2f, 0.42f, 120, 400, ink, 22);
                // Inset by 0.05 at both radii and by 4 degrees at both ends, so ink shows all
                // round.
                Band(d, Vector2.Zero, 0.25f, 0.37f, 124, 396, Color.White.T(tint), 22);
                var a = 120 * MathF.PI / 180;
                var u = new Vector2(MathF.Cos(a), MathF.Sin(a));
                var n = new Vector2(-u.Y, u.X);
                // The arrowhead stands on the band's starting edge. Its base runs along the
                // radius, its point sits at 0.31, the middle of 0.2 and 0.42, and subtracting the
                // counterclockwise normal aims it clockwise into the gap.
                Span<Vector2> head = [u * 0.1f, u * 0.52f, u * 0.31f - n * 0.24f];
                OutlinedPoly(d, head, Color.White.T(tint), ink, 0.06f);
                break;
            }
            case "sound":
            {
                Span<Vector2> cone = [V(-0.1f, 0.36f), V(-0.1f, -0.36f), V(-0.3f, -0.16f), V(-0.3f, 0.16f)];
                d.Rect(-0.48f, -0.19f, 0.26f, 0.38f, ink);
                d.Rect(-0.43f, -0.14f, 0.16f, 0.28f, Color.White.T(tint));
                // The cone follows the box so that it covers the box's right-hand end.
                OutlinedPoly(d, cone, Color.White.T(tint), ink, 0.08f);
                // Both waves are centred near the mouth of the cone. Each is an ink arc of 0.14
                // under a white one of 0.07, with the same angles and segments so that the edges
                // stay parallel.
                Arc(d, V(-0.08f, 0), 0.24f, -45, 45, 0.14f, ink, 8);
                Arc(d, V(-0.08f, 0), 0.42f, -50, 50, 0.14f, ink, 10);
                Arc(d, V(-0.08f, 0), 0.24f, -45, 45, 0.07f, Color.White.T(tint), 8);
                Arc(d, V(-0.08f, 0), 0.42f, -50, 50, 0.07f, Color.White.T(tint), 10);
                break;
            }
            case "music":
            {
                // The whole note is drawn twice, first in ink with every part grown by 0.05, then
                // in white at its true size. Outlining part by part would leave ink lines where
                // stems, heads and beam join.
                foreach (var (c, grow) in new[] { (ink, 0.05f), (Color.White.T(tint), 0f) })
                {
                    d.Ellipse(V(-0.24f, -0.3f), 0.17f + grow, 0.13f + grow, c, 16);
                    d.Ellipse(V(0.24f, -0.2f), 0.17f + grow, 0.13f + grow, c, 16);
                    // A width grows on both sides, hence twice the amount: 0.08 + 2 * 0.05 = 0.18.
                    d.Line(V(-0.1f, -0.3f), V(-0.1f, 0.34f + grow), 0.08f + 2 * grow, c);
                    d.Line(V(0.38f, -0.2f), V(0.38f, 0.44f + grow), 0.08f + 2 * grow, c);
                    d.Quad(V(-0.14f - grow, 0.22f - grow), V(0.42f + grow, 0.32f - grow), V(0.42f + grow, 0.48f + grow), V(-0.14f - grow, 0.38f + grow), c);
                }
                break;
            }
            case "close":
                // Both ink bars come before both white ones; otherwise the second bar's ink would
                // cut across the first bar's white at the crossing.
                Capsule(d, V(-0.3f, -0.3f), V(0.3f, 0.3f), 0.26f, ink);
                Capsule(d, V(-0.3f, 0.3f), V(0.3f, -0.3f), 0.26f, ink);
                Capsule(d, V(-0.3f, -0.3f), V(0.3f, 0.3f), 0.15f, Color.White.T(tint));
                Capsule(d, V(-0.3f, 0.3f), V(0.3f, -0.3f), 0.15f, Color.White.T(tint));
                break;
            // Small pictures shown many times at once (the level list): few drawing calls each.
            case "star_small":
                // Two filled stars stand in for a stroked edge. A Star takes 6 drawing calls, so
                // this takes 12, where "star" takes 20 for its stroke and 12 for its fills.
                Star(d, V(0, -0.02f), 0.52f, 0.26f, ink);
                Star(d, V(0, -0.02f), 0.42f, 0.2f, Color.Hex(0xFFC83D).T(tint));
                break;
            case "star_small_empty":
                // A scales the alpha the ink already has: ink at 0.5 comes out at 0.3.
                Star(d, V(0, -0.02f), 0.52f, 0.26f, ink.A(0.6f));
                Star(d, V(0, -0.02f), 0.42f, 0.2f, Color.Hex(0x8A857A).T(tint));
                break;
            case "lock_small":
                // The shackle is three plain rectangles, because the two arcs in "lock" alone cost
                // 58 drawing calls. The body, painted later up to 0.08, covers the feet of the
                // legs.
                d.Rect(-0.3f, 0.0f, 0.17f, 0.42f, ink);
                d.Rect(0.13f, 0.0f, 0.17f, 0.42f, ink);
                d.Rect(-0.3f, 0.3f, 0.6f, 0.17f, ink);
                d.Rect(-0.42f, -0.48f, 0.84f, 0.56f, ink);
                d.Rect(-0.34f, -0.4f, 0.68f, 0.4f, Color.Hex(0xFFC83D).T(tint));
                d.Rect(-0.05f, -0.3f, 0.1f, 0.18f, ink);
                break;
            case "gear":
            {
                var metal = Color.Hex(0xC8CED6).T(tint);
                // Eight teeth, 45 degrees apart. Near the centre the ink of one tooth runs over
                // the metal of the one before.
                for (var i = 0; i < 8; i++)
                {
                    var a = i * MathF.PI / 4;
                    var u = new Vector2(MathF.Cos(a), MathF.Sin(a));
                    Capsule(d, u * 0.2f, u * 0.42f, 0.2f, ink, 6);
                    Capsule(d, u * 0.2f, u * 0.4f, 0.12f, metal, 6);
                }
                // Must follow the teeth: with its rim it covers everything out to 0.355, including
                // the area where they overlap.
                OutlinedCircle(d, Vector2.Zero, 0.32f, metal, ink, IconLine, 28);
                OutlinedCircle(d, Vector2.Zero, 0.12f, Color.Hex(0x6B5A48).T(tint), ink, IconLine, 16);
                break;
            }
            case "person":
            {
                var shirt = Color.Hex(0x3F86C8).T(tint);
                Span<Vector2> body = [V(-0.38f, -0.46f), V(0.38f, -0.46f), V(0.3f, -0.08f), V(0, 0.02f), V(-0.3f, -0.08f)];
                OutlinedPoly(d, body, shirt, ink, IconLine);
                // Drawn after the body so that the head lies over the collar.
                OutlinedCircle(d, V(0, 0.24f), 0.2f, Color.Hex(0xF2C8A0).T(tint), ink, IconLine, 24);
                d.Rect(-0.16f, 0.34f, 0.32f, 0.08f, Color.Hex(0x6B4A2B).T(tint));
                break;
            }
            case "trophy":
            {
                var gold = Color.Hex(0xFFC83D).T(tint);
                // The handles are half circles opening inwards: this one runs through 180 degrees,
                // the right one through 0. The cup is painted later and covers their upper ends.
                Arc(d, V(-0.26f, 0.2f), 0.14f, 90, 270, 0.1f, ink, 12);
                Arc(d, V(0.26f, 0.2f), 0.14f, -90, 90, 0.1f, ink, 12);
                Span<Vector2> cup = [V(-0.3f, 0.42f), V(0.3f, 0.42f), V(0.2f, 0.02f), V(0.06f, -0.06f), V(-0.06f, -0.06f), V(-0.2f, 0.02f)];
                OutlinedPoly(d, cup, gold, ink, IconLine);
                d.Rect(-0.05f, -0.28f, 0.1f, 0.24f, ink);
                d.RoundedRect(-0.24f, -0.46f, 0.48f, 0.18f, 0.04f, ink);
                d.RoundedRect(-0.2f, -0.42f, 0.4f, 0.1f, 0.03f, gold);
                d.Rect(-0.16f, 0.3f, 0.08f, 0.08f, Color.Hex(0xFFE27A).T(tint));
                break;
            }
            default:
                d.Circle(Vector2.Zero, 0.3f, Color.Hex(0xEEEEEE).T(tint), 20);
                break;
        }
    }

    /// <summary>A flame: a round belly with a pointed, slightly curled tip.</summary>
    private static void Flame(IDraw d, Vector2 c, float s, Color fill, Color outline)
    {
        // Circle and tongue together are exactly s high: the bottom is 0.1s + 0.3s below c, and
        // the tip 0.7s - 0.1s = 0.6s above it.
        var belly = c + V(0, -0.1f * s);
        var r = 0.3f * s;
        // The base corners sit at 0.95 of the radius and slightly above the middle, about 0.289s
        // from it, so they stay inside the 0.3s circle and no corner sticks out.
        Span<Vector2> tongue = [belly + V(-r * 0.95f, 0.05f * s), belly + V(0.06f * s, 0.7f * s), belly + V(r * 0.95f, 0.05f * s)];
        if (outline.A > 0)
        {
            // The outline is a larger copy painted beneath the fill. Its margin is a fixed 0.05,
            // with 0.08 at the tip, and does not shrink with s.
            d.Circle(belly, r + 0.05f, outline, 24);
            Span<Vector2> o = [belly + V(-r * 0.95f - 0.05f, 0.03f * s), belly + V(0.06f * s, 0.7f * s + 0.08f), belly + V(r * 0.95f + 0.05f, 0.03f * s)];
            d.Polygon(o, outline);
        }
        d.Circle(belly, r, fill, 24);
        d.Polygon(tongue, fill);
    }
}
