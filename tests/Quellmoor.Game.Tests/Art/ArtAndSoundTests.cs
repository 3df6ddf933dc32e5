/*
 * Runs the generated sounds, sprites, figures, backdrops and particle presets and measures what
 * comes out. The sound tests read clip samples directly. The sprite, figure and backdrop tests
 * draw into RecordingDraw, which rejects non-finite points and counts shapes. Figures, backdrops
 * and particles need a world: each of those tests registers a scene in a HeadlessHost, loads it,
 * which fills the captured locals, and only then steps time and looks at the state.
 */
using System.Numerics;
using Quellmoor.Game;

namespace Quellmoor.Game.Tests.Art;

/// <summary>Records what a picture draws and fails on coordinates that would not render.</summary>
internal sealed class RecordingDraw : IDraw
{
    /// <summary>
    /// Counts drawing calls, not corners: a triangle and a thirty-point polygon each add one. It
    /// has no reset, so a separate count needs a new recorder.
    /// </summary>
    public int Shapes { get; private set; }
    public Matrix3x2 Transform { get; set; } = Matrix3x2.Identity;

    /// <summary>
    /// Each call hands over points that depend on all its coordinates and sizes. Rect(1, 2, 3, 4)
    /// gives (1, 2) and (4, 6), so a NaN width or height shows up in the second point.
    /// </summary>
    private void Take(params Vector2[] points)
    {
        foreach (var p in points)
        {
            // Checked after the transform, so a finite point under a broken matrix fails too; the
            // message shows the point before it was transformed.
            var c = Vector2.Transform(p, Transform);
            Assert.True(float.IsFinite(c.X) && float.IsFinite(c.Y), $"non-finite point {p}");
        }
        Shapes++;
    }

    public void Triangle(Vector2 a, Vector2 b, Vector2 c, Color color) => Take(a, b, c);
    public void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Color color) => Take(a, b, c, d);
    public void Rect(float x, float y, float w, float h, Color color) => Take(new(x, y), new(x + w, y + h));
    /// <summary>
    /// The second point is off by the radius on both axes. It lies outside the rim, but it turns
    /// non-finite whenever the radius does.
    /// </summary>
    public void Circle(Vector2 center, float radius, Color color, int segments = 24) => Take(center, center + new Vector2(radius));
    public void Ellipse(Vector2 center, float rx, float ry, Color color, int segments = 24) => Take(center, center + new Vector2(rx, ry));
    public void Polygon(ReadOnlySpan<Vector2> points, Color color)
    {
        // Take would accept an empty list and still count a shape, so the minimum has to be
        // asserted here.
        Assert.True(points.Length >= 3, "polygon with fewer than three points");
        Take(points.ToArray());
    }
    public void Line(Vector2 a, Vector2 b, float width, Color color) => Take(a, b);
    public void Gradient(float x, float y, float w, float h, Color top, Color bottom) => Take(new(x, y), new(x + w, y + h));
    public void Text(string text, Vector2 position, float size, Color color, TextAlign align = TextAlign.Left) => Shapes++;
    /// <summary>
    /// Half the size per character, with no font needed: four characters at size 10 measure 20 by
    /// 10.
    /// </summary>
    public Vector2 MeasureText(string text, float size) => new(text.Length * size / 2, size);
    public void PushClip(float x, float y, float w, float h) { }
    public void PopClip() { }
}

public class SoundTests
{
    [Fact]
    public void Every_effect_is_audible_within_range_and_starts_and_ends_silent()
    {
        foreach (var name in Sounds.EffectNames)
        {
            var clip = Sounds.Effect(name);
            var peak = clip.Samples.Max(MathF.Abs);
            // Max ranks NaN below every number, so a clip holding one could still show a normal
            // peak; this check catches it.
            Assert.True(clip.Samples.All(float.IsFinite), name);
            Assert.InRange(peak, 0.2f, 1f);
            Assert.InRange(clip.Length, 0.03f, 5.5f);
            // Exactly zero at both ends, because a step between silence and the first or last
            // sample is heard as a click.
            Assert.Equal(0f, clip.Samples[0]);
            Assert.Equal(0f, clip.Samples[^1]);
        }
    }

    [Fact]
    public void Effects_are_made_once_and_an_unknown_name_still_gives_a_clip()
    {
        // Compares references, so the second call has to return the very object the first one
        // made; equal samples are not enough.
        Assert.Same(Sounds.Effect("Shoot"), Sounds.Effect("Shoot"));
        Assert.NotEmpty(Sounds.Effect("no such sound").Samples);
    }

    /// <summary>
    /// All but "menu" are parsed as Look names, case and all, and a misspelt one throws. The list
    /// is written by hand, so a new Look is tested only once it is added here.
    /// </summary>
    public static TheoryData<string> Loops() => new() { "Meadow", "Forest", "Snow", "SnowNight", "menu" };

    [Theory]
    [MemberData(nameof(Loops))]
    public void Music_loops_are_long_enough_within_range_and_meet_near_zero(string which)
    {
        var clip = which == "menu" ? Sounds.MenuMusic() : Sounds.Music(Enum.Parse<Look>(which));
        var s = clip.Samples;
        // 32 bars: a battle of three minutes hears the loop two or three times, not ten.
        Assert.InRange(clip.Length, 60f, 110f);
        // Two sections, not one phrase over and over: the second half is no copy of the first.
        var half = s.Length / 2;
        // Sums for a normalised correlation, which ignores loudness: halves (1, 2) and (2, 4) give
        // ab = 10, aa = 5, bb = 20 and 10 / √100 = 1, a perfect copy.
        double ab = 0, aa = 0, bb = 0;
        for (var i = 0; i < half; i++)
        {
            ab += s[i] * s[half + i];
            aa += s[i] * s[i];
            bb += s[half + i] * s[half + i];
        }
        // A silent half gives 0 / 0, which is NaN; the comparison is then false and the test
        // fails, as it should for a track that is half empty.
        Assert.True(ab / Math.Sqrt(aa * bb) < 0.5, $"the halves correlate {ab / Math.Sqrt(aa * bb):F2}");
        Assert.InRange(s.Max(MathF.Abs), 0.2f, 0.8f);
        Assert.True(s.All(float.IsFinite));
        Assert.InRange(s[0], -0.02f, 0.02f);
        Assert.InRange(s[^1], -0.02f, 0.02f);
        // The wrap from the last sample to the first is no bigger than an ordinary step inside the loop.
        var typicalStep = Enumerable.Range(1, s.Length - 1).Select(i => MathF.Abs(s[i] - s[i - 1])).OrderBy(x => x).ElementAt(s.Length * 99 / 100);
        // typicalStep is the 99th percentile of the sorted steps, so a few hard attacks do not set
        // the limit: 1000 samples have 999 steps, and index 990 leaves eight above it.
        Assert.True(MathF.Abs(s[0] - s[^1]) <= typicalStep, $"loop seam jumps {MathF.Abs(s[0] - s[^1])}");
    }
}

public class PictureTests
{
    /// <summary>
    /// The last entry checks that a name outside the metals and woods still draws something.
    /// </summary>
    private static readonly string[] ArrowTypes = ["Wooden Arrow", "Stone Arrow", "Iron Arrow", "Steel Arrow", "Silver Arrow", "Gold Arrow", "Unknown"];

    /// <summary>
    /// Lazy: each sprite is built when the test's loop asks for it, so a builder that throws stops
    /// the test at that sprite.
    /// </summary>
    private static IEnumerable<Sprite> AllSprites()
    {
        foreach (var look in Enum.GetValues<Look>())
        {
            foreach (var size in new[] { new Vector2(60, 4), new Vector2(0.3f, 0.3f) })
            {
                yield return Game.Art.Ground(look, size);
                yield return Game.Art.Ridge(look, size);
                // Multiplied per axis into a tall, narrow shape: (60, 4) becomes (6, 20) and (0.3,
                // 0.3) becomes (0.03, 1.5).
                yield return Game.Art.Tower(look, size * new Vector2(0.1f, 5));
            }
        }
        yield return Game.Art.Lift(new Vector2(3.4f, 0.45f));
        yield return Game.Art.Ladder(new Vector2(1.6f, 17));
        yield return Game.Art.Rung(new Vector2(1.5f, 0.22f));
        // Zero height is the degenerate case: a division by it would give a point the recorder
        // rejects.
        yield return Game.Art.Rung(new Vector2(0.05f, 0));
        yield return Game.Art.Balloon(0.7f);
        yield return Game.Art.Axe();
        yield return Game.Art.Stone(1.3f);
        foreach (var t in ArrowTypes) yield return Game.Art.Arrow(t);
        foreach (var s in new[] { "fire", "frost", "stone", "other" }) yield return Game.Art.SkillArrow(s);
        foreach (var n in Game.Art.IconNames.Append("unknown")) yield return Game.Art.Icon(n);
    }

    [Fact]
    public void Every_sprite_draws_finite_shapes_with_and_without_a_tint()
    {
        foreach (var sprite in AllSprites())
        {
            foreach (var tint in new[] { Color.White, Color.Hex(0x3FA8F0, 128) })
            {
                // A new recorder for each tint; with a shared one, a tint that draws nothing would
                // pass on the shapes of the tint before it.
                var d = new RecordingDraw();
                sprite.Draw(d, tint);
                Assert.True(d.Shapes > 0, sprite.Name);
            }
        }
    }

    [Fact]
    public void No_balloon_colour_melts_into_a_backdrops_greens()
    {
        // 0 to 1 in steps of 0.05, both ends included. Used for two arguments, that makes 441
        // balloons for each look.
        var steps = Enumerable.Range(0, 21).Select(i => i / 20f).ToArray();
        foreach (var look in Enum.GetValues<Look>())
        {
            var p = Game.Art.Palette(look);
            // The look's greens (snow scenes have pale blues where the meadow has grass).
            var greens = new[] { p.Foliage, p.FoliageLight, p.Near, p.Mid, p.Far, p.Turf, p.TurfLight }.Where(c => c.G > c.R && c.G > c.B).ToArray();
            foreach (var h in steps)
            {
                foreach (var sv in steps)
                {
                    // The last two arguments run against each other, so sv = 0.25 gives 0.25 and
                    // 0.75. This samples a diagonal, not every pair.
                    var balloon = Game.Art.BalloonColor(h, sv, 1 - sv);
                    // Only colours whose green channel is strictly the largest are here; a look
                    // without one has nothing to compare and passes.
                    foreach (var g in greens)
                    {
                        // Far apart, or at least of another hue: a dark olive among the pines is what must not happen.
                        var d = MathF.Sqrt(Sq(balloon.R - g.R) + Sq(balloon.G - g.G) + Sq(balloon.B - g.B));
                        var gap = MathF.Abs(Hue(balloon) - Hue(g));
                        // Hues lie on a circle, so the shorter way round counts: 350 and 10 are
                        // 340 apart one way and 20 the other.
                        gap = MathF.Min(gap, 360 - gap);
                        Assert.True(d > 100 || gap >= 40,
                            $"{look}: balloon #{balloon.R:X2}{balloon.G:X2}{balloon.B:X2} near #{g.R:X2}{g.G:X2}{g.B:X2} ({d:F0} apart, hues {gap:F0}° apart)");
                    }
                }
            }
        }

        static float Sq(int v) => v * v;

        // Hue in degrees, from 0 up to but not including 360. For (0, 200, 100) green is largest
        // and the span is 200, so h = 2 + 100 / 200 = 2.5, which is 150°.
        static float Hue(Color c)
        {
            float r = c.R, g = c.G, b = c.B;
            var max = MathF.Max(r, MathF.Max(g, b));
            var span = max - MathF.Min(r, MathF.Min(g, b));
            // A grey has no hue, and going on would divide zero by zero.
            if (span == 0) return 0;
            var h = max == r ? (g - b) / span : max == g ? 2 + (b - r) / span : 4 + (r - g) / span;
            // Brings negative values into range: (255, 0, 51) gives h = −0.2, so −12, and ends as
            // 348.
            return (h * 60 + 360) % 360;
        }
    }

    [Fact]
    public void Figures_have_their_states_return_from_a_shot_and_hold_after_dying()
    {
        var host = new HeadlessHost();
        GameObject archer = null!;
        var enemies = new List<GameObject>();
        host.World.RegisterScene("t", _ =>
        {
            archer = new GameObject("Archer");
            Game.Art.ArcherFigure(archer);
            foreach (var look in Enum.GetValues<Look>())
            {
                var e = new GameObject("Enemy");
                Game.Art.EnemyFigure(e, look);
                enemies.Add(e);
            }
        });
        // The archer and the enemies exist only once the scene has been loaded, so nothing above
        // this line may touch them.
        host.Load("t");

        var a = archer.GetComponent<Animator>()!;
        Assert.All(new[] { "Idle", "Shot", "Die" }, s => Assert.True(a.HasState(s), s));
        a.Play("Shot");
        Render(archer);
        // Drawn at the start and again partway through, so the poses in between go through the
        // finite check as well. After 0.55 s in all the animator must have gone back to Idle by
        // itself.
        host.StepSeconds(0.15f);
        Render(archer);
        host.StepSeconds(0.4f);
        Assert.Equal("Idle", a.CurrentState);
        a.Play("Die");
        // Long enough to show that Die, unlike Shot, does not fall back to Idle.
        host.StepSeconds(3f);
        Assert.Equal("Die", a.CurrentState);

        foreach (var e in enemies)
        {
            // All enemies share one host, so these steps age the others too. Each is judged only
            // after its own Play calls, which keeps the order of the list from mattering.
            var an = e.GetComponent<Animator>()!;
            foreach (var s in new[] { "Walk", "Idle", "Die" })
            {
                Assert.True(an.HasState(s), s);
                an.Play(s);
                host.StepSeconds(0.3f);
                Render(e);
            }
            Assert.Contains(e.GetComponent<Figure>()!.Parts, p => p.Name == "head");
            // Stopping on a rung shows the throw once, then the raider keeps standing.
            an.Play("Idle");
            // The loop above ended in Die, so this also relies on Play being able to leave that
            // state.
            host.StepSeconds(1f);
            Assert.Equal("Stand", an.CurrentState);
        }

        // More than 20 shapes means a whole figure was drawn and not just a part or two.
        static void Render(GameObject go)
        {
            var d = new RecordingDraw();
            go.GetComponent<Figure>()!.Render(d, Matrix3x2.Identity);
            Assert.True(d.Shapes > 20);
        }
    }

    [Fact]
    public void Backdrops_stay_behind_the_battle_and_render_through_the_camera()
    {
        foreach (var look in Enum.GetValues<Look>())
        {
            // A new host for each look, so that only one backdrop is in the world when shapes and
            // layers are counted.
            var host = new HeadlessHost();
            GameObject root = null!;
            host.World.RegisterScene("t", _ =>
            {
                new GameObject("Camera").AddComponent<Camera>().OrthographicSize = 15;
                root = new GameObject("Backdrop");
                // The bounds are 53.4 by 30, a 16:9 area, and reach 15 up and down, the same
                // number as the camera's size. Change the two together.
                Game.Art.Backdrop(look, root.Transform, (new Vector2(-26.7f, -15), new Vector2(26.7f, 15)));
            });
            host.Load("t");
            host.StepSeconds(1f);
            var orders = root.GetComponentsInChildren<IWorldRenderable>().Select(r => r.SortingOrder).ToList();
            Assert.True(orders.Count >= 4, look.ToString());
            Assert.All(orders, o => Assert.InRange(o, -100, -10));
            var d = new RecordingDraw();
            // Draws the whole world, which holds only the camera and the backdrop, so all the
            // shapes counted belong to the backdrop.
            SceneRenderer.Render(host.World, d);
            Assert.True(d.Shapes > 100, look.ToString());
        }
    }

    [Fact]
    public void Particle_presets_play_out_and_the_fire_area_keeps_burning()
    {
        var host = new HeadlessHost();
        var systems = new Dictionary<string, ParticleSystem>();
        host.World.RegisterScene("t", _ =>
        {
            foreach (var (name, preset) in new (string, Action<ParticleSystem>)[]
            {
                ("BalloonBlast", Game.Art.BalloonBlast), ("HitSpark", Game.Art.HitSpark), ("FireBurst", Game.Art.FireBurst),
                ("FireArea", Game.Art.FireArea), ("FrostWave", Game.Art.FrostWave), ("StoneBurst", Game.Art.StoneBurst), ("StoneDust", Game.Art.StoneDust),
            })
            {
                var ps = new GameObject(name).AddComponent<ParticleSystem>();
                preset(ps);
                systems[name] = ps;
            }
        });
        host.Load("t");
        host.StepSeconds(0.1f);
        // A preset with a burst must show particles almost at once; one without is excused, since
        // it may not have emitted any yet.
        Assert.All(systems.Values, ps => Assert.True(ps.ParticleCount > 0 || ps.Burst == 0, ps.Name));
        // Outlasts the one-shot presets: 12.1 s after loading, only FireArea may still be playing.
        host.StepSeconds(12f);
        foreach (var (name, ps) in systems)
        {
            // The fire area burns until its arrow goes; its size is the arrow's, set frame by frame.
            Assert.Equal(name == "FireArea", ps.IsPlaying);
        }
    }
}
