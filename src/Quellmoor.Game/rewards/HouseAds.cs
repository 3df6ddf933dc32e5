/*
 * Supplies four animated adverts, pairing texts and a colour with a method that paints the
 * picture. A painter gets the drawing surface, the area to fill (y grows downward) and a running
 * time t, and derives its positions from these alone, so nothing is remembered between frames and
 * the same t gives the same picture. The gradient goes down first because later shapes cover it,
 * and pictograms go through the shared Icon helper.
 */
using System.Numerics;

namespace Quellmoor.Game;

/// <summary>The game's own adverts for the desktop's house network: arrows, skills, levels, the leaderboard.</summary>
public static class HouseAds
{
    /// <summary>
    /// The figures in these texts are typed in, not read from the game's rules, so a change to the
    /// arrow kinds, recharge time, level count or modes must be repeated here.
    /// </summary>
    public static readonly IReadOnlyList<HouseAd> All =
    [
        new("Gold arrows hit hardest", "Six kinds of arrow in the shop, bought with the coins you win.", Color.Hex(0x7A4B1E), Arrows)
            { ClickLine = "Open the shop from the home screen to see them all." },
        new("Fire, frost and stone", "Set raiders alight, freeze them on the ladder, roll a stone through them.", Color.Hex(0x1F4E79), Skills)
            { ClickLine = "Skills are in the shop; each recharges in 20 seconds." },
        new("350 levels, five modes", "From super easy to expert, across meadow, forest and snow.", Color.Hex(0x2F6B3A), Levels)
            { ClickLine = "Press Play on the home screen to pick a level." },
        new("Climb the leaderboard", "Every raider you shoot adds to your score. Where do you stand?", Color.Hex(0x5B2D6E), Leaderboard)
            { ClickLine = "The leaderboard is on the home screen." },
    ];

    /// <summary>
    /// The matrices apply left to right: scale the art and flip its y, turn it about its own
    /// origin, move it to the center, then apply the caller's transform. Putting the saved
    /// transform back keeps later shapes in place.
    /// </summary>
    private static void Icon(IDraw d, string name, Vector2 center, float size, float turn = 0)
    {
        var saved = d.Transform;
        d.Transform = Matrix3x2.CreateScale(size, -size) * Matrix3x2.CreateRotation(turn) * Matrix3x2.CreateTranslation(center) * saved;
        Art.Icon(name).Draw(d, Color.White);
        d.Transform = saved;
    }

    private static void Arrows(IDraw d, (float X, float Y, float W, float H) r, float t)
    {
        d.Gradient(r.X, r.Y, r.W, r.H, Color.Hex(0xF6D58E), Color.Hex(0xC98A3A));
        string[] kinds = ["Wooden Arrow", "Stone Arrow", "Iron Arrow", "Steel Arrow", "Silver Arrow", "Gold Arrow"];
        // The names only pick the head colour. The rows share one speed, with a start 90 further
        // on per row. In a width of 800 the first runs from -120 to the cap at 540, its tip 60
        // short of the right edge, waits there until t * 420 reaches 1000, then starts over.
        for (var i = 0; i < kinds.Length; i++)
        {
            var y = r.Y + 50 + i * 56;
            // Each arrow flies in from the left at its own pace and waits at the target.
            var x = r.X + MathF.Min(r.W - 260, (t * 420 + i * 90) % (r.W + 200) - 120);
            var c = Art.ArrowColor(kinds[i]);
            d.Line(new Vector2(x, y), new Vector2(x + 170, y), 7, Color.Hex(0x5A3A1C));
            d.Triangle(new Vector2(x + 200, y), new Vector2(x + 168, y - 14), new Vector2(x + 168, y + 14), c);
            d.Triangle(new Vector2(x, y), new Vector2(x - 24, y - 14), new Vector2(x + 12, y), Color.Hex(0xE9E2D0));
            d.Triangle(new Vector2(x, y), new Vector2(x - 24, y + 14), new Vector2(x + 12, y), Color.Hex(0xD8CFB8));
        }
        Icon(d, "coin", new Vector2(r.X + r.W - 90, r.Y + 80), 90, MathF.Sin(t * 2) * 0.2f);
    }

    private static void Skills(IDraw d, (float X, float Y, float W, float H) r, float t)
    {
        d.Gradient(r.X, r.Y, r.W, r.H, Color.Hex(0x9FD3F0), Color.Hex(0x3E7CB1));
        string[] names = ["fire", "frost", "stone"];
        for (var i = 0; i < names.Length; i++)
        {
            var cx = r.X + r.W * (i + 1) / 4f;
            // The 1.3 offset per icon keeps the three from bobbing in step; the disc and its
            // shadow stay still.
            var bob = MathF.Sin(t * 2.4f + i * 1.3f) * 16;
            d.Circle(new Vector2(cx, r.Y + r.H / 2 + 8), 104, Color.Black.WithAlpha(0.18f), 40);
            d.Circle(new Vector2(cx, r.Y + r.H / 2), 100, Color.Hex(0xFFF3D6), 40);
            Icon(d, names[i], new Vector2(cx, r.Y + r.H / 2 + bob), 150);
        }
    }

    private static void Levels(IDraw d, (float X, float Y, float W, float H) r, float t)
    {
        d.Gradient(r.X, r.Y, r.W, r.H, Color.Hex(0xBFE3A8), Color.Hex(0x5E9C4A));
        for (var i = 0; i < 10; i++)
        {
            var col = i % 5;
            var row = i / 5;
            var x = r.X + 70 + col * 160;
            var y = r.Y + 50 + row * 170;
            d.RoundedRect(x, y + 6, 130, 130, 18, Color.Black.WithAlpha(0.25f));
            d.RoundedRect(x, y, 130, 130, 18, Color.Hex(0xE8A33D));
            d.Text((i + 1).ToString(), new Vector2(x + 65, y + 30), 48, Color.Hex(0x1E1712), TextAlign.Center);
            // Stars light up one after another, as a level list fills.
            var lit = (int)(t * 3) - i;
            // At t = 2 the first tile's lit is 6, so tiles 1 to 4 show three stars, tile 5 two,
            // tile 6 one and the rest none; a negative lit leaves a tile empty.
            for (var s = 0; s < 3; s++) Icon(d, s < lit ? "star" : "star_empty", new Vector2(x + 30 + s * 35, y + 105), 30);
        }
    }

    private static void Leaderboard(IDraw d, (float X, float Y, float W, float H) r, float t)
    {
        d.Gradient(r.X, r.Y, r.W, r.H, Color.Hex(0xD9C2EA), Color.Hex(0x7A4D92));
        (int Place, float Height, float X)[] podium = [(2, 180, 0.3f), (1, 250, 0.5f), (3, 130, 0.7f)];
        foreach (var (place, height, fx) in podium)
        {
            // Full height comes at t = 2/3 and the clamp holds it there; only then does the
            // winner's star appear.
            var grow = Math.Clamp(t * 1.5f, 0, 1);
            var h = height * grow;
            var x = r.X + r.W * fx - 90;
            var y = r.Y + r.H - h;
            d.Rect(x, y, 180, h, place == 1 ? Color.Hex(0xF4BD5C) : Color.Hex(0xE8EEF4));
            d.Text(place.ToString(), new Vector2(x + 90, y + 16), 64, Color.Hex(0x1E1712), TextAlign.Center);
            if (grow >= 1 && place == 1) Icon(d, "star", new Vector2(x + 90, y - 60), 90, MathF.Sin(t * 3) * 0.15f);
        }
    }
}
