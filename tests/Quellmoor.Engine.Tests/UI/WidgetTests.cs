/*
 * Checks widgets by feeding them pointer, text and values through a HeadlessHost and by recording
 * what they draw. Canvas gives a test a fresh host with one canvas, and Add hangs a widget under a
 * parent; a step then brings layout and input into effect. The drawing tests call Draw themselves
 * and hand it a target of their own: FieldDraw keeps the clip and the texts, OverDraw the colours
 * and extents, and PixelCanvas the pixels for a comparison with a picture built by hand.
 */
using System.Numerics;

namespace Quellmoor.Engine.Tests.UI;

public class WidgetTests
{
    private static (HeadlessHost Host, GameObject Canvas) Canvas()
    {
        var host = new HeadlessHost();
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<UICanvas>();
        return (host, canvas);
    }

    /// <summary>
    /// The position is that of the centre, relative to the parent: a button at 100, 100 and 80 wide
    /// spans 60 to 140.
    /// </summary>
    private static T Add<T>(GameObject parent, string name, float x, float y, float w, float h) where T : Widget, new()
    {
        var o = new GameObject(name);
        o.Transform.SetParent(parent.Transform);
        o.Transform.LocalPosition = new Vector3(x, y, 0);
        var widget = o.AddComponent<T>();
        widget.Size = new Vector2(w, h);
        return widget;
    }

    [Fact]
    public void A_button_reports_press_and_release_and_clicks_only_when_released_over_it_while_interactable()
    {
        var (host, canvas) = Canvas();
        var b = Add<Button>(canvas, "fire", 100, 100, 80, 80);
        var log = new List<string>();
        b.AddPressListener(() => log.Add("press"));
        b.AddReleaseListener(() => log.Add("release"));
        b.AddListener(() => log.Add("click"));
        host.Step();

        host.Click(b);
        host.PointerDown(b.Center);
        host.Step();
        Assert.True(b.IsHeld);
        // The pointer leaves the button before it is let go: the button still reports the release,
        // so that a held action can end, but no click.
        host.PointerMove(new Vector2(600, 600));
        host.PointerUp();
        host.Step();
        b.Interactable = false;
        host.Click(b);

        // The first three entries come from the full click, the next two from the press let go
        // elsewhere. The click on the disabled button adds nothing.
        Assert.Equal(new[] { "press", "release", "click", "press", "release" }, log);
    }

    [Fact]
    public void A_panel_on_top_takes_the_pointer_from_what_lies_beneath()
    {
        var (host, canvas) = Canvas();
        var b = Add<Button>(canvas, "under", 100, 100, 80, 80);
        var clicks = 0;
        b.AddListener(() => clicks++);
        // Added after the button and as large as the 1280 by 720 screen, so it lies over it and
        // takes the click. Once it is inactive, the same click reaches the button.
        var modal = Add<Panel>(canvas, "modal", 640, 360, 1280, 720);
        host.Step();
        host.Click(b);
        Assert.Equal(0, clicks);
        modal.GameObject.SetActive(false);
        host.Click(b);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_slider_raises_its_change_event_only_on_a_real_change()
    {
        var (host, canvas) = Canvas();
        var s = Add<Slider>(canvas, "music", 640, 360, 400, 40);
        var changes = new List<float>();
        s.AddListener(changes.Add);
        // Only the first of these four lines raises the event. The second repeats the value, the
        // third sets 1 silently, and the fourth then finds 1 already there.
        s.Value = 0.5f;
        s.Value = 0.5f;
        s.SetValueWithoutNotify(1f);
        s.Value = 1f;
        host.Step();
        // The slider is 400 wide around 640, so 440 is its left end and stands for 0. Letting go
        // at the same place adds no further change.
        host.PointerDown(new Vector2(440, 360));
        host.Step();
        host.PointerUp();
        host.Step();
        Assert.Equal(new[] { 0.5f, 0f }, changes);
    }

    [Fact]
    public void A_list_lays_out_its_rows_and_scrolls_within_its_content()
    {
        var (host, canvas) = Canvas();
        var view = Add<ScrollView>(canvas, "list", 640, 360, 400, 300);
        var content = new GameObject("Content");
        content.Transform.SetParent(view.Transform);
        content.AddComponent<VerticalLayout>().Spacing = 10;
        for (var i = 0; i < 10; i++) Add<Button>(content, "row" + i, 0, 0, 380, 50);
        host.Step();
        host.World.Ui.Refresh();
        // Ten rows of 50, nine gaps of 10 and a padding of 8 at either end make 606.
        Assert.Equal(8 + 10 * 50 + 9 * 10 + 8, view.ContentHeight);
        var first = content.Transform.GetChild(0).GameObject.GetComponent<Button>()!;
        // The view is 300 high around 360, so its top is at 210. The padding of 8 and half a row,
        // 25, lead to the first row's centre.
        Assert.Equal(new Vector2(640, 210 + 8 + 25), first.Center);
        // Asks for far more than there is to scroll, so the offset has to stop at its maximum.
        host.Scroll(view.Center, -100);
        host.Step();
        host.World.Ui.Refresh();
        Assert.Equal(view.MaxOffset, view.Offset);
        // Rows scrolled out of the view cannot be pressed through it.
        Assert.NotEqual(first, host.World.Ui.HitTest(first.Center));
    }

    [Fact]
    public void An_input_field_takes_typed_text_while_focused()
    {
        var (host, canvas) = Canvas();
        var field = Add<InputField>(canvas, "name", 640, 300, 400, 60);
        field.CharacterLimit = 5;
        host.Step();
        // The field has no focus yet, so this text must be lost. After the click the limit of 5
        // cuts the next text to "Robin", and Backspace takes its last letter.
        host.Type("ignored");
        host.Step();
        host.Click(field);
        host.Type("Robin Hood");
        host.Step();
        host.KeyDown(Key.Backspace);
        host.Step();
        Assert.Equal("Robi", field.Text);
    }

    [Fact]
    public void A_text_longer_than_its_field_is_clipped_to_the_box_and_scrolls_to_keep_the_caret_in_view()
    {
        var (host, canvas) = Canvas();
        var field = Add<InputField>(canvas, "name", 300, 100, 400, 60);
        field.CharacterLimit = 32;
        field.FontSize = 28;
        // At size 28 FieldDraw counts 14 px a character, so the text is 448 wide and cannot fit
        // into a box of 400.
        field.Text = new string('W', 32);
        host.World.Ui.Focus(field);
        host.Step();
        var d = new FieldDraw();
        var (x, _, w, _) = field.Rect;

        field.Draw(d);
        // The clip leaves 4 px free at the left and the right edge, hence 8 less in width.
        Assert.Equal((x + 4, w - 8), (d.Clip!.Value.X, d.Clip!.Value.W));
        // The caret at the end is inside the box, and the text's end with it.
        Assert.InRange(d.TextX + 32 * 14, x, x + w);
        Assert.True(field.ScrollX > 0);

        // Home: the text's start comes back into view.
        field.Caret = 0;
        // No step runs in between: drawing alone has to bring the scroll into line with the new
        // caret.
        field.Draw(d);
        Assert.Equal(0, field.ScrollX);
        Assert.InRange(d.TextX, x, x + w);
    }

    [Fact]
    public void A_wrapping_label_breaks_a_long_sentence_at_spaces_into_lines_that_fit_and_keeps_every_word()
    {
        var (host, canvas) = Canvas();
        var label = Add<Label>(canvas, "info", 100, 100, 200, 120);
        label.FontSize = 20; // the recorder measures 10 px a character: 20 to a line
        // A shadow with no alpha keeps the record to one entry for each line of text.
        label.Shadow = Color.Black.WithAlpha(0);
        label.Wrap = true;
        label.Text = "the quick brown fox jumps over the lazy dog\nand sleeps";
        host.Step();
        var d = new FieldDraw();

        label.Draw(d);
        // "the quick brown fox" has 19 characters and "jumps" would take it past 20; the second
        // line fills up the same way. The break already in the text is kept, so "and sleeps" does
        // not join "dog".
        Assert.Equal(["the quick brown fox", "jumps over the lazy", "dog", "and sleeps"], d.Texts);

        // Without it the lines are drawn as given.
        label.Wrap = false;
        // The list grows with each Draw, so the first result has to go before the second is
        // counted.
        d.Texts.Clear();
        label.Draw(d);
        Assert.Equal(2, d.Texts.Count);
    }

    /// <summary>
    /// Ignores shapes and records only clip and text. Its text measure is fixed at half the font
    /// size per character, so the tests can work out widths by hand.
    /// </summary>
    private sealed class FieldDraw : IDraw
    {
        /// <summary>
        /// Null until a clip is pushed. PopClip leaves it as it is, so that a test can still read
        /// it after Draw has returned.
        /// </summary>
        public (float X, float Y, float W, float H)? Clip;
        public float TextX;
        public List<string> Texts { get; } = new();
        public System.Numerics.Matrix3x2 Transform { get; set; } = System.Numerics.Matrix3x2.Identity;
        public void Triangle(Vector2 a, Vector2 b, Vector2 c, Color color) { }
        public void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Color color) { }
        public void Rect(float x, float y, float w, float h, Color color) { }
        public void Circle(Vector2 center, float radius, Color color, int segments = 24) { }
        public void Ellipse(Vector2 center, float rx, float ry, Color color, int segments = 24) { }
        public void Polygon(ReadOnlySpan<Vector2> points, Color color) { }
        public void Line(Vector2 a, Vector2 b, float width, Color color) { }
        public void Gradient(float x, float y, float w, float h, Color top, Color bottom) { }
        public void Text(string text, Vector2 position, float size, Color color, TextAlign align = TextAlign.Left)
        {
            // Holds the position of the last text drawn, which is enough for a field with one
            // line, while Texts keeps them all.
            TextX = position.X;
            Texts.Add(text);
        }
        public Vector2 MeasureText(string text, float size) => new(text.Length * size / 2, size);
        public void PushClip(float x, float y, float w, float h) => Clip = (x, y, w, h);
        public void PopClip() { }
    }

    [Theory]
    [InlineData(0xE8A33D, 92, 18)]
    [InlineData(0x3D7AE8, 60, 18)]
    [InlineData(0x3D7AE8, 70, 4)]
    public void An_opaque_button_looks_the_same_with_only_the_band_of_shadow_that_shows(int rgb, int h, int corner)
    {
        var (host, canvas) = Canvas();
        // Spans 4 to 96 across and, at a height of 92, 14 to 106 down. With the shadow 4 px lower
        // it still fits the canvas of 100 by 120.
        var b = Add<Button>(canvas, "level", 50, 60, 92, h);
        b.CornerRadius = corner;
        b.Normal = Color.Hex((uint)rgb);
        host.Step();
        var drawn = new PixelCanvas(100, 120);
        b.Draw(drawn);

        // The whole shadow under the face, as before.
        var whole = new PixelCanvas(100, 120);
        var (x, y, w, _) = b.Rect;
        // Builds the expected picture from the bottom up: the shadow 4 px lower at full height,
        // the face 2 px shorter, and a pale highlight on its upper part. The order matters, as
        // each shape covers or blends with the one before.
        whole.RoundedRect(x, y + 4, w, h, corner, b.CurrentColor.Darker(0.55f));
        whole.RoundedRect(x, y, w, h - 2, corner, b.CurrentColor);
        whole.RoundedRect(x + 4, y + 3, w - 8, (h - 2) * 0.42f, corner * 0.7f, Color.White.WithAlpha(0.18f));

        // This canvas smooths edges: only where the face's top corners cover a pixel in part could the
        // old shadow have shown through them (raylib covers a pixel whole or not at all).
        var a = drawn.ToImage().Pixels;
        var e = whole.ToImage().Pixels;
        // Each pixel takes four bytes, and the canvas is 100 wide, so p / 100 is the row and p %
        // 100 the column. A pixel counts as different if any of its four bytes differs.
        var differ = Enumerable.Range(0, a.Length / 4).Where(p => !a.AsSpan(p * 4, 4).SequenceEqual(e.AsSpan(p * 4, 4))).ToList();
        // Differences are allowed only in the rows of the face's top corners, and in no more than
        // four pixels altogether.
        Assert.All(differ, p => Assert.True(p / 100 < y + corner, $"pixel {p % 100},{p / 100} differs"));
        Assert.True(differ.Count <= 4, $"{differ.Count} pixels differ");
    }

    /// <summary>
    /// Differs from both the rim's and the panel's colour, so where it turns up among the drawn
    /// colours it can only be the answer given by Over.
    /// </summary>
    private static readonly Color Measured = Color.Hex(0x123456);

    [Theory]
    [InlineData(255, 4f, 238, true)] // a menu card on its rim: one opaque colour
    [InlineData(255, 0f, 238, true)] // a rim of no width still lies under the whole card
    [InlineData(200, 4f, 238, false)] // a translucent rim lets the scenery through
    [InlineData(255, -2f, 238, false)] // a rim drawn inside the card leaves its edge on the scenery
    [InlineData(0, 4f, 238, false)] // no rim at all
    [InlineData(255, 4f, 255, false)] // an opaque card needs no blending anyway
    [InlineData(255, 4f, 0, false)] // a rim alone
    public void A_translucent_panel_on_an_opaque_rim_is_drawn_in_the_colour_the_backend_says_they_make(int rimAlpha, float rimWidth, int alpha, bool measured)
    {
        var (host, canvas) = Canvas();
        var panel = Add<Panel>(canvas, "card", 100, 100, 120, 80);
        panel.BorderColor = Color.Hex(0xC9943E, (byte)rimAlpha);
        panel.BorderWidth = rimWidth;
        panel.Color = Color.Hex(0x2B2118, (byte)alpha);
        host.Step();

        var d = new OverDraw(Measured);
        panel.Draw(d);
        var fill = measured ? Measured : panel.Color;
        // Distinct keeps the order of first use, so this also checks that the rim is drawn before
        // the fill. Colours with no alpha are left out, as nothing may be drawn in them.
        Assert.Equal(new[] { panel.BorderColor, fill }.Where(c => c.A > 0), d.Colors.Distinct());
        // The backend is asked once, with the rim below and the panel above, and not at all where
        // the measured colour does not apply.
        Assert.Equal(measured ? [(panel.BorderColor, panel.Color)] : [], d.Asked);
        if (rimAlpha > 0)
        {
            // The rim reaches past the card by its width on every side: under the whole card, where it is wider.
            var (x, y, w, h) = panel.Rect;
            // The card spans 40 to 160 across. A rim of 4 makes that 36 to 164, a rim of 0 leaves
            // it as it is, and a rim of -2 draws it in to 42 to 158.
            Assert.Equal((x - rimWidth, y - rimWidth, x + w + rimWidth, y + h + rimWidth), d.Extent(panel.BorderColor));
        }

        // A backend that does not know the colour (yet) gets the panel blended as before.
        var unknown = new OverDraw(null);
        panel.Draw(unknown);
        Assert.Equal(new[] { panel.BorderColor, panel.Color }.Where(c => c.A > 0), unknown.Colors.Distinct());
    }

    /// <summary>
    /// Keeps the colour and bounding box of each recorded shape, and answers each call of Over with
    /// the one colour it was made with, or null for a backend that does not know it.
    /// </summary>
    private sealed class OverDraw(Color? over) : IDraw
    {
        private readonly List<(Color C, Vector2 Min, Vector2 Max)> _shapes = new();
        public List<Color> Colors { get; } = new();
        public List<(Color Below, Color Above)> Asked { get; } = new();
        public System.Numerics.Matrix3x2 Transform { get; set; } = System.Numerics.Matrix3x2.Identity;

        /// <summary>
        /// The box around all shapes drawn in exactly this colour. Min and Max throw on an empty
        /// list, so the colour must have been drawn; the test therefore skips the call when the rim
        /// has no alpha.
        /// </summary>
        public (float X0, float Y0, float X1, float Y1) Extent(Color c)
        {
            var mine = _shapes.Where(s => s.C == c).ToList();
            return (mine.Min(s => s.Min.X), mine.Min(s => s.Min.Y), mine.Max(s => s.Max.X), mine.Max(s => s.Max.Y));
        }

        /// <summary>
        /// Notes the question before it answers, so Asked also fills up when the answer is null.
        /// FieldDraw has no such method, so the interface must supply a default.
        /// </summary>
        public Color? Over(Color below, Color above)
        {
            Asked.Add((below, above));
            return over;
        }

        /// <summary>
        /// Reduces a shape to the smallest and largest x and y of its points, of which there must
        /// be at least one. Rectangles and circles need only two opposite corners for that.
        /// </summary>
        private void Add(Color c, params Vector2[] points)
        {
            Colors.Add(c);
            _shapes.Add((c, points.Aggregate(Vector2.Min), points.Aggregate(Vector2.Max)));
        }

        public void Triangle(Vector2 a, Vector2 b, Vector2 c, Color color) => Add(color, a, b, c);
        public void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Color color) => Add(color, a, b, c, d);
        public void Rect(float x, float y, float w, float h, Color color) => Add(color, new(x, y), new(x + w, y + h));
        public void Circle(Vector2 center, float radius, Color color, int segments = 24) => Add(color, center - new Vector2(radius), center + new Vector2(radius));
        public void Ellipse(Vector2 center, float rx, float ry, Color color, int segments = 24) => Add(color, center - new Vector2(rx, ry), center + new Vector2(rx, ry));
        public void Polygon(ReadOnlySpan<Vector2> points, Color color) => Add(color, points.ToArray());
        public void Line(Vector2 a, Vector2 b, float width, Color color) => Add(color, a, b);
        /// <summary>
        /// Recorded under its top colour alone, with the full rectangle as its box.
        /// </summary>
        public void Gradient(float x, float y, float w, float h, Color top, Color bottom) => Add(top, new(x, y), new(x + w, y + h));
        public void Text(string text, Vector2 position, float size, Color color, TextAlign align = TextAlign.Left) { }
        public Vector2 MeasureText(string text, float size) => new(text.Length * size / 2, size);
        public void PushClip(float x, float y, float w, float h) { }
        public void PopClip() { }
    }
}
