using System.Numerics;

namespace Quellmoor.Engine.UI;

/// <summary>
/// Lays out, routes the pointer and the keyboard to, and lists in drawing order the canvas widgets.
/// The list and the layout are rebuilt only after the widget tree changed (an object shown, hidden,
/// added, moved under another or destroyed; a widget enabled, disabled or resized; a layout changed);
/// otherwise a pass only follows the scroll views' offsets. Rows a scroll view clips away are neither
/// drawn nor hit.
/// </summary>
public sealed class UiSystem
{
    private readonly World _world;
    private readonly List<Entry> _entries = new();
    private readonly List<ClipNode> _clips = new();
    private readonly List<ClipNode> _spareClips = new();
    private Widget? _pressed;
    private bool _dirty = true;
    internal readonly List<UICanvas> Canvases = new();
    private readonly List<UICanvas> _sorted = new();

    private readonly KeyboardFocus _keys;

    internal UiSystem(World world)
    {
        _world = world;
        _keys = new KeyboardFocus(this, world);
    }

    /// <summary>The control the keys and the pad steer: Enter, Space or the pad's A press it.</summary>
    public Widget? KeyFocus => _keys.Control;

    /// <summary>Whether the focus ring shows: while the player steers with keys or a pad.</summary>
    public bool FocusRingShown => _keys.RingShown;

    /// <summary>The modal panel on top (a pointer-blocking widget over the whole canvas), or null.</summary>
    public Widget? TopModal
    {
        get
        {
            _keys.Refresh();
            return _keys.Modal;
        }
    }

    /// <summary>The controls of the panel on top in the order Tab goes through them.</summary>
    public IReadOnlyList<Widget> FocusOrder => _keys.Order;

    public void SetKeyFocus(Widget? w) => _keys.Set(w);

    /// <summary>
    /// The next key or pad button pressed goes to <paramref name="caught"/> instead of moving the focus or
    /// pressing anything (a key being chosen for an action): once, from the next frame on. Null cancels.
    /// </summary>
    public void CatchNextPress(Action<Key?, PadButton?>? caught) => _keys.Catcher = caught;

    public bool CatchingPress => _keys.Catcher != null;

    /// <summary>Presses the cancel control of the panel on top (see <see cref="Button.IsCancel"/>); false when it has none.</summary>
    public bool PressCancel() => _keys.PressCancel();

    /// <summary>Draws the focus ring round a control; the game's look sets it.</summary>
    public Action<IDraw, Widget> FocusRing { get; set; } = DefaultRing;

    private static void DefaultRing(IDraw d, Widget w)
    {
        var (x, y, width, h) = w.Rect;
        d.RoundedOutline(x - 4, y - 4, width + 8, h + 8, 12, 3, Color.White);
    }

    public Widget? Hovered { get; private set; }
    public InputField? Focused { get; private set; }

    /// <summary>Widget, the scroll view that clips it (an index into the clips, -1 for none), its row in that view's content (-1 for none).</summary>
    internal readonly record struct Entry(Widget Widget, int Clip, int Row, int Depth);

    /// <summary>
    /// A scroll view in the list and the rows of its content (each child of the content object): where
    /// its entries are and how far it reaches, in the content's own y, so the offset alone says which show.
    /// </summary>
    private sealed class ClipNode
    {
        public ScrollView View = null!;
        public int Parent;
        public int ParentRow;
        public bool MovesContent;
        public float ContentTop;
        public readonly List<Row> Rows = new();
        // Lowest bottom up to a row and highest top from a row on: both only grow, so a binary search
        // finds the first and last row that can show whatever the layout.
        public readonly List<float> BottomSoFar = new();
        public readonly List<float> TopFromHere = new();

        // Refreshed on every pass.
        public (float X, float Y, float W, float H) Rect;
        public bool Shown;
        public int FirstRow;
        public int LastRow;

        public bool RowShown(int row)
        {
            if (row < FirstRow || row > LastRow) return false;
            var r = Rows[row];
            return r.Bottom >= View.Offset && r.Top <= View.Offset + View.Size.Y;
        }

        public void Index()
        {
            BottomSoFar.Clear();
            TopFromHere.Clear();
            var bottom = float.NegativeInfinity;
            foreach (var r in Rows) BottomSoFar.Add(bottom = MathF.Max(bottom, r.Bottom));
            var top = float.PositiveInfinity;
            for (var i = Rows.Count - 1; i >= 0; i--) TopFromHere.Add(top = MathF.Min(top, Rows[i].Top));
            TopFromHere.Reverse();
        }

        public void FindShownRows()
        {
            var from = View.Offset;
            var to = View.Offset + View.Size.Y;
            // First row whose running bottom reaches the view; last row whose running top is above its end.
            int lo = 0, hi = Rows.Count;
            while (lo < hi)
            {
                var mid = (lo + hi) / 2;
                if (BottomSoFar[mid] >= from) hi = mid;
                else lo = mid + 1;
            }
            FirstRow = lo;
            lo = 0;
            hi = Rows.Count;
            while (lo < hi)
            {
                var mid = (lo + hi) / 2;
                if (TopFromHere[mid] > to) hi = mid;
                else lo = mid + 1;
            }
            LastRow = lo - 1;
        }

        /// <summary>Where to go on from a hidden row's entry: past every hidden entry in the direction of travel.</summary>
        public int Skip(int row, bool forward)
        {
            var none = FirstRow > LastRow;
            if (forward)
            {
                if (row < FirstRow && !none) return Rows[FirstRow].First;
                return row > LastRow || none ? Rows[^1].End : Rows[row].End;
            }
            if (row > LastRow && !none) return Rows[LastRow].End - 1;
            return row < FirstRow || none ? Rows[0].First - 1 : Rows[row].First - 1;
        }
    }

    /// <summary>One row of a list: its entries are First to End (exclusive) and it reaches from Top to Bottom.</summary>
    private record struct Row(int First, int End, float Top, float Bottom);

    internal IReadOnlyList<Entry> Entries => _entries;

    /// <summary>How many times the widget list was rebuilt; lets tests see that a still screen is not laid out again.</summary>
    internal int Rebuilds { get; private set; }

    public void Focus(InputField? field) => Focused = field;

    /// <summary>
    /// Lays the widgets out again before the next pass. The engine calls it on every change of the tree;
    /// call it after moving a widget inside a scroll view's content by hand.
    /// </summary>
    public void Invalidate() => _dirty = true;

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
            if (!Shown(e))
            {
                if (e.Row >= 0) i = _clips[e.Clip].Skip(e.Row, forward: false) + 1;
                continue;
            }
            if (!e.Widget.RaycastTarget) continue;
            if (e.Clip >= 0)
            {
                var c = _clips[e.Clip].Rect;
                if (!(p.X >= c.X && p.X <= c.X + c.W && p.Y >= c.Y && p.Y <= c.Y + c.H)) continue;
            }
            if (e.Widget.Contains(p)) return e.Widget;
        }
        return null;
    }

    /// <summary>Whether the scroll view an entry sits in shows, whether or not its row is scrolled into sight.</summary>
    internal bool ViewShown(in Entry e) => e.Clip < 0 || _clips[e.Clip].Shown;

    internal bool Shown(in Entry e)
    {
        if (e.Clip < 0) return true;
        var node = _clips[e.Clip];
        return node.Shown && (e.Row < 0 || node.RowShown(e.Row));
    }

    internal (float X, float Y, float W, float H)? ClipRect(int clip) => clip < 0 ? null : _clips[clip].Rect;

    /// <summary>The index after the hidden entry <paramref name="i"/> to go on drawing from.</summary>
    internal int NextAfterHidden(int i)
    {
        var e = _entries[i];
        return e.Row >= 0 ? _clips[e.Clip].Skip(e.Row, forward: true) : i + 1;
    }

    internal void Refresh()
    {
        if (_dirty) Rebuild();
        Follow();
    }

    private void Rebuild()
    {
        _dirty = false;
        Rebuilds++;
        _entries.Clear();
        _spareClips.AddRange(_clips);
        _clips.Clear();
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
            Visit(canvas.Transform, -1, -1, 0);
        }
    }

    /// <summary>Puts each list's content where its offset says and works out what each list shows.</summary>
    private void Follow()
    {
        foreach (var node in _clips)
        {
            var sv = node.View;
            if (node.MovesContent && sv.Content is { } content)
            {
                sv.Offset = Math.Clamp(sv.Offset, 0, sv.MaxOffset);
                var at = ContentPosition(sv);
                if (content.LocalPosition != at) content.LocalPosition = at;
            }
            var parent = node.Parent >= 0 ? _clips[node.Parent] : null;
            node.Rect = Intersect(parent?.Rect, sv.Rect);
            node.Shown = parent == null || (parent.Shown && (node.ParentRow < 0 || parent.RowShown(node.ParentRow)));
            node.FindShownRows();
        }
    }

    private static Vector3 ContentPosition(ScrollView sv) =>
        new(-sv.Size.X * sv.Pivot.X, -sv.Size.Y * sv.Pivot.Y - sv.Offset, 0);

    private void Visit(Transform t, int clip, int row, int depth)
    {
        var o = t.GameObject;
        if (!o.ActiveSelf || o.IsDestroyed) return;
        Layout(o);
        foreach (var c in o.ComponentList)
        {
            if (c is not Widget w || !w.Enabled) continue;
            _entries.Add(new Entry(w, clip, row, depth));
            if (row >= 0) Measure(_clips[clip], row, w);
        }
        if (o.GetComponent<ScrollView>() is not { } sv)
        {
            foreach (var child in t.ChildList) Visit(child, clip, row, depth + 1);
            return;
        }

        var node = _spareClips.Count > 0 ? _spareClips[^1] : new ClipNode();
        if (_spareClips.Count > 0) _spareClips.RemoveAt(_spareClips.Count - 1);
        node.View = sv;
        node.Parent = clip;
        node.ParentRow = row;
        node.Rows.Clear();
        var content = sv.Content;
        node.MovesContent = content != null && (content.GameObject.GetComponent<VerticalLayout>() != null || content.GameObject.GetComponent<GridLayout>() != null);
        var index = _clips.Count;
        _clips.Add(node);
        foreach (var child in t.ChildList)
        {
            if (child != content)
            {
                Visit(child, index, -1, depth + 1);
                continue;
            }
            var co = child.GameObject;
            if (!co.ActiveSelf || co.IsDestroyed) continue;
            Layout(co);
            node.ContentTop = child.Position.Y;
            foreach (var c in co.ComponentList)
            {
                if (c is Widget w && w.Enabled) _entries.Add(new Entry(w, index, -1, depth + 1));
            }
            foreach (var rowObject in child.ChildList)
            {
                var r = node.Rows.Count;
                node.Rows.Add(new Row(_entries.Count, 0, float.PositiveInfinity, float.NegativeInfinity));
                Visit(rowObject, index, r, depth + 2);
                node.Rows[r] = node.Rows[r] with { End = _entries.Count };
            }
        }
        node.Index();
    }

    /// <summary>Widens a row to cover a widget in it, in the content's own y.</summary>
    private static void Measure(ClipNode node, int row, Widget w)
    {
        var (_, y, _, h) = w.Rect;
        var r = node.Rows[row];
        node.Rows[row] = r with { Top = MathF.Min(r.Top, y - node.ContentTop), Bottom = MathF.Max(r.Bottom, y + h - node.ContentTop) };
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
                Place(child, new Vector3(width / 2, y + size.Y / 2, 0));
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
                Place(child, new Vector3(x0 + col * (g.Cell.X + g.Spacing.X) + g.Cell.X / 2, g.Padding + row * (g.Cell.Y + g.Spacing.Y) + g.Cell.Y / 2, 0));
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
            Place(o.Transform, ContentPosition(sv));
        }
    }

    // A transform that is already in place keeps its cached position.
    private static void Place(Transform t, Vector3 at)
    {
        if (t.LocalPosition != at) t.LocalPosition = at;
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
            _keys.Process();
            return;
        }
        var at = p ?? input.LastPointer;

        if (input.PointerWentDown)
        {
            _pressed = Hit(at);
            if (_pressed is Button { Interactable: false }) _pressed = null;
            if (_pressed == null || _pressed is not InputField) Focused = null;
            _keys.PointedAt(_pressed);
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
        _keys.Process();
    }

    private ScrollView? _scrollCarrier;
}

internal static class UiRenderer
{
    internal static void Render(World world, IDraw draw)
    {
        var ui = world.Ui;
        ui.Refresh();
        var clip = -1;
        var entries = ui.Entries;
        var ringOn = ui.FocusRingShown ? ui.KeyFocus : null;
        for (var i = 0; i < entries.Count;)
        {
            var e = entries[i];
            if (!ui.Shown(e))
            {
                i = ui.NextAfterHidden(i);
                continue;
            }
            i++;
            if (e.Clip != clip)
            {
                if (clip >= 0) draw.PopClip();
                clip = e.Clip;
                if (ui.ClipRect(clip) is { } c) draw.PushClip(c.X, c.Y, c.W, c.H);
            }
            draw.Transform = Matrix3x2.Identity;
            e.Widget.Draw(draw);
            if (e.Widget == ringOn) ui.FocusRing(draw, e.Widget);
        }
        if (clip >= 0) draw.PopClip();
    }
}
