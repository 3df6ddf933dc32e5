/*
 * Builds the sprites for things that fly or roll: arrows, skill arrows, an axe and a boulder. Each
 * factory returns a Sprite made of a name, a size and a drawing callback; whatever is worked out
 * before the callback is captured by it, while the tint is applied inside it, shape by shape.
 * Shapes are painted back to front around the origin, so the order of calls decides what covers
 * what. Both kinds of arrow share DrawFletching, and SkillArrow alone reads Clock() and is marked
 * Animated.
 */
using System.Numerics;
using static Quellmoor.Game.Paint;

namespace Quellmoor.Game;

public static partial class Art
{
    /// <summary>One of the six arrows; the head is on the −x side, the direction of flight.</summary>
    public static Sprite Arrow(string arrowType)
    {
        var head = ArrowColor(arrowType);
        // The last arm takes every name not listed, so an unknown type gets the wooden colours
        // instead of an exception. The tuple holds shaft, upper vane and lower vane.
        var (shaft, fletchA, fletchB) = arrowType switch
        {
            "Stone Arrow" => (Color.Hex(0xA8784A), Color.Hex(0x8C6A48), Color.Hex(0xE8DCC8)),
            "Iron Arrow" => (Color.Hex(0x9C6C40), Color.Hex(0x4A4A50), Color.Hex(0xD8D8D8)),
            "Steel Arrow" => (Color.Hex(0x8A5E3A), Color.Hex(0x2F6FD0), Color.Hex(0xE8F0FF)),
            "Silver Arrow" => (Color.Hex(0xE6D8BC), Color.Hex(0x5FC8E8), Color.Hex(0xFFFFFF)),
            "Gold Arrow" => (Color.Hex(0x3A2A22), Color.Hex(0x8A3FC8), Color.Hex(0xE8434E)),
            _ => (Color.Hex(0xB8824C), Color.Hex(0xD8383C), Color.Hex(0xF4F0E8)),
        };
        // Must name the same five types as the switch above: a type added there but not here would
        // get its own shaft colours with the plain wooden head.
        var wooden = arrowType is not ("Stone Arrow" or "Iron Arrow" or "Steel Arrow" or "Silver Arrow" or "Gold Arrow");
        var gold = arrowType == "Gold Arrow";
        // Only decides how far the glint on the broad head is lightened: 0.55 for these three,
        // 0.25 for stone and iron.
        var shiny = arrowType is "Steel Arrow" or "Silver Arrow" or "Gold Arrow";
        return new Sprite("arrow " + arrowType, new Vector2(1.6f, 0.34f), (d, tint) =>
        {
            // The fletching goes first so that the shaft, drawn next, covers the inner edges of
            // the vanes at y = ±0.03.
            DrawFletching(d, 0.5f, fletchA.T(tint), fletchB.T(tint));
            // A dark bar with a smaller bar on top: heights of 0.11 and 0.06 leave a border of
            // 0.025 along both sides, and 0.02 remains at each end.
            d.Rect(-0.58f, -0.055f, 1.42f, 0.11f, Outline.T(tint));
            d.Rect(-0.56f, -0.03f, 1.38f, 0.06f, shaft.T(tint));
            d.Rect(-0.5f, 0.005f, 1.2f, 0.02f, shaft.Lighter(0.3f).T(tint));
            d.Rect(0.8f, -0.06f, 0.05f, 0.12f, Outline.T(tint));
            if (gold)
            {
                d.Rect(-0.3f, -0.045f, 0.06f, 0.09f, head.T(tint));
                d.Rect(0.35f, -0.045f, 0.06f, 0.09f, head.T(tint));
            }
            if (wooden)
            {
                // A slim point, 0.14 across at its widest against 0.28 for the broad head below.
                // The return skips that head, its glint and its binding.
                Span<Vector2> tip = [V(-0.8f, 0), V(-0.56f, 0.07f), V(-0.5f, 0.05f), V(-0.5f, -0.05f), V(-0.56f, -0.07f)];
                OutlinedPoly(d, tip, head.T(tint), Outline.T(tint), 0.035f);
                return;
            }
            Span<Vector2> broad = [V(-0.82f, 0), V(-0.58f, 0.14f), V(-0.5f, 0.06f), V(-0.5f, -0.06f), V(-0.58f, -0.14f)];
            OutlinedPoly(d, broad, head.T(tint), Outline.T(tint), 0.04f);
            d.Triangle(V(-0.79f, 0.005f), V(-0.58f, 0.11f), V(-0.56f, 0.02f), head.Lighter(shiny ? 0.55f : 0.25f).T(tint));
            // Drawn last to hide the joint at x = −0.5, where the head's base meets the shaft: the
            // band covers −0.52 to −0.45.
            d.Rect(-0.52f, -0.06f, 0.07f, 0.12f, (arrowType == "Stone Arrow" ? Rope : head.Darker(0.7f)).T(tint));
        });
    }

    /// <summary>
    /// Draws two slanted vanes, mirrored about the shaft, from x to x + 0.4 and up to 0.17 from the
    /// axis; with x = 0.5 they end at 0.9. They sweep back towards +x, away from the head. Colour a
    /// fills the upper vane and b the lower one, both used as given, so callers tint them first.
    /// </summary>
    private static void DrawFletching(IDraw d, float x, Color a, Color b)
    {
        Span<Vector2> up = [V(x, 0.03f), V(x + 0.32f, 0.03f), V(x + 0.4f, 0.17f), V(x + 0.12f, 0.17f)];
        Span<Vector2> down = [V(x, -0.03f), V(x + 0.12f, -0.17f), V(x + 0.4f, -0.17f), V(x + 0.32f, -0.03f)];
        OutlinedPoly(d, up, a, Outline, 0.03f);
        OutlinedPoly(d, down, b, Outline, 0.03f);
    }

    /// <summary>"fire", "frost" or "stone": a skill arrow, head on −x.</summary>
    public static Sprite SkillArrow(string skill) => new("skill arrow " + skill, new Vector2(1.9f, 0.6f), (d, tint) =>
    {
        var t = Clock();
        // A skill other than fire or frost, even a misspelt one, takes the default case and is
        // drawn as the stone arrow.
        switch (skill)
        {
            case "fire":
                d.Circle(V(-0.7f, 0), 0.42f, Color.Hex(0xFF7A1A).A(0.22f).T(tint), 18);
                DrawFletching(d, 0.55f, Color.Hex(0xE0461E).T(tint), Color.Hex(0xFFB03A).T(tint));
                d.Rect(-0.6f, -0.06f, 1.5f, 0.12f, Outline.T(tint));
                d.Rect(-0.58f, -0.035f, 1.46f, 0.07f, Color.Hex(0x5A3A24).T(tint));
                for (var i = 0; i < 4; i++)
                {
                    // f swings between 0 and 1, and 1.7 radians per tongue keeps the four flames
                    // out of step. The length runs from 0.55 (first tongue, f = 1) down to 0.20
                    // (last tongue, f = 0), so the fire thins out towards the tail.
                    var f = 0.5f + 0.5f * MathF.Sin(t * 18 + i * 1.7f);
                    var x = -0.6f + i * 0.16f;
                    var len = 0.35f + 0.2f * f - i * 0.05f;
                    d.Triangle(V(x - 0.06f, 0.1f), V(x + 0.1f, -0.1f), V(x + len, 0.02f + 0.06f * f), Color.Hex(0xFF5A14).A(0.9f).T(tint));
                    d.Triangle(V(x - 0.02f, 0.05f), V(x + 0.08f, -0.05f), V(x + len * 0.7f, 0.01f), Color.Hex(0xFFD23A).T(tint));
                }
                // The head comes after the flames, so that their roots near x = −0.6 disappear
                // behind it.
                Span<Vector2> fh = [V(-0.88f, 0), V(-0.64f, 0.14f), V(-0.56f, 0.06f), V(-0.56f, -0.06f), V(-0.64f, -0.14f)];
                OutlinedPoly(d, fh, Color.Hex(0x3A3A40).T(tint), Outline.T(tint), 0.04f);
                d.Circle(V(-0.66f, 0), 0.12f, Color.Hex(0xFFF2B0).T(tint), 10);
                break;
            case "frost":
                d.Circle(V(-0.68f, 0), 0.4f, Color.Hex(0x9BE8FF).A(0.25f).T(tint), 18);
                DrawFletching(d, 0.55f, Color.Hex(0xFFFFFF).T(tint), Color.Hex(0xA8E4FF).T(tint));
                d.Rect(-0.6f, -0.055f, 1.5f, 0.11f, Color.Hex(0x1E3A5A).T(tint));
                d.Rect(-0.58f, -0.03f, 1.46f, 0.06f, Color.Hex(0xBFE6F6).T(tint));
                for (var i = 0; i < 3; i++)
                {
                    var x = -0.3f + i * 0.32f;
                    d.Quad(V(x, 0.13f), V(x + 0.05f, 0), V(x, -0.13f), V(x - 0.05f, 0), Color.Hex(0xDFF7FF).T(tint));
                }
                Span<Vector2> ice = [V(-0.95f, 0), V(-0.7f, 0.16f), V(-0.52f, 0.05f), V(-0.52f, -0.05f), V(-0.7f, -0.16f)];
                OutlinedPoly(d, ice, Color.Hex(0x7FD8FF).T(tint), Color.Hex(0x1E3A5A).T(tint), 0.04f);
                d.Triangle(V(-0.92f, 0.01f), V(-0.7f, 0.12f), V(-0.66f, 0.01f), Color.White.A(0.85f).T(tint));
                // Twinkle from 0 to 1: it only stretches the top of the vertical ray, from 0.25 to
                // 0.29, while the horizontal ray stays fixed.
                var tw = 0.5f + 0.5f * MathF.Sin(t * 9);
                d.Line(V(-0.75f, 0.25f + 0.04f * tw), V(-0.75f, 0.05f), 0.03f, Color.White.A(0.8f).T(tint));
                d.Line(V(-0.85f, 0.15f), V(-0.65f, 0.15f), 0.03f, Color.White.A(0.8f).T(tint));
                break;
            default:
                DrawFletching(d, 0.55f, Color.Hex(0x7A5A3A).T(tint), Color.Hex(0xD8C8A8).T(tint));
                d.Rect(-0.55f, -0.075f, 1.45f, 0.15f, Outline.T(tint));
                d.Rect(-0.53f, -0.045f, 1.41f, 0.09f, Color.Hex(0x9A6A3C).T(tint));
                Span<Vector2> rock = [V(-0.96f, -0.02f), V(-0.86f, 0.16f), V(-0.62f, 0.2f), V(-0.46f, 0.1f), V(-0.46f, -0.1f), V(-0.64f, -0.2f), V(-0.86f, -0.16f)];
                OutlinedPoly(d, rock, Color.Hex(0x8A847C).T(tint), Outline.T(tint), 0.05f);
                d.Triangle(V(-0.88f, 0.12f), V(-0.64f, 0.16f), V(-0.72f, 0.02f), Color.Hex(0xB2ACA4).T(tint));
                d.Line(V(-0.62f, 0.18f), V(-0.58f, -0.18f), 0.05f, Rope.T(tint));
                d.Line(V(-0.54f, 0.15f), V(-0.5f, -0.15f), 0.05f, Rope.T(tint));
                break;
        }
    }) { Animated = true };

    /// <summary>A hand axe centred on its grip, so it spins about its middle.</summary>
    public static Sprite Axe() => new("axe", new Vector2(0.9f, 0.9f), (d, tint) =>
    {
        Capsule(d, V(0, -0.36f), V(0, 0.4f), 0.13f, Outline.T(tint));
        Capsule(d, V(0, -0.34f), V(0, 0.38f), 0.07f, Wood.T(tint));
        d.Rect(-0.05f, -0.34f, 0.1f, 0.14f, Color.Hex(0x5A3A28).T(tint));
        // The blade lies on the −x side, apart from 0.06 that overlaps the haft to join the two.
        // The pale stroke near x = −0.35 marks the cutting edge.
        Span<Vector2> blade = [V(0.06f, 0.42f), V(0.06f, 0.14f), V(-0.16f, 0.08f), V(-0.36f, 0.02f), V(-0.4f, 0.28f), V(-0.34f, 0.5f), V(-0.16f, 0.46f)];
        OutlinedPoly(d, blade, Color.Hex(0x8C96A0).T(tint), Outline.T(tint), 0.05f);
        d.Line(V(-0.35f, 0.05f), V(-0.36f, 0.46f), 0.06f, Color.Hex(0xE4ECF2).T(tint));
        d.Circle(V(0, 0.3f), 0.04f, Outline.T(tint), 6);
    });

    /// <summary>A big rolling boulder; cracks and moss show its turning.</summary>
    public static Sprite Stone(float radius)
    {
        var r = radius;
        // Nine lump centres, one every 40 degrees, pushed out to between 0.9 and 1.0 of the
        // radius. They are computed once and captured, so repeated draws of this sprite keep the
        // same silhouette.
        var lumps = new Vector2[9];
        for (var i = 0; i < lumps.Length; i++)
        {
            var a = i * MathF.Tau / lumps.Length;
            lumps[i] = r * Hash(i + 40, 0.9f, 1.0f) * new Vector2(MathF.Cos(a), MathF.Sin(a));
        }
        return new Sprite("stone", new Vector2(r * 2), (d, tint) =>
        {
            var ol = Color.Hex(0x2A2622).T(tint);
            // All outline circles come before all fills; giving each lump its own outline and fill
            // in turn would leave dark rings inside the boulder. The 0.06 rim is a fixed width,
            // whatever the radius.
            d.Circle(Vector2.Zero, r * 0.97f + 0.06f, ol, 28);
            foreach (var l in lumps) d.Circle(l * 0.55f, r * 0.48f + 0.06f, ol, 18);
            d.Circle(Vector2.Zero, r * 0.97f, Color.Hex(0x6C665F).T(tint), 28);
            // A lump reaches between 0.495 + 0.48 = 0.975 r and 0.55 + 0.48 = 1.03 r, so it bulges
            // slightly past the 0.97 r core.
            foreach (var l in lumps) d.Circle(l * 0.55f, r * 0.48f, Color.Hex(0x6C665F).T(tint), 18);
            d.Circle(V(-r * 0.12f, r * 0.12f), r * 0.78f, Color.Hex(0x8A837A).T(tint), 26);
            d.Circle(V(-r * 0.3f, r * 0.32f), r * 0.38f, Color.Hex(0xA39B90).T(tint), 18);
            d.Circle(V(-r * 0.38f, r * 0.42f), r * 0.14f, Color.Hex(0xC2BAAE).T(tint), 10);
            // Cracks.
            Span<Vector2> c1 = [V(r * 0.1f, r * 0.85f), V(r * 0.22f, r * 0.45f), V(r * 0.05f, r * 0.15f), V(r * 0.3f, -r * 0.25f)];
            Stroke(d, c1, r * 0.07f, Color.Hex(0x3E3934).T(tint));
            Span<Vector2> c2 = [V(-r * 0.85f, -r * 0.15f), V(-r * 0.45f, -r * 0.3f), V(-r * 0.3f, -r * 0.62f)];
            Stroke(d, c2, r * 0.06f, Color.Hex(0x3E3934).T(tint));
            // Side branch that starts exactly at the middle point of the second crack; move the
            // two together.
            d.Line(V(-r * 0.45f, -r * 0.3f), V(-r * 0.2f, -r * 0.18f), r * 0.05f, Color.Hex(0x3E3934).T(tint));
            // Moss on one side.
            d.Ellipse(V(r * 0.5f, -r * 0.55f), r * 0.32f, r * 0.2f, Color.Hex(0x5E8A3A).T(tint), 14);
            d.Ellipse(V(r * 0.66f, -r * 0.3f), r * 0.18f, r * 0.14f, Color.Hex(0x77A648).T(tint), 12);
            d.Circle(V(r * 0.32f, -r * 0.72f), r * 0.12f, Color.Hex(0x77A648).T(tint), 10);
            d.Circle(V(-r * 0.55f, r * 0.6f), r * 0.08f, Color.Hex(0x5E8A3A).T(tint), 8);
        });
    }
}
