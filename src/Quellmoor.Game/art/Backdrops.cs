/*
 * Builds the scenery behind a battle for one look and view. Backdrop reads the look's palette,
 * asks the sprite methods for each layer and hangs the results under the parent as objects whose
 * sorting orders settle what covers what. A sprite method usually works out its layout once from
 * Hash with fixed keys, then returns a Sprite whose callback draws that layout in coordinates
 * centred on the sprite, y up. HillY is the shared ground line: Hills paints it, and trees, bushes
 * and flowers ask it for their height, so both must pass the same seed, base and amplitude. Drift
 * then carries clouds and birds across the view.
 */
using System.Numerics;
using static Quellmoor.Game.Paint;

namespace Quellmoor.Game;

public static partial class Art
{
    /// <summary>
    /// Sky, distant layers and scenery behind the battlefield, built as objects under the parent
    /// (sorting orders −100 for the sky up to −12 for falling snow). The view is the camera's world rectangle.
    /// </summary>
    public static void Backdrop(Look look, Transform parent, (Vector2 Min, Vector2 Max) view)
    {
        var p = Palette(look);
        var centre = (view.Min + view.Max) / 2;
        // The margin keeps layer edges out of sight: a view of 20 by 10 gives layers of 24 by 12,
        // reaching 2 units past each side and 1 past the top and bottom.
        var size = view.Max - view.Min + new Vector2(4, 2);
        var w = size.X;
        var h = size.Y;

        Layer("Sky", -100, SkySprite(look, p, size));
        Layer("Far", -90, FarSprite(look, p, size));
        if (!p.Night)
        {
            // The forest gets three clouds and the other day looks five. The base keys 500, 510
            // and 520 are 10 apart, so with at most five clouds no two draws share a key.
            for (var i = 0; i < (look == Look.Forest ? 3 : 5); i++)
            {
                var cloud = Layer("Cloud" + i, -85, CloudSprite(i, p), new Vector2(Hash(i + 500, -w / 2, w / 2), Hash(i + 510, h * 0.12f, h * 0.42f)));
                var drift = cloud.AddComponent<Drift>();
                drift.Speed = Hash(i + 520, 0.15f, 0.45f);
                // Drift compares world positions, so the centre is added here, while the offset
                // given to Layer is relative to it. For a view from -10 to 10, w is 24 and the
                // limits are -16 and 16. That is 6 units beyond the view, more than the widest
                // cloud's half width of about 3.7, so the jump back is not seen.
                drift.MinX = centre.X - w / 2 - 4;
                drift.MaxX = centre.X + w / 2 + 4;
            }
        }
        // Made after the clouds but sorted between them and the far layer, so it veils the hills
        // or peaks and leaves the clouds clear. The sorting order matters here, not the order of
        // creation.
        Layer("FarHaze", -88, HazeSprite(p, size, 0.45f));
        if (look is Look.Meadow or Look.Forest)
        {
            for (var i = 0; i < 2; i++)
            {
                var flock = Layer("Birds" + i, -84, BirdSprite(i, p), new Vector2(Hash(i + 800, -w / 2, w / 2), Hash(i + 810, h * 0.15f, h * 0.35f)));
                var drift = flock.AddComponent<Drift>();
                drift.Speed = Hash(i + 820, 0.9f, 1.4f);
                drift.MinX = centre.X - w / 2 - 4;
                drift.MaxX = centre.X + w / 2 + 4;
            }
        }
        Layer("Mid", -70, MidSprite(look, p, size));
        Layer("MidHaze", -68, HazeSprite(p, size, 0.18f));
        // Sorted above the middle layer and its haze but below the near one, so the near trees
        // stand in front of the light.
        if (look == Look.Forest) Layer("LightShafts", -60, ShaftSprite(size));
        Layer("Near", -40, NearSprite(look, p, size));

        if (p.Snowy)
        {
            var snow = new GameObject("Snowfall");
            snow.Transform.SetParent(parent);
            snow.Transform.Position = new Vector3(centre, 0);
            var ps = snow.AddComponent<ParticleSystem>();
            ps.Looping = true;
            ps.Burst = 160;
            ps.Rate = look == Look.SnowNight ? 14 : 24;
            ps.Duration = 10;
            ps.Lifetime = new Vector2(5f, 10f);
            ps.Speed = new Vector2(0.6f, 1.6f);
            ps.Direction = 265;
            ps.Spread = 20;
            ps.Gravity = -0.05f;
            // The emitting box is as large as the layers, so flakes start all over the view and
            // not just along its top edge.
            ps.EmitBox = new Vector2(w, h);
            ps.StartSize = 0.11f;
            ps.EndSize = 0.07f;
            ps.StartColor = Color.White.WithAlpha(look == Look.SnowNight ? 0.75f : 0.95f);
            // Same white with no alpha, so flakes fade out instead of vanishing at the end of
            // their life.
            ps.EndColor = Color.White.WithAlpha(0f);
            ps.MaxParticles = 500;
            ps.SortingOrder = -12;
        }

        // Places one sprite at the view's centre plus the offset; without an offset it sits
        // exactly on the centre, as the full-size layers need. The object is returned so that the
        // caller can add Drift.
        GameObject Layer(string name, int order, Sprite sprite, Vector2? offset = null)
        {
            var go = new GameObject(name);
            go.Transform.SetParent(parent);
            go.Transform.Position = new Vector3(centre + (offset ?? Vector2.Zero), 0);
            var sr = go.AddComponent<SpriteRenderer>();
            sr.Sprite = sprite;
            sr.SortingOrder = order;
            return go;
        }
    }

    /// <summary>
    /// Height of a ridge at x. The three weights add up to 1, so the result stays within baseY ±
    /// amp: base 0 and amplitude 1.6 give -1.6 to 1.6. The phases come from seed, seed + 1 and seed
    /// + 2, so ridges that should look unrelated need seeds at least 3 apart, as 3, 7, 11 and 23
    /// are.
    /// </summary>
    private static float HillY(float x, int seed, float baseY, float amp)
    {
        var a = Hash(seed) * 6;
        var b = Hash(seed + 1) * 6;
        var c = Hash(seed + 2) * 6;
        return baseY + amp * (0.55f * MathF.Sin(x * 0.11f + a) + 0.3f * MathF.Sin(x * 0.23f + b) + 0.15f * MathF.Sin(x * 0.57f + c));
    }

    /// <summary>
    /// Paints a ridge as vertical strips from bottom up to HillY, each with a rim 0.16 thick along
    /// its top. The strip count is rounded up so the right edge is always covered: width 25 at step
    /// 0.6 gives 42 strips, ending at 25.2. A larger step is cheaper but follows the curve more
    /// coarsely.
    /// </summary>
    private static void Hills(IDraw d, float left, float width, float bottom, int seed, float baseY, float amp, Color fill, Color rim, float step = 0.6f)
    {
        var n = (int)MathF.Ceiling(width / step);
        for (var i = 0; i < n; i++)
        {
            var x0 = left + i * step;
            var x1 = x0 + step;
            var y0 = HillY(x0, seed, baseY, amp);
            var y1 = HillY(x1, seed, baseY, amp);
            // The extra 0.02 makes each strip overlap the next, which hides hairline gaps between
            // them.
            d.Quad(V(x0, bottom), V(x1 + 0.02f, bottom), V(x1 + 0.02f, y1), V(x0, y0), fill);
            d.Quad(V(x0, y0 - 0.16f), V(x1 + 0.02f, y1 - 0.16f), V(x1 + 0.02f, y1), V(x0, y0), rim);
        }
    }

    private static Sprite SkySprite(Look look, LookPalette p, Vector2 size)
    {
        var w = size.X;
        var h = size.Y;
        // Stars are laid out once, outside the callback, so redrawing changes only their twinkle
        // and not their places. Day looks get an empty array.
        var stars = new (Vector2 P, float R, float Phase)[p.Night ? 170 : 0];
        for (var i = 0; i < stars.Length; i++)
        {
            stars[i] = (V(Hash(i * 2 + 1000, -w / 2, w / 2), Hash(i * 2 + 1001, -h * 0.1f, h / 2)), Hash(i + 1300, 0.04f, 0.12f), Hash(i + 1400) * 6);
        }
        // Sprites in this class whose callback reads Clock set Animated, and those drawing a still
        // picture leave it unset. Keep the two together when adding motion.
        return new Sprite("sky " + look, size, (d, tint) =>
        {
            // Starts at the top edge with a negative height, so the first colour is the upper one.
            d.Gradient(-w / 2, h / 2, w, -h, p.SkyTop.T(tint), p.SkyBottom.T(tint));
            var t = Clock();
            switch (look)
            {
                case Look.Meadow:
                {
                    var c = V(-w * 0.3f, h * 0.28f);
                    d.Circle(c, 4.2f, Color.Hex(0xFFF6C8).A(0.12f), 32);
                    d.Circle(c, 3.0f, Color.Hex(0xFFF6C8).A(0.18f), 32);
                    for (var i = 0; i < 12; i++)
                    {
                        // Twelve rays stand 30° apart and turn together at 0.05 radians a second,
                        // about 126 seconds for a full round. They begin at radius 2.1, just
                        // outside the disc of 1.9.
                        var a = i * MathF.Tau / 12 + t * 0.05f;
                        var u = new Vector2(MathF.Cos(a), MathF.Sin(a));
                        var n = new Vector2(-u.Y, u.X);
                        d.Triangle(c + u * 2.1f + n * 0.25f, c + u * 2.1f - n * 0.25f, c + u * 3.1f, Color.Hex(0xFFE680).A(0.6f));
                    }
                    d.Circle(c, 1.9f, Color.Hex(0xFFD84A), 32);
                    d.Circle(c + V(-0.3f, 0.3f), 1.4f, Color.Hex(0xFFEB8A), 28);
                    break;
                }
                case Look.Snow:
                {
                    var c = V(-w * 0.28f, h * 0.3f);
                    d.Circle(c, 3.4f, Color.White.A(0.18f), 32);
                    d.Circle(c, 1.5f, Color.Hex(0xFFFBEA).A(0.9f), 28);
                    break;
                }
                case Look.SnowNight:
                {
                    foreach (var s in stars)
                    {
                        // k swings between 0.1 and 1, so a star dims but never goes out, and its
                        // radius runs from 0.84 to 1.2 times R. The phase keeps the stars from
                        // blinking in step.
                        var k = 0.55f + 0.45f * MathF.Sin(t * 2.2f + s.Phase * 3);
                        d.Circle(s.P, s.R * (0.8f + 0.4f * k), Color.Hex(0xFFF8E0).A(k), 6);
                    }
                    var c = V(-w * 0.3f, h * 0.3f);
                    d.Circle(c, 4.0f, Color.Hex(0xC8D8FF).A(0.07f), 32);
                    d.Circle(c, 2.7f, Color.Hex(0xC8D8FF).A(0.12f), 32);
                    d.Circle(c, 1.7f, Color.Hex(0xF4F1DA), 32);
                    d.Circle(c + V(0.5f, -0.35f), 0.38f, Color.Hex(0xD8D4BC), 14);
                    d.Circle(c + V(-0.55f, 0.4f), 0.28f, Color.Hex(0xDCD8C2), 12);
                    d.Circle(c + V(0.1f, 0.75f), 0.2f, Color.Hex(0xDCD8C2), 10);
                    d.Circle(c + V(-0.4f, -0.8f), 0.22f, Color.Hex(0xDCD8C2), 10);
                    break;
                }
                case Look.Forest:
                    d.Circle(V(-w * 0.3f, h * 0.32f), 3.5f, Color.Hex(0xFFFBE0).A(0.25f), 32);
                    d.Circle(V(-w * 0.3f, h * 0.32f), 1.4f, Color.Hex(0xFFF8D8).A(0.9f), 28);
                    break;
            }
        }) { Animated = true };
    }

    private static Sprite FarSprite(Look look, LookPalette p, Vector2 size)
    {
        var w = size.X;
        var h = size.Y;
        var bottom = -h / 2;
        // Distant peaks for the snow looks, a row of blue hills for the green ones.
        var peaks = new (float X, float H, float W)[p.Snowy ? 9 : 0];
        for (var i = 0; i < peaks.Length; i++)
        {
            // Each peak is jittered inside its own slot, which avoids clumps and wide gaps.
            // Dividing by one less than the count stretches the row past the right edge: with w =
            // 24 a slot is 3 wide and the last tip falls between 12.3 and 14.7, so only its left
            // slope shows.
            peaks[i] = (-w / 2 + (i + Hash(i + 60, 0.1f, 0.9f)) * w / (peaks.Length - 1), Hash(i + 70, h * 0.05f, h * 0.26f), Hash(i + 80, 5f, 8f));
        }
        return new Sprite("far " + look, size, (d, tint) =>
        {
            if (p.Snowy)
            {
                var body = p.Far.T(tint);
                var cap = (p.Night ? Color.Hex(0x9AAAD0) : Color.White).T(tint);
                var dark = p.Far.Darker(0.88f).T(tint);
                foreach (var pk in peaks)
                {
                    var tip = V(pk.X, pk.H);
                    d.Triangle(V(pk.X - pk.W, bottom), V(pk.X + pk.W, bottom), tip, body);
                    // Covers the right half of the body just drawn, giving the peak a shaded side.
                    d.Triangle(V(pk.X, bottom), V(pk.X + pk.W, bottom), tip, dark);
                    var k = 0.28f;
                    // cl and cr lie 28% of the way down the two slopes, so the cap follows the
                    // peak's own outline. The two small triangles below hang from that edge to
                    // make it ragged.
                    var cl = Vector2.Lerp(tip, V(pk.X - pk.W, bottom), k);
                    var cr = Vector2.Lerp(tip, V(pk.X + pk.W, bottom), k);
                    d.Triangle(cl, cr, tip, cap);
                    d.Triangle(cl, Vector2.Lerp(cl, cr, 0.33f), Vector2.Lerp(cl, cr, 0.2f) - V(0, 0.5f), cap);
                    d.Triangle(Vector2.Lerp(cl, cr, 0.45f), Vector2.Lerp(cl, cr, 0.75f), Vector2.Lerp(cl, cr, 0.6f) - V(0, 0.7f), cap);
                }
                // Drawn after the peaks so that this ridge hides their feet.
                Hills(d, -w / 2, w, bottom, 7, 0f, 1.6f, p.Far.Lighter(0.25f).T(tint), p.Far.Lighter(0.4f).T(tint));
            }
            else
            {
                Hills(d, -w / 2, w, bottom, 3, h * 0.08f, 2.6f, p.Far.T(tint), p.Far.Lighter(0.2f).T(tint));
                if (look == Look.Forest)
                {
                    for (var i = 0; i < 40; i++)
                    {
                        var x = -w / 2 + (i + Hash(i + 3000)) * w / 40;
                        // Seed, base and amplitude repeat those of the Hills call above; if one
                        // changes alone, the pines float or sink. The default accent has no alpha,
                        // so Pine draws plain tiers, and with no trunk given it leaves that out
                        // too.
                        Pine(d, V(x, HillY(x, 3, h * 0.08f, 2.6f) - 0.6f), Hash(i + 3100, 1.2f, 2.0f), p.Far.Darker(0.9f).T(tint), default, false);
                    }
                }
            }
        });
    }

    private static Sprite CloudSprite(int i, LookPalette p)
    {
        var s = Hash(i + 530, 0.8f, 1.4f);
        var puffs = new (Vector2 C, float R)[5];
        for (var k = 0; k < puffs.Length; k++)
        {
            var x = (k - 2) * 0.95f * s;
            // The middle puff is the largest and highest and the outer ones the smallest: before
            // scaling by s, the radii run 0.75, 1, 1.25, 1, 0.75.
            puffs[k] = (V(x, (k == 2 ? 0.55f : k % 2 == 1 ? 0.35f : 0f) * s), (k == 2 ? 1.25f : k % 2 == 1 ? 1.0f : 0.75f) * s);
        }
        var snowy = p.Snowy;
        return new Sprite("cloud", new Vector2(6 * s, 3 * s), (d, tint) =>
        {
            var shade = (snowy ? Color.Hex(0xD8E2EE) : Color.Hex(0xD6E6F4)).T(tint);
            var white = Color.White.T(tint);
            // All the shade goes down before any white. Drawn puff by puff, the shade of one would
            // cut across the white of its neighbour. The white is smaller and shifted up and left,
            // which leaves a shaded rim underneath.
            foreach (var (c, r) in puffs) d.Circle(c - V(0, 0.12f), r, shade, 20);
            d.RoundedRect(-2.4f * s, -0.7f * s, 4.8f * s, 0.8f * s, 0.4f * s, shade);
            foreach (var (c, r) in puffs) d.Circle(c + V(-0.08f, 0.08f), r * 0.9f, white, 20);
            d.RoundedRect(-2.3f * s, -0.5f * s, 4.6f * s, 0.6f * s, 0.3f * s, white);
        });
    }

    private static Sprite BirdSprite(int flock, LookPalette p)
    {
        var birds = new Vector2[3 + flock];
        for (var i = 0; i < birds.Length; i++) birds[i] = V(i * 0.9f + Hash(i + flock * 10 + 830, -0.3f, 0.3f), Hash(i + flock * 10 + 840, -0.6f, 0.6f));
        return new Sprite("birds", new Vector2(5, 2), (d, tint) =>
        {
            var t = Clock();
            var ink = p.Far.Darker(0.45f).T(tint);
            for (var i = 0; i < birds.Length; i++)
            {
                var b = birds[i];
                // The wing tips move between 0 and 0.24 above the body, so they never dip below
                // it. The term with i puts each bird at a different point of its beat.
                var flap = 0.12f * MathF.Sin(t * 9 + i * 1.7f);
                d.Line(b, b + V(-0.28f, 0.12f + flap), 0.06f, ink);
                d.Line(b, b + V(0.28f, 0.12f + flap), 0.06f, ink);
            }
        }) { Animated = true };
    }

    private static Sprite MidSprite(Look look, LookPalette p, Vector2 size)
    {
        var w = size.X;
        var h = size.Y;
        var bottom = -h / 2;
        var baseY = -h * 0.05f;
        var trees = new (float X, float S, int Kind)[look switch { Look.Meadow => 9, Look.Forest => 40, _ => 26 }];
        for (var i = 0; i < trees.Length; i++)
        {
            trees[i] = (-w / 2 + (i + Hash(i + 2000, 0.1f, 0.9f)) * w / trees.Length, Hash(i + 2100, 0.8f, 1.3f), (int)(Hash(i + 2200) * 3));
        }
        return new Sprite("mid " + look, size, (d, tint) =>
        {
            // The ridge comes first here, so the trees stand in front of it with their feet 0.3
            // below the crest. The near layer does the reverse.
            Hills(d, -w / 2, w, bottom, 11, baseY, 1.8f, p.Mid.T(tint), p.Mid.Lighter(0.18f).T(tint));
            foreach (var tr in trees)
            {
                var y = HillY(tr.X, 11, baseY, 1.8f) - 0.3f;
                if (look == Look.Meadow)
                {
                    RoundTree(d, V(tr.X, y), tr.S * 0.8f, p.Mid.Darker(0.75f).T(tint), p.Mid.Darker(0.9f).T(tint), p.Trunk.Darker(0.8f).T(tint));
                }
                else
                {
                    Pine(d, V(tr.X, y), tr.S * 2.1f, p.Foliage.Lerp(p.Mid, 0.45f).T(tint), p.Snowy ? p.Mid.Lighter(0.4f).T(tint) : default, p.Snowy);
                }
            }
        });
    }

    /// <summary>Air between the layers: the sky's low colour thickening toward the horizon.</summary>
    private static Sprite HazeSprite(LookPalette p, Vector2 size, float strength)
    {
        var w = size.X;
        var h = size.Y;
        // Runs down from 0.12h by 0.62h, ending exactly at the layer's bottom edge of -0.5h. The
        // same colour with zero alpha at the top lets the haze begin without a visible line.
        return new Sprite("haze", size, (d, tint) =>
            d.Gradient(-w / 2, h * 0.12f, w, -h * 0.62f, p.SkyBottom.A(0).T(tint), p.SkyBottom.A(strength).T(tint)));
    }

    private static Sprite ShaftSprite(Vector2 size)
    {
        var w = size.X;
        var h = size.Y;
        return new Sprite("light shafts", size, (d, tint) =>
        {
            var t = Clock();
            for (var i = 0; i < 6; i++)
            {
                var x = -w * 0.35f + i * w * 0.13f + Hash(i + 4000, -1, 1);
                // Only the alpha changes with time, between 0.05 and 0.13. Position and width are
                // hashed again on each draw from the same keys, so the shafts stay put.
                var a = 0.09f + 0.04f * MathF.Sin(t * 0.4f + i * 1.3f);
                var bw = Hash(i + 4010, 0.8f, 2.2f);
                // Slants 8 units to the right on the way down and widens from bw to 1.9 bw. The
                // second quad is a narrower, brighter core within it.
                d.Quad(V(x, h / 2), V(x + bw, h / 2), V(x + bw * 1.6f + 8f, -h * 0.4f), V(x + 8f - bw * 0.3f, -h * 0.4f), Color.Hex(0xFFF2B8).A(a).T(tint));
                d.Quad(V(x + bw * 0.3f, h / 2), V(x + bw * 0.7f, h / 2), V(x + bw * 1.1f + 8f, -h * 0.4f), V(x + bw * 0.3f + 8f, -h * 0.4f), Color.Hex(0xFFF8D8).A(a * 0.8f).T(tint));
            }
        }) { Animated = true };
    }

    private static Sprite NearSprite(Look look, LookPalette p, Vector2 size)
    {
        var w = size.X;
        var h = size.Y;
        var bottom = -h / 2;
        var baseY = -h * 0.2f;
        var count = look switch { Look.Meadow => 7, Look.Forest => 17, _ => 12 };
        var trees = new (float X, float S)[count];
        for (var i = 0; i < count; i++)
        {
            trees[i] = (-w / 2 + (i + Hash(i + 5000, 0.0f, 1.0f)) * w / count, Hash(i + 5100, 0.9f, 1.4f));
        }
        var flowers = new (Vector2 P, int C)[look == Look.Meadow ? 60 : 0];
        for (var i = 0; i < flowers.Length; i++)
        {
            var x = Hash(i + 5200, -w / 2, w / 2);
            // Flowers sit 0.15 to 0.9 below the crest, on the face of the hill. The colour index
            // cycles through 0, 1 and 2 and must stay within the three-entry colors array in the
            // callback.
            flowers[i] = (V(x, HillY(x, 23, baseY, 1.2f) - Hash(i + 5300, 0.15f, 0.9f)), i % 3);
        }
        return new Sprite("near " + look, size, (d, tint) =>
        {
            foreach (var tr in trees)
            {
                var y = HillY(tr.X, 23, baseY, 1.2f) - 0.2f;
                if (look == Look.Meadow)
                {
                    RoundTree(d, V(tr.X, y), tr.S * 1.3f, p.Foliage.T(tint), p.FoliageLight.T(tint), p.Trunk.T(tint));
                }
                else
                {
                    Pine(d, V(tr.X, y), tr.S * 3.4f, p.Foliage.T(tint), p.Snowy ? p.TurfLight.T(tint) : p.FoliageLight.T(tint), p.Snowy, p.Trunk.T(tint));
                }
            }
            // Drawn over the trees, so the hill hides their feet, which start 0.2 below the crest.
            // The flowers and bushes come later because they belong in front of it.
            Hills(d, -w / 2, w, bottom, 23, baseY, 1.2f, p.Near.T(tint), p.Near.Lighter(0.2f).T(tint), 0.5f);
            var colors = new[] { Color.Hex(0xFF6A7A), Color.Hex(0xFFE14A), Color.Hex(0xFFFFFF) };
            foreach (var f in flowers)
            {
                d.Line(f.P, f.P - V(0, 0.25f), 0.05f, p.Foliage.T(tint));
                d.Circle(f.P, 0.12f, colors[f.C].T(tint), 8);
                d.Circle(f.P, 0.05f, Color.Hex(0xFFB030).T(tint), 6);
            }
            if (look == Look.Meadow)
            {
                for (var i = 0; i < 10; i++)
                {
                    var x = -w / 2 + (i + 0.5f) * w / 10 + Hash(i + 5400, -1, 1);
                    var y = HillY(x, 23, baseY, 1.2f) - 0.1f;
                    d.Circle(V(x, y), 0.7f, p.Foliage.T(tint), 14);
                    d.Circle(V(x + 0.6f, y - 0.1f), 0.55f, p.Foliage.T(tint), 14);
                    d.Circle(V(x - 0.1f, y + 0.15f), 0.45f, p.FoliageLight.T(tint), 12);
                }
            }
        });
    }

    /// <summary>
    /// Draws a leafy tree about 3.3 s tall from its foot. The trunk reaches 1.3 s while the crown
    /// begins at 1.0 s, so the leaves, drawn afterwards, cover the join. The lighter circles come
    /// last to light the crown.
    /// </summary>
    private static void RoundTree(IDraw d, Vector2 foot, float s, Color leaf, Color leafLight, Color trunk)
    {
        d.Rect(foot.X - 0.14f * s, foot.Y, 0.28f * s, 1.3f * s, trunk);
        d.Triangle(V(foot.X - 0.14f * s, foot.Y + 1.0f * s), V(foot.X, foot.Y + 1.2f * s), V(foot.X - 0.5f * s, foot.Y + 1.6f * s), trunk);
        var c = foot + V(0, 2.0f * s);
        d.Circle(c, 1.0f * s, leaf, 20);
        d.Circle(c + V(-0.75f * s, -0.3f * s), 0.7f * s, leaf, 18);
        d.Circle(c + V(0.75f * s, -0.25f * s), 0.75f * s, leaf, 18);
        d.Circle(c + V(0.1f * s, 0.6f * s), 0.7f * s, leaf, 18);
        d.Circle(c + V(-0.3f * s, 0.35f * s), 0.55f * s, leafLight, 16);
        d.Circle(c + V(-0.85f * s, -0.2f * s), 0.35f * s, leafLight, 12);
        d.Circle(c + V(0.35f * s, 0.8f * s), 0.3f * s, leafLight, 12);
    }

    /// <summary>A pine of the given height standing on its foot; snow sits on its tiers when snowy.</summary>
    private static void Pine(IDraw d, Vector2 foot, float height, Color leaf, Color accent, bool snowy, Color trunk = default)
    {
        var s = height;
        if (trunk.A > 0) d.Rect(foot.X - 0.06f * s, foot.Y, 0.12f * s, 0.25f * s, trunk);
        // Tiers go from bottom to top, each overlapping the one below. For height 1 they start at
        // 0.15, 0.39 and 0.63 and end at 0.57, 0.77 and 0.97, while the half widths shrink from
        // 0.36 to 0.20.
        for (var i = 0; i < 3; i++)
        {
            var y0 = foot.Y + (0.15f + i * 0.24f) * s;
            var hw = (0.36f - i * 0.08f) * s;
            var tip = V(foot.X, y0 + (0.42f - i * 0.04f) * s);
            d.Triangle(V(foot.X - hw, y0), V(foot.X + hw, y0), tip, leaf);
            // An accent without alpha means neither snow nor highlight; the loop goes on because
            // the remaining tiers still need their leaves.
            if (accent.A == 0) continue;
            if (snowy)
            {
                d.Triangle(Vector2.Lerp(tip, V(foot.X - hw, y0), 0.35f), Vector2.Lerp(tip, V(foot.X + hw, y0), 0.35f), tip, accent);
                d.Ellipse(V(foot.X - hw * 0.55f, y0 + 0.02f * s), hw * 0.45f, 0.035f * s, accent, 10);
                d.Ellipse(V(foot.X + hw * 0.5f, y0 + 0.02f * s), hw * 0.4f, 0.03f * s, accent, 10);
            }
            else
            {
                d.Triangle(V(foot.X - hw * 0.7f, y0 + 0.02f * s), V(foot.X - hw * 0.05f, y0 + 0.02f * s), tip, accent);
            }
        }
    }
}

/// <summary>Moves scenery sideways and wraps it round, for drifting clouds.</summary>
internal sealed class Drift : Behaviour
{
    public float Speed = 0.3f;
    /// <summary>
    /// World x limits, to be set before the first Update with MaxX above MinX. Left at 0, they
    /// would snap an object right of the origin back to 0.
    /// </summary>
    public float MinX;
    public float MaxX;

    protected override void Update()
    {
        var p = Transform.Position;
        p.X += Speed * Time.deltaTime;
        // Wraps only at the right-hand limit, so Speed has to be positive; an object moving left
        // would never come back.
        if (p.X > MaxX) p.X = MinX;
        Transform.Position = p;
    }
}
