/*
 * Builds the sprites for the battlefield's scenery, from the earth up to the balloons. Each
 * factory returns a Sprite whose callback paints around the origin with y pointing up, so the top
 * edge is at h / 2. Sprites that depend on the Look take their colours from Palette, whose Snowy
 * and Night flags also switch details on. Variation comes from Hash with seeds built from indices
 * and counters, so changing the seed arithmetic changes the picture. TowerBanner and Balloon read
 * Clock() and are marked Animated.
 */
using System.Numerics;
using static Quellmoor.Game.Paint;

namespace Quellmoor.Game;

// The battlefield's scenery: ground, ridge, tower, lift, ladder, gate and balloons.
public static partial class Art
{
    /// <summary>The battlefield floor; its top surface is the sprite's top edge.</summary>
    public static Sprite Ground(Look look, Vector2 size)
    {
        var p = Palette(look);
        var w = size.X;
        var h = size.Y;
        var top = h / 2;
        var left = -w / 2;
        // Detail counts follow the size but are clamped, so a huge field can't flood the drawing
        // and a tiny one can't give a negative count. A 40 × 10 ground gets 88 tufts, 133 pebbles,
        // 5 strata, 50 columns and 10 boulders, as the casts drop fractions. Below a height of 2.8
        // there are no strata.
        var tufts = Math.Clamp((int)(w / 0.45f), 2, 400);
        var pebbles = Math.Clamp((int)(w * h / 3f), 0, 300);
        var strata = Math.Clamp((int)((h - 1.2f) / 1.6f), 0, 6);
        var columns = Math.Clamp((int)(w / 0.8f), 1, 200);
        var boulders = Math.Clamp((int)(w * h / 40f), 0, 40);
        return new Sprite("ground", size, (d, tint) =>
        {
            // The negative height runs the gradient downwards from the top edge, from Soil to
            // SoilDark. Everything after it is painted over this base.
            d.Gradient(left, top, w, -h, p.Soil.T(tint), p.SoilDark.T(tint));
            // Wavy layers of earth, alternately lighter and darker.
            for (var s = 0; s < strata; s++)
            {
                // Layers start 1.6 below the surface and repeat every 1.6, so the third one (s =
                // 2) begins 4.8 down. The band colour is partly transparent and lets the gradient
                // show through.
                var y0 = top - 1.6f - s * 1.6f;
                var band = (s % 2 == 0 ? p.SoilDark.Darker(0.9f) : p.Soil.Lighter(0.08f)).A(0.55f).T(tint);
                for (var i = 0; i < columns; i++)
                {
                    var x0 = left + i * w / columns;
                    var x1 = x0 + w / columns;
                    // The height depends only on x and the layer, so neighbouring columns agree on
                    // their shared edge and the band has no steps. The upper edge moves by at most
                    // 0.28; the lower edge follows at 60%, which keeps the band between about 0.44
                    // and 0.66 thick.
                    float Wave(float x) => 0.18f * MathF.Sin(x * 0.35f + s * 1.9f) + 0.1f * MathF.Sin(x * 0.9f + s);
                    d.Quad(V(x0, y0 + Wave(x0)), V(x1, y0 + Wave(x1)), V(x1, y0 - 0.55f + Wave(x1) * 0.6f), V(x0, y0 - 0.55f + Wave(x0) * 0.6f), band);
                }
            }
            for (var i = 0; i < boulders; i++)
            {
                // Each boulder gets its own slot of width w / boulders and lands 20% to 80% into
                // it, so they spread out instead of clumping. With 10 boulders over 40 units, the
                // first lies 0.8 to 3.2 from the left edge.
                var x = left + (i + Hash(i + 1500, 0.2f, 0.8f)) * w / Math.Max(1, boulders);
                // Depth runs from 1.4 below the surface to 0.8 above the bottom. The floor of 0
                // stops ground shallower than 2.2 from pushing boulders upwards.
                var y = top - 1.4f - Hash(i + 1510) * MathF.Max(0, h - 2.2f);
                var r = Hash(i + 1520, 0.3f, 0.6f);
                d.Ellipse(V(x, y), r * 1.35f + 0.05f, r + 0.05f, p.SoilDark.Darker(0.6f).T(tint), 14);
                d.Ellipse(V(x, y), r * 1.35f, r, p.Rock.Darker(0.92f).T(tint), 14);
                d.Ellipse(V(x - r * 0.25f, y + r * 0.3f), r * 0.8f, r * 0.45f, p.RockLight.T(tint), 12);
            }
            for (var i = 0; i < pebbles; i++)
            {
                // Three seeds per pebble, for x, depth and radius: pebble 0 uses 1, 2, 3 and
                // pebble 1 uses 4, 5, 6, so pebbles share none of them.
                var x = left + Hash(i * 3 + 1) * w;
                var y = top - 0.8f - Hash(i * 3 + 2) * (h - 0.9f);
                var r = Hash(i * 3 + 3, 0.08f, 0.22f);
                d.Ellipse(V(x, y), r * 1.4f, r, p.SoilDark.Darker(0.85f).T(tint), 6);
                d.Ellipse(V(x - r * 0.3f, y + r * 0.3f), r * 0.7f, r * 0.4f, p.Soil.Lighter(0.15f).T(tint), 5);
            }
            // The surface layer comes after all the buried detail, because it has to cover
            // boulders and pebbles that reach up into it.
            if (p.Snowy)
            {
                d.Gradient(left, top, w, -1.15f, p.Turf.T(tint), p.Mid.Darker(0.9f).T(tint));
                // This strip spans 1.13 to 1.25 below the top, so it overlaps the end of the snow
                // gradient at 1.15 and hides the seam.
                d.Rect(left, top - 1.25f, w, 0.12f, p.Soil.Lighter(0.35f).T(tint));
                for (var i = 0; i < tufts; i++)
                {
                    var x = left + (i + Hash(i)) * w / tufts;
                    // The mounds are centred 0.05 below the edge with half-heights of 0.1 to 0.22,
                    // so they rise 0.05 to 0.17 above it and break up the straight line.
                    d.Ellipse(V(x, top - 0.05f), Hash(i + 50, 0.35f, 0.7f), Hash(i + 90, 0.1f, 0.22f), p.Turf.T(tint), 12);
                }
                d.Rect(left, top - 0.2f, w, 0.18f, p.TurfLight.T(tint));
                for (var i = 0; i < tufts / 3; i++)
                {
                    // Unlike the mounds, these faint drifts take a free x across the whole width,
                    // so they may overlap or leave gaps.
                    var x = left + Hash(i + 700) * w;
                    d.Ellipse(V(x, top - Hash(i + 720, 0.45f, 0.9f)), Hash(i + 710, 0.3f, 0.8f), 0.07f, p.Mid.Darker(0.85f).T(tint), 10);
                }
            }
            else
            {
                d.Rect(left, top - 0.55f, w, 0.55f, p.Turf.T(tint));
                // The dark strip reaches from 0.52 to 0.62 below the top, straddling the lower
                // edge of the turf at 0.55 as its shadow line.
                d.Rect(left, top - 0.62f, w, 0.1f, p.SoilDark.T(tint));
                d.Rect(left, top - 0.16f, w, 0.16f, p.TurfLight.T(tint));
                for (var i = 0; i < tufts; i++)
                {
                    var x = left + (i + Hash(i)) * w / tufts;
                    var th = Hash(i + 300, 0.12f, 0.3f);
                    // Blade roots sit 0.05 under the edge and the tips rise 0.12 to 0.3 above it,
                    // so the grass stands taller than the sprite's nominal box. Even and odd
                    // blades alternate between two greens.
                    d.Triangle(V(x - 0.1f, top - 0.05f), V(x + 0.1f, top - 0.05f), V(x + Hash(i + 400, -0.06f, 0.06f), top + th), (i % 2 == 0 ? p.Turf : p.TurfLight).T(tint));
                }
                for (var i = 0; i < tufts / 2; i++)
                {
                    var x = left + Hash(i + 900) * w;
                    // These point downwards, from 0.6 to 0.78 below the top, and give the turf a
                    // ragged underside.
                    d.Triangle(V(x - 0.09f, top - 0.6f), V(x + 0.09f, top - 0.6f), V(x, top - 0.78f), p.Turf.Darker(0.8f).T(tint));
                }
            }
        });
    }

    /// <summary>The raised rocky path the raiders walk along; they walk on its top edge.</summary>
    public static Sprite Ridge(Look look, Vector2 size)
    {
        var p = Palette(look);
        var w = size.X;
        var h = size.Y;
        var left = -w / 2;
        var right = w / 2;
        var top = h / 2;
        var bottom = -h / 2;
        // Boulders bedded in earth, laid out once on a jittered grid.
        var rocks = new List<(Vector2[] Pts, Color Face, int Seed)>();
        // Rock spacing follows the smaller side, within 0.5 to 1.3. A 20 × 2 ridge gets 1.2, and
        // the loop below then lays two rows, at y = −0.03 and −0.99.
        var cell = Math.Clamp(MathF.Min(w, h) * 0.6f, 0.5f, 1.3f);
        var seed = 0;
        for (var y = top - 0.55f - cell * 0.4f; y > bottom - cell * 0.2f; y -= cell * 0.8f)
        {
            // Every seed++ from here on draws the next value of one running sequence, so adding,
            // removing or reordering a Hash call changes all the rocks that follow.
            for (var x = left + Hash(seed++) * cell * 0.5f; x < right + cell * 0.3f; x += cell * Hash(seed++, 0.85f, 1.15f))
            {
                var r = cell * Hash(seed++, 0.38f, 0.58f);
                var c = V(x + Hash(seed++, -0.15f, 0.15f) * cell, y + Hash(seed++, -0.12f, 0.12f) * cell);
                var pts = new Vector2[8];
                for (var k = 0; k < pts.Length; k++)
                {
                    // The seed is read without being advanced, so all eight corners turn by the
                    // same angle and stay in order around the centre. Only the radius differs per
                    // corner, through seed * 9 + k, where k stays below 9 and two seeds can't
                    // collide.
                    var a = k * MathF.Tau / pts.Length + Hash(seed) * 0.5f;
                    var q = c + r * Hash(seed * 9 + k, 0.8f, 1.05f) * new Vector2(MathF.Cos(a) * 1.25f, MathF.Sin(a));
                    // Keeps the rocks inside the ridge: 0.04 from the sides and bottom, and 0.3
                    // below the top, where the turf bands later cover their upper ends.
                    pts[k] = Vector2.Clamp(q, V(left + 0.04f, bottom + 0.04f), V(right - 0.04f, top - 0.3f));
                }
                // Moves the rock colour up to 70% towards the light tone, then up to 25% towards
                // the dark one, so that neighbouring stones differ.
                var face = p.Rock.Lerp(p.RockLight, Hash(seed++) * 0.7f).Lerp(p.RockDark, Hash(seed++) * 0.25f);
                rocks.Add((pts, face, seed++));
            }
        }
        var lip = Math.Clamp((int)(w / 0.5f), 2, 300);
        var teeth = Math.Clamp((int)(w / 0.9f), 1, 200);
        var earth = p.Snowy ? p.RockDark : p.SoilDark;
        return new Sprite("ridge", size, (d, tint) =>
        {
            d.Gradient(left, top, w, -h, earth.Lighter(0.1f).T(tint), earth.Darker(0.75f).T(tint));
            // One buffer serves every rock. Allocating it inside the loop would use more stack for
            // each rock until the callback returned. Its length must match the eight corners laid
            // out above.
            Span<Vector2> inner = stackalloc Vector2[8];
            foreach (var (pts, face, s) in rocks)
            {
                var c = Vector2.Zero;
                // The centre is averaged from the corners after clamping, so a rock cut flat at an
                // edge still shrinks towards its real middle.
                foreach (var q in pts) c += q / pts.Length;
                d.Polygon(pts, p.RockDark.Darker(0.7f).T(tint));
                // The full shape was drawn dark, so this 86% copy leaves a rim. The half-size copy
                // after it, shifted up and left, becomes the lit face.
                for (var k = 0; k < 8; k++) inner[k] = c + (pts[k] - c) * 0.86f;
                d.Polygon(inner, face.T(tint));
                for (var k = 0; k < 8; k++) inner[k] = c + (pts[k] - c) * 0.5f + V(-0.06f, 0.08f);
                d.Polygon(inner, face.Lighter(0.16f).T(tint));
                if (Hash(s) > 0.65f)
                {
                    // Corners 2 and 6 are opposite each other, so the two strokes form one bent
                    // crack through the middle. Rocks whose seed hashes to 0.65 or less have none.
                    d.Line(c + (pts[2] - c) * 0.7f, c + V(0.05f, -0.02f), 0.045f, p.RockDark.T(tint));
                    d.Line(c + V(0.05f, -0.02f), c + (pts[6] - c) * 0.5f, 0.045f, p.RockDark.T(tint));
                }
            }
            // Rock teeth under the ledge and a shadow so it reads as raised.
            for (var i = 0; i < teeth; i++)
            {
                var x = left + (i + 0.5f) * w / teeth;
                // This is a half-width of 25% to 45% of the slot, so a tooth fills at most 90% of
                // it and never touches its neighbour.
                var tw = Hash(i + 600, 0.25f, 0.45f) * w / teeth;
                d.Triangle(V(x - tw, bottom + 0.25f), V(x + tw, bottom + 0.25f), V(x + Hash(i + 610, -0.1f, 0.1f), bottom + 0.02f), p.RockDark.Darker(0.8f).T(tint));
            }
            // The shadow darkens from nothing to 35% black at the bottom edge. It is 1.2 high, or
            // 40% of the height on a low ridge, so 0.8 when h is 2.
            d.Gradient(left, bottom + MathF.Min(1.2f, h * 0.4f), w, -MathF.Min(1.2f, h * 0.4f), Color.Black.A(0).T(tint), Color.Black.A(0.35f).T(tint));
            d.Rect(right - 0.12f, bottom, 0.12f, h - 0.3f, Color.Black.A(0.2f).T(tint));
            // Top surface: turf or snow with a soft lip over the edge.
            d.Rect(left, top - 0.5f, w, 0.5f, (p.Snowy ? p.Mid : p.Soil).T(tint));
            // The three surface bands share the top edge and get thinner, 0.5, 0.34 and 0.1, so
            // each leaves a strip of the one before it visible.
            d.Rect(left, top - 0.34f, w, 0.34f, p.Turf.T(tint));
            d.Rect(left, top - 0.1f, w, 0.1f, p.TurfLight.T(tint));
            for (var i = 0; i < lip; i++)
            {
                var x = left + (i + 0.5f) * w / lip;
                if (p.Snowy)
                {
                    // With slots about 0.5 wide and ellipses 0.6 wide, neighbours overlap and form
                    // one scalloped snow edge. The grass triangles below are only 0.32 wide and
                    // hang separately.
                    d.Ellipse(V(x, top - 0.36f), 0.3f, Hash(i + 20, 0.12f, 0.28f), p.Turf.T(tint), 12);
                    if (Hash(i + 30) > 0.7f) d.Triangle(V(x - 0.08f, top - 0.45f), V(x + 0.08f, top - 0.45f), V(x, top - Hash(i + 40, 0.7f, 1.0f)), Color.Hex(0xDDEEFF).T(tint));
                }
                else
                {
                    d.Triangle(V(x - 0.16f, top - 0.32f), V(x + 0.16f, top - 0.32f), V(x + Hash(i, -0.05f, 0.05f), top - Hash(i + 5, 0.48f, 0.66f)), p.Turf.Darker(0.85f).T(tint));
                    d.Triangle(V(x - 0.08f, top - 0.02f), V(x + 0.08f, top - 0.02f), V(x + 0.03f, top + Hash(i + 9, 0.08f, 0.22f)), p.TurfLight.T(tint));
                }
            }
        });
    }

    /// <summary>A stone keep with battlements, windows, a door and a flag on top (the flag rises above the box).</summary>
    public static Sprite Tower(Look look, Vector2 size)
    {
        var p = Palette(look);
        var w = size.X;
        var h = size.Y;
        var left = -w / 2;
        var bottom = -h / 2;
        var top = h / 2;
        var crenel = 0.7f;
        var bodyTop = top - crenel;
        var bricks = new List<(float X, float Y, float W, int Seed)>();
        const float brickH = 0.5f;
        var seed = 100;
        var row = 0;
        // Courses stop early enough that the highest brick ends below bodyTop − 0.1, where the
        // walkway panel hides the uneven finish.
        for (var y = bottom; y < bodyTop - 0.6f; y += brickH, row++)
        {
            // Odd courses start 0.55 further left to break up the vertical joints. Bricks may
            // stick out on both sides here; they are cut to the wall when drawn.
            var x = left - (row % 2) * 0.55f;
            while (x < w / 2)
            {
                var bw = Hash(seed++, 0.9f, 1.25f);
                // Two seeds per brick: one sets its width now, the other is stored for its shade
                // when drawn.
                bricks.Add((x, y, bw, seed++));
                x += bw;
            }
        }
        // One row of windows per 4.5 of height beyond the first 4, and at least one: a tower 12
        // high gets 1 row, one 14 high gets 2.
        var windowRows = Math.Max(1, (int)((h - 4f) / 4.5f));
        var glow = p.Night;
        return new Sprite("tower", size, (d, tint) =>
        {
            var stone = p.Stone.T(tint);
            // The default colour has zero alpha, and the snowCap.A > 0 tests below rely on that to
            // mean no snow.
            var snowCap = p.Snowy ? p.TurfLight.T(tint) : default;
            d.Rect(left, bottom, w, bodyTop - bottom, p.Mortar.Darker(0.8f).T(tint));
            foreach (var b in bricks)
            {
                // Cuts the brick to the wall and takes 0.04 off each end, so two neighbours leave
                // a mortar joint of 0.08. What remains below 0.08 wide after the cut is skipped as
                // a sliver.
                var x0 = MathF.Max(b.X + 0.04f, left + 0.04f);
                var x1 = MathF.Min(b.X + b.W - 0.04f, w / 2 - 0.04f);
                if (x1 - x0 < 0.08f) continue;
                var k = Hash(b.Seed, 0.88f, 1.06f);
                // The factor can brighten by up to 6%, so the cap is needed: 250 × 1.06 = 265
                // doesn't fit in a byte.
                var c = new Color((byte)Math.Min(255, p.Stone.R * k), (byte)Math.Min(255, p.Stone.G * k), (byte)Math.Min(255, p.Stone.B * k));
                d.Rect(x0, b.Y + 0.04f, x1 - x0, brickH - 0.08f, c.T(tint));
                d.Rect(x0, b.Y + brickH - 0.12f, x1 - x0, 0.06f, c.Lighter(0.18f).T(tint));
            }
            // Light from the left: the right half falls into shade.
            d.Quad(V(w * 0.1f, bottom), V(w / 2, bottom), V(w / 2, bodyTop), V(w * 0.1f, bodyTop), p.StoneDark.Darker(0.6f).A(0.35f).T(tint));
            d.Rect(left, bottom, 0.18f, bodyTop - bottom, p.StoneDark.Lighter(0.3f).A(0.35f).T(tint));
            // Corbelled walkway and merlons.
            Panel(d, left - 0.3f, bodyTop - 0.55f, w + 0.6f, 0.6f, p.Stone.Lighter(0.08f).T(tint), p.StoneDark.Darker(0.75f).T(tint), 0.07f);
            for (var i = 0; i < 5; i++)
            {
                var cx = left - 0.3f + (i + 0.5f) * (w + 0.6f) / 5;
                d.Triangle(V(cx - 0.18f, bodyTop - 0.55f), V(cx + 0.18f, bodyTop - 0.55f), V(cx, bodyTop - 0.85f), p.StoneDark.T(tint));
            }
            // The | 1 makes the number of slots odd, so filling every second one puts a merlon at
            // both corners. A width of 6 gives 7 slots: merlons at 0, 2, 4 and 6 with three gaps
            // between.
            var merlons = Math.Max(3, (int)MathF.Round(w / 0.9f) | 1);
            var mw = (w + 0.6f) / merlons;
            for (var i = 0; i < merlons; i += 2)
            {
                var x = left - 0.3f + i * mw;
                Panel(d, x, bodyTop, mw, crenel, stone, p.StoneDark.Darker(0.75f).T(tint), 0.07f);
                d.Rect(x + 0.07f, bodyTop + crenel - 0.17f, mw - 0.14f, 0.1f, p.Stone.Lighter(0.25f).T(tint));
                if (snowCap.A > 0)
                {
                    d.RoundedRect(x - 0.04f, bodyTop + crenel - 0.1f, mw + 0.08f, 0.26f, 0.12f, snowCap);
                }
            }
            if (snowCap.A > 0)
            {
                d.RoundedRect(left - 0.36f, bodyTop - 0.08f, w + 0.72f, 0.2f, 0.1f, snowCap);
                // Dividing by 5 for six lumps puts the first and last at the two ends of the
                // ledge, 0.2 outside the walls.
                for (var i = 0; i < 6; i++) d.Ellipse(V(left - 0.2f + i * (w + 0.4f) / 5, bodyTop - 0.1f), 0.22f, 0.1f, snowCap, 10);
            }
            // Arched windows, warm at night.
            for (var r = 0; r < windowRows; r++)
            {
                // Windows keep to the upper part, which stays in sight when the foot is sunk into the ground.
                var low = bottom + MathF.Max(2.4f, h * 0.3f);
                var high = bodyTop - 2.2f;
                // A single row, or a wall too low for the range, takes the middle; this also
                // avoids dividing by zero when there is one row. Otherwise rows spread evenly from
                // low to high: with h = 14 and two rows, at −2.8 and 4.1.
                var wy = windowRows == 1 || high <= low ? (low + high) / 2 : low + r * (high - low) / (windowRows - 1);
                var wx = (r % 2 == 0) ? -w * 0.12f : w * 0.12f;
                var ww = 0.55f;
                // Frame first, then the opening 0.12 smaller on each side. Both rectangles end at
                // wy + 0.45, the centre of the circles, so rectangle and circle merge into an
                // arch.
                d.Rect(wx - ww / 2 - 0.12f, wy - 0.75f, ww + 0.24f, 1.2f, p.StoneDark.Lighter(0.15f).T(tint));
                d.Circle(V(wx, wy + 0.45f), ww / 2 + 0.12f, p.StoneDark.Lighter(0.15f).T(tint), 16);
                var hole = glow ? Color.Hex(0xFFC65A) : Color.Hex(0x1C1A22);
                d.Rect(wx - ww / 2, wy - 0.65f, ww, 1.1f, hole.T(tint));
                d.Circle(V(wx, wy + 0.45f), ww / 2, hole.T(tint), 16);
                if (glow) d.Circle(V(wx, wy), 1.3f, Color.Hex(0xFFC65A).A(0.12f).T(tint), 20);
                d.Line(V(wx, wy - 0.65f), V(wx, wy + 0.7f), 0.06f, p.StoneDark.Darker(0.6f).T(tint));
                d.Rect(wx - ww / 2 - 0.15f, wy - 0.8f, ww + 0.3f, 0.14f, p.Stone.Lighter(0.2f).T(tint));
                if (snowCap.A > 0) d.RoundedRect(wx - ww / 2 - 0.2f, wy - 0.72f, ww + 0.4f, 0.14f, 0.07f, snowCap);
            }
            // Door at the foot.
            var dw = MathF.Min(1.3f, w * 0.35f);
            // The door is built like the windows: a rectangle 1.5 high with a circle centred on
            // its top edge, first for the frame and then for the wood. On towers narrower than
            // about 3.7 it shrinks to 35% of the width.
            d.Rect(-dw / 2 - 0.12f, bottom, dw + 0.24f, 1.5f, p.StoneDark.T(tint));
            d.Circle(V(0, bottom + 1.5f), dw / 2 + 0.12f, p.StoneDark.T(tint), 18);
            d.Rect(-dw / 2, bottom, dw, 1.5f, WoodDark.T(tint));
            d.Circle(V(0, bottom + 1.5f), dw / 2, WoodDark.T(tint), 18);
            for (var i = 1; i < 4; i++)
            {
                // The middle seam runs up to the crown of the arch. The outer two stop at dw /
                // 2.6, about 0.38 dw, because the arch is only 0.43 dw high there and a
                // full-length seam would poke out.
                d.Line(V(-dw / 2 + i * dw / 4, bottom), V(-dw / 2 + i * dw / 4, bottom + 1.5f + (i == 2 ? dw / 2 : dw / 2.6f)), 0.05f, Outline.T(tint));
            }
            d.Rect(-dw / 2, bottom + 0.45f, dw, 0.1f, Color.Hex(0x3A3A40).T(tint));
            d.Rect(-dw / 2, bottom + 1.2f, dw, 0.1f, Color.Hex(0x3A3A40).T(tint));
        });
    }

    /// <summary>
    /// The waving banner on its pole above the tower, in the tower's own coordinates (place it where the
    /// tower stands). Apart from the tower because it moves while the stones stay still.
    /// </summary>
    public static Sprite TowerBanner(Vector2 towerSize)
    {
        var top = towerSize.Y / 2;
        // The extra height of 6 keeps the sprite centred like the tower and adds 3 above its top,
        // enough for the pole and its knob, which end 2.77 up.
        return new Sprite("tower banner", new Vector2(4, towerSize.Y + 6), (d, tint) =>
        {
            var poleX = 0f;
            var poleTop = top + 2.6f;
            d.Line(V(poleX, top - 0.2f), V(poleX, poleTop), 0.12f, WoodDark.T(tint));
            d.Circle(V(poleX, poleTop + 0.05f), 0.12f, Color.Hex(0xF2C14E).T(tint), 10);
            var t = Clock();
            const int seg = 8;
            const float flagW = 1.9f;
            const float flagH = 0.95f;
            for (var i = 0; i < seg; i++)
            {
                float X(int k) => poleX - k * flagW / seg;
                // The wave grows with k: it is 0 at the pole, where the cloth is fixed, and
                // reaches ±0.12 at the free end. Segment i uses k = i and i + 1, so neighbours
                // share a seam and the flag doesn't tear.
                float Y(int k) => 0.12f * MathF.Sin(t * 5f - k * 0.8f) * k / seg;
                var y0 = poleTop - 0.1f + Y(i);
                var y1 = poleTop - 0.1f + Y(i + 1);
                // The last segment pulls its mid-height corner 0.25 back towards the pole,
                // slightly more than the segment's width of 0.2375, and skips the second quad. The
                // cloth therefore ends in a point at its upper edge, while the other segments need
                // both quads for full height.
                var tail = i == seg - 1 ? 0.25f : 0f;
                var col = (i % 2 == 0 ? Color.Hex(0xC8323C) : Color.Hex(0xB52A34)).T(tint);
                d.Quad(V(X(i), y0), V(X(i + 1), y1), V(X(i + 1) + tail, y1 - flagH / 2), V(X(i), y0 - flagH), col);
                if (tail == 0) d.Quad(V(X(i), y0 - flagH / 2), V(X(i + 1), y1 - flagH / 2), V(X(i + 1), y1 - flagH), V(X(i), y0 - flagH), col);
            }
            // The phase 3.2 is that of the cloth at seam 4 (4 × 0.8), so the star moves with the
            // flag. It swings by 0.04, a little less than the 0.06 of the cloth at that seam.
            Star(d, V(poleX - 0.75f, poleTop - 0.1f - flagH / 2 + 0.08f * MathF.Sin(t * 5f - 3.2f) * 0.5f), 0.3f, 0.13f, Color.Hex(0xF6D25A).T(tint));
        }) { Animated = true };
    }

    /// <summary>The archer's wooden platform: planks, a low rail and guide pulleys on its end posts.</summary>
    public static Sprite Lift(Vector2 size)
    {
        var w = size.X;
        var h = size.Y;
        var left = -w / 2;
        var top = h / 2;
        var bottom = -h / 2;
        return new Sprite("lift", size, (d, tint) =>
        {
            // The size passed in covers only the deck. Rail, pulleys and ropes rise above that
            // box, and the braces hang below it.
            var railTop = top + 0.75f;
            // Guide pulleys on the end posts; their ropes run up out of the picture, clear of the archer.
            foreach (var x in new[] { left + 0.15f, w / 2 - 0.15f })
            {
                var py = railTop + 0.28f;
                // The rope is solid at the pulley's centre and fades out 1.6 higher. It is drawn
                // before the wheel, which then hides its lower end.
                d.Gradient(x - 0.04f, py + 1.6f, 0.08f, -1.6f, RopeDark.A(0).T(tint), RopeDark.T(tint));
                d.Gradient(x - 0.02f, py + 1.6f, 0.03f, -1.6f, Rope.A(0).T(tint), Rope.T(tint));
                d.Rect(x - 0.05f, railTop, 0.1f, 0.3f, Color.Hex(0x4A474E).T(tint));
                OutlinedCircle(d, V(x, py), 0.2f, Color.Hex(0x6D6A70).T(tint), Outline.T(tint), 0.06f, 16);
                d.Circle(V(x, py), 0.07f, Color.Hex(0x2E2C30).T(tint), 8);
            }
            // Rail: posts and a top bar.
            foreach (var x in new[] { left + 0.15f, 0f, w / 2 - 0.15f })
            {
                // The outline post is 0.04 wider on each side than the wood drawn over it. The top
                // bar comes afterwards and covers the upper ends of the posts.
                d.Rect(x - 0.09f, top - 0.05f, 0.18f, railTop - top + 0.1f, Outline.T(tint));
                d.Rect(x - 0.05f, top - 0.05f, 0.1f, railTop - top + 0.06f, Wood.T(tint));
            }
            d.Rect(left + 0.05f, railTop - 0.08f, w - 0.1f, 0.18f, Outline.T(tint));
            d.Rect(left + 0.08f, railTop - 0.05f, w - 0.16f, 0.12f, WoodLight.T(tint));
            d.Line(V(left + 0.2f, top + 0.05f), V(-0.05f, railTop - 0.05f), 0.08f, WoodDark.T(tint));
            d.Line(V(w / 2 - 0.2f, top + 0.05f), V(0.05f, railTop - 0.05f), 0.08f, WoodDark.T(tint));
            // Deck of planks over a beam with braces.
            d.Triangle(V(left + 0.3f, bottom), V(-0.1f, bottom), V(-0.1f, bottom - 0.6f), WoodDark.T(tint));
            d.Triangle(V(w / 2 - 0.3f, bottom), V(0.1f, bottom), V(0.1f, bottom - 0.6f), WoodDark.T(tint));
            Panel(d, -0.18f, bottom - 0.65f, 0.36f, 0.7f, Wood.T(tint), Outline.T(tint), 0.05f);
            // The deck panel follows the braces and the centre block so that it covers their top
            // edges.
            Panel(d, left, bottom, w, h, Wood.T(tint), Outline.T(tint), 0.07f);
            // A deck 3 wide gives 6 planks. The loop starts at 1 and draws only the 5 seams
            // between them, as the panel outline already closes both ends.
            var planks = Math.Max(2, (int)(w / 0.45f));
            for (var i = 1; i < planks; i++)
            {
                var x = left + i * w / planks;
                d.Line(V(x, bottom + 0.07f), V(x, top - 0.07f), 0.035f, WoodDark.T(tint));
            }
            d.Rect(left + 0.07f, top - 0.16f, w - 0.14f, 0.08f, WoodLight.T(tint));
            d.Rect(left + 0.2f, bottom + 0.07f, 0.14f, h - 0.14f, Color.Hex(0x4A474E).T(tint));
            d.Rect(w / 2 - 0.34f, bottom + 0.07f, 0.14f, h - 0.14f, Color.Hex(0x4A474E).T(tint));
        });
    }

    /// <summary>The two rails of the ladder against the tower; the rungs are separate objects.</summary>
    public static Sprite Ladder(Vector2 size)
    {
        var w = size.X;
        var h = size.Y;
        // Rails are 0.22 wide but never more than 18% of the ladder, so a ladder 1 wide gets 0.18
        // and keeps room between them.
        var rail = MathF.Min(0.22f, w * 0.18f);
        return new Sprite("ladder", size, (d, tint) =>
        {
            foreach (var x in new[] { -w / 2 + rail / 2, w / 2 - rail / 2 })
            {
                // The shadow, shifted 0.12 to the right, has to come before its rail, which then
                // covers most of it.
                d.Rect(x - rail / 2 + 0.12f, -h / 2, rail, h, Color.Black.A(0.18f).T(tint));
                d.Rect(x - rail / 2, -h / 2, rail, h, Outline.T(tint));
                d.Rect(x - rail / 2 + 0.045f, -h / 2 + 0.03f, rail - 0.09f, h - 0.06f, Wood.T(tint));
                d.Rect(x - rail / 2 + 0.05f, -h / 2 + 0.03f, 0.04f, h - 0.06f, WoodLight.T(tint));
                for (var y = -h / 2 + 0.7f; y < h / 2 - 0.3f; y += 1.7f)
                {
                    d.Line(V(x + 0.02f, y), V(x + 0.02f, y + 0.5f), 0.025f, WoodDark.T(tint));
                }
            }
        });
    }

    /// <summary>
    /// Draws one rung as a rounded bar with a dark end grain dot near each end. The rung is centred
    /// on the origin, so it can be placed by its middle.
    /// </summary>
    public static Sprite Rung(Vector2 size)
    {
        var w = size.X;
        // The drawn height is at least 0.1 because the wood is inset by 0.07 in total; a thinner
        // rung would give it a negative height and corner radius.
        var h = MathF.Max(0.1f, size.Y);
        return new Sprite("rung", size, (d, tint) =>
        {
            d.RoundedRect(-w / 2, -h / 2, w, h, h / 2, Outline.T(tint));
            d.RoundedRect(-w / 2 + 0.04f, -h / 2 + 0.035f, w - 0.08f, h - 0.07f, h / 2 - 0.035f, Wood.T(tint));
            d.Rect(-w / 2 + 0.1f, h / 2 - 0.09f, w - 0.2f, 0.035f, WoodLight.T(tint));
            d.Circle(V(-w / 2 + 0.09f, 0), h * 0.22f, WoodDark.T(tint), 8);
            d.Circle(V(w / 2 - 0.09f, 0), h * 0.22f, WoodDark.T(tint), 8);
        });
    }

    /// <summary>The plank walkway from the ladder's top to the lift.</summary>
    public static Sprite Walkway(Vector2 size) => new("walkway", size, (d, tint) =>
    {
        d.Rect(-size.X / 2, -size.Y / 2, size.X, size.Y, Color.Hex(0x6B4A2B).Multiply(tint));
        d.Rect(-size.X / 2, size.Y / 2 - 0.12f, size.X, 0.12f, Color.Hex(0x9A6E42).Multiply(tint));
        // Plank joints start 0.6 from the left end and repeat every 1.2, so a walkway 3 long has
        // two, at 0.6 and 1.8.
        for (var x = -size.X / 2 + 0.6f; x < size.X / 2; x += 1.2f) d.Rect(x, -size.Y / 2, 0.06f, size.Y, Color.Hex(0x4A3018).Multiply(tint));
    });

    /// <summary>
    /// The tower's gate: a small stone gatehouse on the tower's top, where the walkway arrives, with an
    /// arched oak door and iron bands.
    /// </summary>
    public static Sprite Gate(Look look, Vector2 size) => new("gate", size, (d, tint) =>
    {
        // Here the palette is looked up on each draw, not once when the sprite is built as in
        // Ground, Ridge and Tower.
        var p = Palette(look);
        var w = size.X;
        var h = size.Y;
        var stone = p.Stone.T(tint);
        var edge = Outline.T(tint);
        var oak = Color.Hex(0x6B4424).T(tint);
        var dark = Color.Hex(0x3E2614).T(tint);
        var iron = Color.Hex(0x2C2C30).T(tint);
        // Gatehouse with two merlons.
        var body = h - 0.45f;
        Panel(d, -w / 2, -h / 2, w, body, stone, edge, 0.06f);
        // The merlons overlap the body by 0.05 and end exactly at the sprite's top: (h − 0.45) −
        // 0.05 + 0.5 = h.
        Panel(d, -w / 2, -h / 2 + body - 0.05f, w * 0.3f, 0.5f, stone, edge, 0.06f);
        Panel(d, w / 2 - w * 0.3f, -h / 2 + body - 0.05f, w * 0.3f, 0.5f, stone, edge, 0.06f);
        // The door: straight sides under a round arch.
        var r = w * 0.3f;
        // The straight part of the door is doorH − r high, so the gate must be tall enough for its
        // width: h − 0.8 has to exceed 0.3 w. At 2 × 2.4, r is 0.6, doorH 1.6 and the straight
        // part 1.0.
        var doorH = body - 0.35f;
        d.Rect(-r - 0.08f, -h / 2, 2 * r + 0.16f, doorH - r, edge);
        d.Circle(new Vector2(0, -h / 2 + doorH - r), r + 0.08f, edge, 24);
        d.Rect(-r, -h / 2, 2 * r, doorH - r, oak);
        d.Circle(new Vector2(0, -h / 2 + doorH - r), r, oak, 24);
        // Three board seams, at −r / 2, 0 and r / 2. The extra 0.01 keeps float rounding from
        // dropping the last one.
        for (var x = -r / 2; x <= r / 2 + 0.01f; x += r / 2) d.Rect(x - 0.02f, -h / 2, 0.04f, doorH - 0.1f, dark);
        d.Rect(-r, -h / 2 + doorH * 0.25f, 2 * r, 0.09f, iron);
        d.Rect(-r, -h / 2 + doorH * 0.6f, 2 * r, 0.09f, iron);
        d.Circle(new Vector2(r * 0.55f, -h / 2 + doorH * 0.42f), 0.07f, iron, 10);
    });

    /// <summary>The pit the lift goes down into at its lowest: a dark shaft with a stone lip.</summary>
    public static Sprite LiftPit(Look look, Vector2 size) => new("lift pit", size, (d, tint) =>
    {
        var p = Palette(look);
        var w = size.X;
        var h = size.Y;
        // The positive height runs the gradient upwards, so the darkest colour lies at the bottom.
        // The shaft is inset by 0.15 on each side, under the stone lips.
        d.Gradient(-w / 2 + 0.15f, -h / 2, w - 0.3f, h - 0.2f, Color.Hex(0x0E0A08).T(tint), Color.Hex(0x2A1E16).T(tint));
        Panel(d, -w / 2, h / 2 - 0.3f, 0.35f, 0.3f, p.Stone.T(tint), Outline.T(tint), 0.05f);
        Panel(d, w / 2 - 0.35f, h / 2 - 0.3f, 0.35f, 0.3f, p.Stone.T(tint), Outline.T(tint), 0.05f);
        // The side linings end 0.3 below the top, exactly where the lip stones begin.
        d.Rect(-w / 2 + 0.15f, -h / 2, 0.12f, h - 0.3f, p.StoneDark.T(tint));
        d.Rect(w / 2 - 0.27f, -h / 2, 0.12f, h - 0.3f, p.StoneDark.T(tint));
    });

    /// <summary>One post of the lift shaft.</summary>
    public static Sprite ShaftPost(Vector2 size) => new("shaft post", size, (d, tint) =>
    {
        d.Rect(-size.X / 2, -size.Y / 2, size.X, size.Y, Color.Hex(0x5A3E24).Multiply(tint));
        // A lighter strip over the left 35% makes the flat post look lit from the left.
        d.Rect(-size.X / 2, -size.Y / 2, size.X * 0.35f, size.Y, Color.Hex(0x7A5634).Multiply(tint));
    });

    /// <summary>The pulley the lift hangs from, on its beam.</summary>
    public static Sprite Pulley(float r) => new("pulley", new Vector2(r * 2.4f, r * 2.4f), (d, tint) =>
    {
        // The beam spans the full 2.4 r and lies between 0.6 r and 0.95 r, behind the upper part
        // of the wheel, which is drawn over it.
        d.Rect(-r * 1.2f, r * 0.6f, r * 2.4f, r * 0.35f, Color.Hex(0x4A3018).Multiply(tint));
        d.Circle(Vector2.Zero, r, Color.Hex(0x3C3C44).Multiply(tint));
        d.Circle(Vector2.Zero, r * 0.35f, Color.Hex(0xA0A0A8).Multiply(tint));
    });

    /// <summary>The weather vane's pennant on its pole; the vane turns it.</summary>
    public static Sprite Pennant() => new("pennant", new Vector2(1.6f, 2.4f), (d, tint) =>
    {
        d.Rect(-0.05f, -1.2f, 0.1f, 2.4f, Color.Hex(0x3A2A1A).Multiply(tint));
        d.Triangle(new Vector2(0.05f, 1.15f), new Vector2(1.5f, 0.8f), new Vector2(0.05f, 0.45f), Color.Hex(0xC8342A).Multiply(tint));
    });

    /// <summary>Drawn white, so the renderer's colour becomes the balloon's colour.</summary>
    public static Sprite Balloon(float radius)
    {
        var r = radius;
        return new Sprite("balloon", new Vector2(r * 2, r * 3.2f), (d, tint) =>
        {
            var body = tint;
            var shade = tint.Darker(0.72f);
            var rim = tint.Darker(0.4f);
            // The string's end swings by up to 0.08 r. Adding r * 7 to the phase puts balloons of
            // different radii out of step, while those of equal radius swing together.
            var sway = 0.08f * r * MathF.Sin(Clock() * 2.3f + r * 7);
            Span<Vector2> str = stackalloc Vector2[6];
            for (var i = 0; i < 6; i++)
            {
                var k = i / 5f;
                // Both sideways terms are multiplied by k, so the string stays fixed under the
                // knot at k = 0 and moves most at its end, 2.53 r below the centre.
                str[i] = V(MathF.Sin(k * 5f) * 0.12f * r * k + sway * k, -r * 1.08f - k * r * 1.45f);
            }
            // The string takes only the tint's alpha: it keeps its own pale grey on a coloured
            // balloon but fades out together with it.
            Stroke(d, str, MathF.Max(0.03f, r * 0.06f), Color.Hex(0xE8E8EC).A(tint.Af));
            d.Triangle(V(-r * 0.16f, -r * 1.12f), V(r * 0.16f, -r * 1.12f), V(0, -r * 0.94f), rim);
            // Three stacked shapes shade the balloon: a rim 0.04 larger, then the darker shade,
            // then the body shifted up and left, which leaves a dark crescent at the lower right.
            d.Ellipse(V(0, 0), r * 0.9f + 0.04f, r + 0.04f, rim, 28);
            d.Triangle(V(-r * 0.42f - 0.03f, -r * 0.78f), V(r * 0.42f + 0.03f, -r * 0.78f), V(0, -r * 1.02f - 0.04f), rim);
            d.Ellipse(V(0, 0), r * 0.9f, r, shade, 28);
            d.Triangle(V(-r * 0.42f, -r * 0.78f), V(r * 0.42f, -r * 0.78f), V(0, -r * 1.02f), shade);
            d.Ellipse(V(-r * 0.08f, r * 0.08f), r * 0.78f, r * 0.88f, body, 28);
            // Highlights stay white whatever the balloon's colour, and their alpha is scaled by
            // the tint's so they don't linger when it fades.
            d.Ellipse(V(-r * 0.36f, r * 0.4f), r * 0.2f, r * 0.3f, Color.White.A(0.75f * tint.Af), 14);
            d.Circle(V(-r * 0.5f, r * 0.02f), r * 0.07f, Color.White.A(0.6f * tint.Af), 8);
        }) { Animated = true };
    }
}
