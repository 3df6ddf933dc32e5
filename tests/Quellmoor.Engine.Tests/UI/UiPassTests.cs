/*
 * Drives a headless scene frame by frame and checks two things about the UI pass: when it rebuilds
 * the layout, and which labels reach the renderer. List builds a canvas, a scroll view and a
 * column of labelled buttons, then runs one frame so that sizes and positions exist. A test
 * changes or scrolls something, steps the host again, and reads the view, a hit test, or the texts
 * that Drawn collects through TextRecorder. The step between change and check is part of the
 * contract under test.
 */
using System.Numerics;

namespace Quellmoor.Engine.Tests.UI;

/// <summary>The UI pass lays out only after a change and leaves out what a list clips away.</summary>
public class UiPassTests
{
    /// <summary>A list of 50 rows 50 high in a view 300 high: rows 0 to 5 show at the top.</summary>
    private static (HeadlessHost Host, ScrollView View, GameObject Content) List(int rows = 50)
    {
        var host = new HeadlessHost();
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<UICanvas>();
        var viewObject = new GameObject("List");
        viewObject.Transform.SetParent(canvas.Transform);
        // The position is the view's centre, so the view spans y 360 - 150 = 210 to 510. The
        // layout pads 8 at the top, so row 5 spans 468 to 518 and is cut by the lower edge, while
        // row 6 starts at 518, wholly outside.
        viewObject.Transform.LocalPosition = new Vector3(640, 360, 0);
        var view = viewObject.AddComponent<ScrollView>();
        view.Size = new Vector2(400, 300);
        var content = new GameObject("Content");
        content.Transform.SetParent(viewObject.Transform);
        content.AddComponent<VerticalLayout>().Spacing = 0;
        for (var i = 0; i < rows; i++) Row(content, i);
        host.Step();
        return (host, view, content);
    }

    private static Button Row(GameObject content, int i)
    {
        var row = new GameObject("row" + i);
        row.Transform.SetParent(content.Transform);
        var b = row.AddComponent<Button>();
        b.Size = new Vector2(380, 50);
        var text = new GameObject("Text");
        text.Transform.SetParent(row.Transform);
        // The label carries the row's name, which is how a row is recognised among the recorded
        // texts. The tests compare whole list entries, so "row0" is not found in "row30".
        text.AddComponent<Label>().Text = "row" + i;
        return b;
    }

    /// <summary>
    /// The index is the child's present place, not the number in its name: a hidden row still
    /// counts, a destroyed one does not. After row 1 is destroyed, index 1 is row2.
    /// </summary>
    private static Button RowButton(GameObject content, int i) => content.Transform.GetChild(i).GameObject.GetComponent<Button>()!;

    private static List<string> Drawn(HeadlessHost host)
    {
        var draw = new TextRecorder();
        SceneRenderer.Render(host.World, draw);
        return draw.Texts;
    }

    [Fact]
    public void A_still_screen_is_not_laid_out_again_and_every_kind_of_change_is()
    {
        var (host, view, content) = List(10);
        var ui = host.World.Ui;
        var before = ui.Rebuilds;
        host.Step(10);
        Drawn(host);
        Assert.Equal(before, ui.Rebuilds);

        // The changes build on one another, so their order matters. Ten rows give 516, and one
        // more gives 566; hiding row0 gives 516; growing row1 from 50 to 150 gives 616; dropping
        // the padding of 8 + 8 gives 600; destroying that 150-high row leaves nine rows, 450.
        // Expect is a function, evaluated after the step.
        var changes = new (string What, Action Change, Func<float> Expect)[]
        {
            ("a row added", () => Row(content, 10), () => 11 * 50 + 16),
            ("a row hidden", () => content.Transform.GetChild(0).GameObject.SetActive(false), () => 10 * 50 + 16),
            ("a row resized", () => RowButton(content, 1).Size = new Vector2(380, 150), () => 11 * 50 + 16 + 50),
            ("the layout changed", () => content.GetComponent<VerticalLayout>()!.Padding = 0, () => 11 * 50 + 50),
            ("a row destroyed", () => host.World.Destroy(content.Transform.GetChild(1).GameObject), () => 9 * 50),
        };
        foreach (var (what, change, expect) in changes)
        {
            change();
            host.Step();
            Assert.True(expect() == view.ContentHeight, $"{what}: content height {view.ContentHeight}, expected {expect()}");
        }
        // The row below the hidden and destroyed ones moved up to the top.
        Assert.Equal(new Vector2(640, 210 + 25), RowButton(content, 1).Center);
    }

    [Fact]
    public void Rows_a_list_clips_away_are_neither_drawn_nor_hit_until_scrolled_into_view()
    {
        var (host, view, content) = List();
        var shown = Drawn(host);
        Assert.Contains("row0", shown);
        Assert.Contains("row5", shown);
        Assert.DoesNotContain("row7", shown);
        Assert.DoesNotContain("row49", shown);

        // At offset 1500 row 30 starts 8 below the view's top. Row 29 still shows its last 8 and
        // is left unasserted, row 28 ends 42 above the top, row 35 is cut at the bottom and row 36
        // starts at 308, just past it.
        view.ScrollTo(30 * 50);
        host.Step();
        shown = Drawn(host);
        Assert.DoesNotContain("row0", shown);
        Assert.DoesNotContain("row28", shown);
        Assert.Contains("row30", shown);
        Assert.Contains("row35", shown);
        Assert.DoesNotContain("row37", shown);
        var row31 = RowButton(content, 31);
        Assert.Equal(row31, host.World.Ui.HitTest(row31.Center));

        // Scrolled back by the wheel, as a player would.
        host.Scroll(view.Center, 100);
        host.Step();
        Assert.Equal(0, view.Offset);
        Assert.Contains("row0", Drawn(host));
        Assert.Equal(RowButton(content, 0), host.World.Ui.HitTest(RowButton(content, 0).Center));
    }

    [Fact]
    public void A_list_inside_a_row_of_another_list_shows_only_while_that_row_does()
    {
        var (host, outer, content) = List(20);
        // Row 3 spans 158 to 208 in the content, inside the 300 first shown. The outer offset of
        // 500 set below puts it wholly above the view, and the inner list has to vanish with it
        // although its own offset never changed.
        var row = content.Transform.GetChild(3).GameObject;
        var inner = new GameObject("Inner");
        inner.Transform.SetParent(row.Transform);
        var view = inner.AddComponent<ScrollView>();
        view.Size = new Vector2(300, 40);
        var innerContent = new GameObject("Content");
        innerContent.Transform.SetParent(inner.Transform);
        innerContent.AddComponent<VerticalLayout>();
        var label = new GameObject("Deep");
        label.Transform.SetParent(innerContent.Transform);
        var deep = label.AddComponent<Label>();
        deep.Text = "deep";
        deep.Size = new Vector2(280, 30);
        host.Step();
        Assert.Contains("deep", Drawn(host));

        outer.ScrollTo(10 * 50);
        host.Step();
        Assert.DoesNotContain("deep", Drawn(host));
        Assert.DoesNotContain("row3", Drawn(host));
    }

    /// <summary>
    /// Keeps the texts and ignores shapes and clip rectangles. A label missing from Texts was
    /// therefore never sent to be drawn, rather than sent and then cut off by a clip.
    /// </summary>
    private sealed class TextRecorder : IDraw
    {
        public readonly List<string> Texts = new();
        public Matrix3x2 Transform { get; set; } = Matrix3x2.Identity;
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
            if (!Texts.Contains(text)) Texts.Add(text);
        }
        public Vector2 MeasureText(string text, float size) => new(text.Length * size / 2, size);
        public void PushClip(float x, float y, float w, float h) { }
        public void PopClip() { }
    }
}
