using System.Numerics;

namespace Quellmoor.Engine;

/// <summary>Lays out, routes the pointer and the keyboard to, and lists in drawing order the canvas widgets.</summary>
public sealed class UiSystem
{
    private readonly World _world;
    private readonly List<Entry> _entries = new();
    private Widget? _pressed;
    internal readonly List<UICanvas> Canvases = new();
    private readonly List<UICanvas> _sorted = new();

    internal UiSystem(World world) => _world = world;

    public Widget? Hovered { get; private set; }
    public InputField? Focused { get; private set; }

    internal readonly record struct Entry(Widget Widget, (float X, float Y, float W, float H)? Clip, int Depth);

    internal IReadOnlyList<Entry> Entries => _entries;

    public void Focus(InputField? field) => Focused = field;

    /// <summary>The topmost widget that takes the pointer at a canvas point.</summary>
    public Widget? HitTest(Vector2 p)
    {
        Refresh();
        return Hit(p);
    }

    // Against the list as last refreshed.
    private Widget? Hit(Vector2 p)
    {
        for (var i = _entries.Count - 1; i >= 0; i--)
        {
            var e = _entries[i];
            if (!e.Widget.RaycastTarget || !e.Widget.Contains(p)) continue;
            if (e.Clip is { } c && !(p.X >= c.X && p.X <= c.X + c.W && p.Y >= c.Y && p.Y <= c.Y + c.H)) continue;
            return e.Widget;
        }
        return null;
    }

    internal void Refresh()
    {
        _entries.Clear();
        _sorted.Clear();
        foreach (var c in Canvases) if (c.GameObject.ActiveInHierarchy) _sorted.Add(c);
        // Insertion sort: stable, so canvases of one order keep the order they were made in.
        for (var i = 1; i < _sorted.Count; i++)
        {
            var c = _sorted[i];
            var j = i - 1;
            for (; j >= 0 && _sorted[j].SortOrder > c.SortOrder; j--) _sorted[j + 1] = _sorted[j];
            _sorted[j + 1] = c;
        }
        foreach (var canvas in _sorted)
        {
            Visit(canvas.Transform, null, 0);
        }
    }

    private void Visit(Transform t, (float X, float Y, float W, float H)? clip, int depth)
    {
        var o = t.GameObject;
        if (!o.ActiveSelf || o.IsDestroyed) return;
        Layout(o);
        foreach (var c in o.ComponentList)
        {
            if (c is Widget w && w.Enabled) _entries.Add(new Entry(w, clip, depth));
        }
        var childClip = clip;
        if (o.GetComponent<ScrollView>() is { } sv)
        {
            var r = sv.Rect;
            childClip = Intersect(clip, r);
        }
        foreach (var child in t.ChildList)
        {
            Visit(child, childClip, depth + 1);
        }
    }

    private static (float X, float Y, float W, float H) Intersect((float X, float Y, float W, float H)? a, (float X, float Y, float W, float H) b)
    {
        if (a is not { } r) return b;
        var x0 = MathF.Max(r.X, b.X);
        var y0 = MathF.Max(r.Y, b.Y);
        var x1 = MathF.Min(r.X + r.W, b.X + b.W);
        var y1 = MathF.Min(r.Y + r.H, b.Y + b.H);
        return (x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    private static void Layout(GameObject o)
    {
        var sv = o.Transform.Parent?.GameObject.GetComponent<ScrollView>();
        var isContent = sv != null && sv.Content == o.Transform;
        var width = isContent ? sv!.Size.X : o.GetComponent<Widget>()?.Size.X ?? 0;
        float height = 0;

        if (o.GetComponent<VerticalLayout>() is { } v)
        {
            var y = v.Padding;
            foreach (var child in o.Transform.Children)
            {
                if (!child.GameObject.ActiveSelf || child.GameObject.IsDestroyPending) continue;
                var size = child.GameObject.GetComponent<Widget>()?.Size ?? Vector2.Zero;
                child.LocalPosition = new Vector3(width / 2, y + size.Y / 2, 0);
                y += size.Y + v.Spacing;
            }
            height = y - v.Spacing + v.Padding;
        }
        else if (o.GetComponent<GridLayout>() is { } g)
        {
            var cols = Math.Max(1, g.Columns);
            var total = cols * g.Cell.X + (cols - 1) * g.Spacing.X;
            var x0 = MathF.Max(g.Padding, (width - total) / 2);
            var i = 0;
            foreach (var child in o.Transform.Children)
            {
                if (!child.GameObject.ActiveSelf || child.GameObject.IsDestroyPending) continue;
                var col = i % cols;
                var row = i / cols;
                child.LocalPosition = new Vector3(x0 + col * (g.Cell.X + g.Spacing.X) + g.Cell.X / 2, g.Padding + row * (g.Cell.Y + g.Spacing.Y) + g.Cell.Y / 2, 0);
                i++;
            }
            var rows = (i + cols - 1) / cols;
            height = g.Padding * 2 + rows * g.Cell.Y + Math.Max(0, rows - 1) * g.Spacing.Y;
        }
        else
        {
            return;
        }

        if (isContent)
        {
            sv!.ContentHeight = height;
            sv.Offset = Math.Clamp(sv.Offset, 0, sv.MaxOffset);
            o.Transform.LocalPosition = new Vector3(-sv.Size.X * sv.Pivot.X, -sv.Size.Y * sv.Pivot.Y - sv.Offset, 0);
        }
    }

    internal void ProcessPointer()
    {
        var input = _world.Input;
        var p = input.Pointer;
        // One refresh for the hover and the press; handlers that run may change the widgets, so the
        // release and the wheel look again.
        Refresh();
        Hovered = p is { } hp ? Hit(hp) : null;
        if (p == null && !input.PointerWentUp)
        {
            TypeInto();
            return;
        }
        var at = p ?? input.LastPointer;

        if (input.PointerWentDown)
        {
            _pressed = Hit(at);
            if (_pressed is Button { Interactable: false }) _pressed = null;
            if (_pressed == null || _pressed is not InputField) Focused = null;
            // A press on a button inside a list can still become a scroll.
            _pressed?.PointerDown(at);
            _scrollCarrier = _pressed is Button ? _pressed.GameObject.GetComponentInParent<ScrollView>() : null;
            _scrollCarrier?.PointerDown(at);
        }
        else if (input.PointerHeld && _pressed != null)
        {
            if (_pressed is Slider or ScrollView) _pressed.PointerDrag(at);
            _scrollCarrier?.PointerDrag(at);
        }

        if (input.PointerWentUp && _pressed != null)
        {
            var w = _pressed;
            _pressed = null;
            _scrollCarrier = null;
            if (w.IsActiveAndEnabled) w.PointerUp(at, w.Contains(at) && HitTest(at) == w);
        }

        if (input.Scroll != 0 && p is { } sp)
        {
            var target = HitTest(sp);
            var view = target as ScrollView ?? target?.GameObject.GetComponentInParent<ScrollView>();
            view?.Scroll(input.Scroll);
        }
        TypeInto();
    }

    private ScrollView? _scrollCarrier;

    private void TypeInto()
    {
        if (Focused == null) return;
        if (!Focused.IsActiveAndEnabled)
        {
            Focused = null;
            return;
        }
        var backspace = _world.Input.WentDown(Key.Backspace);
        if (_world.Input.TypedText.Length > 0 || backspace) Focused.Type(_world.Input.TypedText, backspace);
        if (_world.Input.WentDown(Key.Enter)) Focused = null;
    }
}

internal static class UiRenderer
{
    internal static void Render(World world, IDraw draw)
    {
        world.Ui.Refresh();
        (float X, float Y, float W, float H)? clip = null;
        foreach (var e in world.Ui.Entries)
        {
            if (e.Clip != clip)
            {
                if (clip != null) draw.PopClip();
                clip = e.Clip;
                if (clip is { } c) draw.PushClip(c.X, c.Y, c.W, c.H);
            }
            draw.Transform = Matrix3x2.Identity;
            e.Widget.Draw(draw);
        }
        if (clip != null) draw.PopClip();
    }
}
