/*
 * Measures what a headless step plus a full render costs when the drawing backend only counts
 * calls. Run measures three scenes through Measure, which builds each in a new host, warms it up
 * and then times the same Frame function with EngineBench.Frames. The two list scenes differ only
 * in the wheel input, so comparing them shows the price of scrolling. CountingDraw stands in for a
 * real renderer and supplies the call count.
 */
using System.Numerics;
using Quellmoor.Game;

namespace Quellmoor.Bench;

/// <summary>
/// Frame cost of the UI pass (pointer, layout, drawing into a backend that only counts): a scroll view
/// of 350 buttons scrolled by the wheel every frame, the same list standing still, and the battle HUD.
/// </summary>
public static class UiBench
{
    public static int Run(string[] args)
    {
        var frames = BenchArgs.Arg(args, "--frames", 1200);
        var buttons = BenchArgs.Arg(args, "--buttons", 350);
        Console.WriteLine($"engine --ui: {frames} frames at 60 fps, each a headless step and a draw into a counting backend");
        Measure($"scroll view, {buttons} buttons, wheel every frame", frames, w => ScrollList(buttons), true);
        Measure($"the same {buttons} buttons standing still", frames, w => ScrollList(buttons), false);
        Measure("battle HUD (main canvas, popups closed)", frames, w => BattleHud.Build(), false);
        return 0;
    }

    /// <summary>
    /// Builds the chain Canvas, List, Content, button, text. With 7 columns, 350 buttons make 50
    /// rows of 110, or 5,500 units of height before any spacing, against a view of 560, so there is
    /// plenty to scroll.
    /// </summary>
    private static void ScrollList(int buttons)
    {
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<UICanvas>();
        var view = new GameObject("List");
        view.Transform.SetParent(canvas.Transform);
        // Measure sends the wheel to this same point, 640 by 380. Move both together, or the wheel
        // may miss the list.
        view.Transform.LocalPosition = new Vector3(640, 380, 0);
        var sv = view.AddComponent<ScrollView>();
        sv.Size = new Vector2(900, 560);
        var content = new GameObject("Content");
        content.Transform.SetParent(view.Transform);
        var grid = content.AddComponent<GridLayout>();
        grid.Columns = 7;
        grid.Cell = new Vector2(110, 110);
        for (var i = 0; i < buttons; i++)
        {
            var b = new GameObject("Level" + (i + 1));
            b.Transform.SetParent(content.Transform);
            b.AddComponent<Button>().Size = new Vector2(110, 110);
            var text = new GameObject("Text");
            text.Transform.SetParent(b.Transform);
            var l = text.AddComponent<Label>();
            l.Size = new Vector2(100, 60);
            l.Text = (i + 1).ToString();
            l.FontSize = 40;
        }
    }

    private static void Measure(string name, int frames, Action<World> build, bool scroll)
    {
        var host = new HeadlessHost(new WorldOptions { Seed = 7 });
        host.World.RegisterScene("Ui", w =>
        {
            // As every scene has one: the world pass finds it and draws nothing else.
            new GameObject("Main Camera").AddComponent<Camera>();
            build(w);
        });
        host.Load("Ui");
        var draw = new CountingDraw();
        var at = new Vector2(640, 380);
        // Negative steps move towards MaxOffset and positive ones back towards 0, as the turning
        // test in Frame relies on.
        var direction = -1f;
        ScrollView? sv = null;

        void Frame()
        {
            if (scroll)
            {
                // Looked up once and kept, so the search normally falls in the warm-up and not in
                // the timed frames.
                sv ??= host.World.FindObjectOfType<ScrollView>();
                // Turns round at either end: at MaxOffset a direction of -1 becomes 1, and back at
                // 0 it becomes -1 again. This keeps the list moving for any number of frames. If
                // all buttons fit, MaxOffset is 0 and the direction flips each frame.
                if (sv != null && (sv.Offset >= sv.MaxOffset && direction < 0 || sv.Offset <= 0 && direction > 0)) direction = -direction;
                host.Scroll(at, direction);
            }
            // The wheel is sent before the step, so this frame's update can act on it and the
            // render below shows the result.
            host.Step();
            SceneRenderer.Render(host.World, draw);
        }

        for (var i = 0; i < 120; i++) Frame(); // warm up: JIT, first layouts
        // Cleared after the warm-up, so the total covers just the timed frames it is divided by.
        // Scroll position and direction carry over.
        draw.Calls = 0;
        var (times, bytes) = EngineBench.Frames(frames, Frame);
        Console.WriteLine($"  {name}");
        Console.WriteLine($"    frame cost  mean {times.Average():F0} us   p50 {EngineBench.P(times, 0.5):F0} us   p99 {EngineBench.P(times, 0.99):F0} us");
        // Calls / frames is a whole-number division: 100,000 calls over 1200 frames print as 83.
        Console.WriteLine($"    allocated   {bytes:F0} bytes per frame   drawing calls {draw.Calls / frames} per frame");
    }

    /// <summary>Takes every drawing call and only counts it, so the figures are the UI pass's own.</summary>
    private sealed class CountingDraw : IDraw
    {
        /// <summary>
        /// Clip pushes and pops count as well as shapes and text. Reading or setting Transform and
        /// measuring text do not.
        /// </summary>
        public long Calls;
        public Matrix3x2 Transform { get; set; } = Matrix3x2.Identity;
        public void Triangle(Vector2 a, Vector2 b, Vector2 c, Color color) => Calls++;
        public void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Color color) => Calls++;
        public void Rect(float x, float y, float w, float h, Color color) => Calls++;
        public void Circle(Vector2 center, float radius, Color color, int segments = 24) => Calls++;
        public void Ellipse(Vector2 center, float rx, float ry, Color color, int segments = 24) => Calls++;
        public void Polygon(ReadOnlySpan<Vector2> points, Color color) => Calls++;
        public void Line(Vector2 a, Vector2 b, float width, Color color) => Calls++;
        public void Gradient(float x, float y, float w, float h, Color top, Color bottom) => Calls++;
        public void Text(string text, Vector2 position, float size, Color color, TextAlign align = TextAlign.Left) => Calls++;
        /// <summary>
        /// A made-up but repeatable size, half the font size per character, so layout needs no
        /// font: "350" at size 40 measures 60 by 40.
        /// </summary>
        public Vector2 MeasureText(string text, float size) => new(text.Length * size * 0.5f, size);
        public void PushClip(float x, float y, float w, float h) => Calls++;
        public void PopClip() => Calls++;
    }
}
