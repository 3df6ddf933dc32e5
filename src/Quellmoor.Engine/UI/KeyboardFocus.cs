using System.Numerics;

namespace Quellmoor.Engine.UI;

/// <summary>
/// Moves a visible focus through the controls of the panel on top with the keys and the pad, and
/// presses, edits or scrolls to the focused one. The panel on top is what lies over the topmost
/// modal panel (a pointer-blocking widget over the whole canvas), or everything when none is shown;
/// its controls are the interactable buttons, sliders and text fields of navigable canvases, in
/// reading order: rows of the layout from the top, left to right within a row.
/// </summary>
internal sealed class KeyboardFocus
{
    private const float RepeatDelay = 0.4f;
    private const float RepeatEvery = 0.12f;
    private const float ScrollMargin = 12;

    private readonly UiSystem _ui;
    private readonly World _world;
    private readonly List<Item> _items = new();
    // The control each scope had last, so closing a popup gives the focus back to what opened it.
    private readonly Dictionary<object, Widget> _remembered = new(ReferenceEqualityComparer.Instance);
    private readonly object _noModal = new();
    private object _scope;
    private int _seenRebuilds = -1;
    private bool _ringWasShown;
    private PadButton? _padRepeat;
    private float _padRepeatAt;
    private double _pressesFrom;
    private bool _playKeysIgnored;
    private bool _padLetGo;

    internal KeyboardFocus(UiSystem ui, World world)
    {
        _ui = ui;
        _world = world;
        _scope = _noModal;
    }

    private readonly record struct Item(Widget Widget, int Band, ScrollView? View, bool Cancels);

    public Widget? Control { get; private set; }

    /// <summary>The modal panel that bounds the focus now; null when nothing modal is shown.</summary>
    public Widget? Modal => _scope as Widget;

    /// <summary>The ring shows while the player steers with keys or a pad, not after the pointer.</summary>
    public bool RingShown => Control != null && _world.Input.LastDevice != InputDevice.Pointer;

    /// <summary>Brings <see cref="Modal"/> up to date; looks again only after the widget tree changed.</summary>
    public void Refresh()
    {
        _ui.Refresh();
        if (_ui.Rebuilds != _seenRebuilds) Collect();
    }

    public IReadOnlyList<Widget> Order
    {
        get
        {
            Collect();
            return _items.ConvertAll(i => i.Widget);
        }
    }

    public void Set(Widget? w) => Set(w, typing: true);

    /// <summary>
    /// Moves the focus; a field it lands on takes typing when <paramref name="typing"/>. A focus the
    /// player did not move (a new panel's first control) leaves the lists where they are.
    /// </summary>
    private void Set(Widget? w, bool typing, bool scroll = true)
    {
        if (w == Control) return;
        Control = w;
        if (w != null) _remembered[_scope] = w;
        if (w is InputField f && typing) _ui.Focus(f);
        else if (_ui.Focused != null && w != null) _ui.Focus(null);
        if (w != null && scroll) ScrollIntoView(w);
    }

    /// <summary>The pointer pressed a widget: the focus follows it when it is a control of the panel on top.</summary>
    public void PointedAt(Widget? w)
    {
        if (w == null) return;
        Collect();
        if (IndexOf(w) >= 0) Control = w;
        if (Control != null) _remembered[_scope] = Control;
    }

    /// <summary>Takes the next press instead of the focus; see <see cref="UiSystem.CatchNextPress"/>.</summary>
    public Action<Key?, PadButton?>? Catcher
    {
        get => _catcher;
        set
        {
            _catcher = value;
            // Not the press that asked for the catch, which is this frame's.
            _catchFrom = _world.Time.FrameCount + 1;
        }
    }

    private Action<Key?, PadButton?>? _catcher;
    private long _catchFrom;

    public void Process()
    {
        if (_catcher is { } catcher)
        {
            if (_world.Time.FrameCount < _catchFrom) return;
            var input = _world.Input;
            Key? key = input.KeysDown.Count > 0 ? input.KeysDown.First() : null;
            PadButton? button = key is null && input.ButtonsDown.Count > 0 ? input.ButtonsDown.First() : null;
            if (key is null && button is null) return;
            if (key is { } k) input.Consume(k);
            if (button is { } b) input.Consume(b);
            _catcher = null;
            catcher(key, button);
            return;
        }
        var wasShown = _ringWasShown;
        _ringWasShown = RingShown;
        Steer(wasShown);
        _ringWasShown = RingShown;
    }

    private void Steer(bool ringWasShown)
    {
        var input = _world.Input;
        if (_ui.Rebuilds != _seenRebuilds || (Control != null && !Usable(Control))) Collect();
        if (!_padLetGo && !input.AnyPadHeld) _padLetGo = true;
        if (_ui.Focused is { } typing && typing != Control && IndexOf(typing) >= 0) Control = typing;

        if (Control is InputField field && _ui.Focused == field)
        {
            if (Edit(field)) return;
        }
        else if (_ui.Focused is { } other)
        {
            // A field focused by code outside the panel on top still takes typing, unless a popup stands
            // over it: then the popup's controls take the keys, and the field gets them back when it closes.
            if (Modal != null) _ui.Focus(null);
            else if (Edit(other)) return;
        }

        var step = Direction(input);
        if (step == Move.None) return;
        Collect();
        if (_items.Count == 0) return;
        Consume(step);
        var at = Control == null ? -1 : IndexOf(Control);
        if (at >= 0 && !ringWasShown && step != Move.Press)
        {
            // The key that shows the ring brings its control into sight.
            ScrollIntoView(_items[at].Widget);
            return;
        }
        if (at < 0)
        {
            // The first press shows where the focus is.
            Set(_items[step is Move.Previous or Move.Up ? _items.Count - 1 : 0].Widget);
            return;
        }
        switch (step)
        {
            case Move.Press when _world.Time.UnscaledTime < _pressesFrom: return;
            case Move.Press: Press(_items[at].Widget); return;
            case Move.Next: Set(_items[(at + 1) % _items.Count].Widget); return;
            case Move.Previous: Set(_items[(at - 1 + _items.Count) % _items.Count].Widget); return;
            case Move.Up: Set(Vertical(at, -1)); return;
            case Move.Down: Set(Vertical(at, 1)); return;
            case Move.PageUp: Set(Page(at, -1)); return;
            case Move.PageDown: Set(Page(at, 1)); return;
            case Move.First: Set(Edge(at, first: true)); return;
            case Move.Last: Set(Edge(at, first: false)); return;
            case Move.Lower when Control is Slider s: s.Value -= (s.MaxValue - s.MinValue) / 10; return;
            case Move.Raise when Control is Slider s: s.Value += (s.MaxValue - s.MinValue) / 10; return;
            case Move.Lower: Set(_items[(at - 1 + _items.Count) % _items.Count].Widget); return;
            case Move.Raise: Set(_items[(at + 1) % _items.Count].Widget); return;
        }
    }

    /// <summary>Presses the cancel control of the panel on top; false when it has none.</summary>
    public bool PressCancel()
    {
        Collect();
        for (var i = _items.Count - 1; i >= 0; i--)
        {
            if (!_items[i].Cancels) continue;
            _world.Input.Consume(Key.Escape);
            _world.Input.Consume(PadButton.B);
            ((Button)_items[i].Widget).Click();
            return true;
        }
        return false;
    }

    // ------------------------------------------------------------ what can take the focus

    private static bool Focusable(Widget w) => w switch
    {
        Button b => b.Interactable,
        Slider or InputField => true,
        _ => false,
    };

    private bool Usable(Widget w) => w.IsActiveAndEnabled && Focusable(w) && !w.GameObject.IsDestroyPending;

    private int IndexOf(Widget w)
    {
        for (var i = 0; i < _items.Count; i++) if (_items[i].Widget == w) return i;
        return -1;
    }

    /// <summary>Finds the panel on top and its controls in reading order.</summary>
    private void Collect()
    {
        _ui.Refresh();
        _seenRebuilds = _ui.Rebuilds;
        var entries = _ui.Entries;
        var from = 0;
        Widget? modal = null;
        for (var i = entries.Count - 1; i >= 0; i--)
        {
            var w = entries[i].Widget;
            if (w.RaycastTarget && !Focusable(w) && w is not ScrollView && CoversCanvas(w) && _ui.ViewShown(entries[i]))
            {
                modal = w;
                from = i + 1;
                break;
            }
        }
        _items.Clear();
        var found = new List<Widget>();
        for (var i = from; i < entries.Count; i++)
        {
            var e = entries[i];
            // Rows scrolled away still count: moving to one scrolls it into view.
            if (!Focusable(e.Widget) || !_ui.ViewShown(e)) continue;
            if (e.Widget.GameObject.GetComponentInParent<UICanvas>() is { Navigable: false }) continue;
            found.Add(e.Widget);
        }
        Arrange(found);

        object scope = modal ?? _noModal;
        if (scope != _scope)
        {
            _scope = scope;
            _pressesFrom = modal is Panel { PressDelay: > 0 } p ? _world.Time.UnscaledTime + p.PressDelay : 0;
            _playKeysIgnored = modal is Panel { IgnoresPlayKeys: true };
            _padLetGo = !_playKeysIgnored;
            Forget();
            Control = null;
            // A popup's field takes typing at once; a screen's waits to be chosen. A popup with a default
            // (its safe choice) opens on it every time; elsewhere the focus goes back to where it was.
            var start = Starting();
            var useDefault = modal != null && start is Button { IsDefault: true };
            if (!useDefault && _remembered.TryGetValue(scope, out var back) && IndexOf(back) >= 0) Set(back, typing: modal != null, scroll: false);
            else if (_items.Count > 0) Set(start, typing: modal != null, scroll: false);
        }
        else if (Control == null || IndexOf(Control) < 0)
        {
            // A control disabled where it stands (after use) hands the focus to its nearest neighbour; one
            // that went with its screen leaves the next screen to start where it starts.
            var lost = Control is { GameObject.ActiveInHierarchy: true, GameObject.IsDestroyPending: false } c ? c : null;
            Control = null;
            if (_items.Count > 0) Set(lost != null ? NearestTo(lost.Center) : Starting()!, typing: modal != null, scroll: false);
        }
    }

    /// <summary>The panel's default control, else its first in reading order; null with none.</summary>
    private Widget? Starting()
    {
        foreach (var item in _items)
        {
            if (item.Widget is Button { IsDefault: true }) return item.Widget;
        }
        return _items.Count > 0 ? _items[0].Widget : null;
    }

    private Widget NearestTo(Vector2 at)
    {
        var best = _items[0].Widget;
        var bestD = float.PositiveInfinity;
        foreach (var item in _items)
        {
            var d = Vector2.DistanceSquared(item.Widget.Center, at);
            if (d < bestD) (best, bestD) = (item.Widget, d);
        }
        return best;
    }

    /// <summary>Drops what is remembered of panels and controls since destroyed (a scene loaded since).</summary>
    private void Forget()
    {
        List<object>? gone = null;
        foreach (var (key, control) in _remembered)
        {
            if (control.GameObject.IsDestroyed || (key is Widget w && w.GameObject.IsDestroyed)) (gone ??= new()).Add(key);
        }
        if (gone == null) return;
        foreach (var key in gone) _remembered.Remove(key);
    }

    private static bool CoversCanvas(Widget w)
    {
        var (x, y, width, height) = w.Rect;
        return x <= 0.5f && y <= 0.5f && x + width >= Camera.CanvasWidth - 0.5f && y + height >= Camera.CanvasHeight - 0.5f;
    }

    /// <summary>
    /// Bands of controls that share a line, from the top; left to right within a band. A list's
    /// controls stand together where the list is, in their own bands, however far it is scrolled.
    /// </summary>
    private void Arrange(List<Widget> found)
    {
        var lists = new Dictionary<ScrollView, List<Widget>>();
        var blocks = new List<(Widget Key, ScrollView? View)>();
        foreach (var w in found)
        {
            var view = w.GameObject.GetComponentInParent<ScrollView>();
            if (view == null)
            {
                blocks.Add((w, null));
                continue;
            }
            if (!lists.TryGetValue(view, out var inList))
            {
                lists[view] = inList = new List<Widget>();
                blocks.Add((view, view));
            }
            inList.Add(w);
        }
        var band = -1;
        foreach (var line in Bands(blocks, b => b.Key))
        {
            band++;
            foreach (var (key, view) in line)
            {
                if (view == null)
                {
                    _items.Add(new Item(key, band, null, key is Button { IsCancel: true }));
                    continue;
                }
                var first = true;
                foreach (var row in Bands(lists[view], w => w))
                {
                    if (!first) band++;
                    first = false;
                    foreach (var w in row) _items.Add(new Item(w, band, view, w is Button { IsCancel: true }));
                }
            }
        }
    }

    /// <summary>Splits into lines from the top (a line takes what starts above its first one's bottom), each left to right.</summary>
    private static List<List<T>> Bands<T>(List<T> all, Func<T, Widget> of)
    {
        all.Sort((a, b) => of(a).Rect.Y.CompareTo(of(b).Rect.Y));
        var lines = new List<List<T>>();
        var bottom = float.NegativeInfinity;
        foreach (var x in all)
        {
            var w = of(x);
            if (lines.Count == 0 || w.Center.Y > bottom)
            {
                lines.Add(new List<T>());
                var (_, y, _, h) = w.Rect;
                bottom = y + h;
            }
            lines[^1].Add(x);
        }
        foreach (var line in lines) line.Sort((a, b) => of(a).Center.X.CompareTo(of(b).Center.X));
        return lines;
    }

    // ------------------------------------------------------------ moves

    private enum Move { None, Next, Previous, Up, Down, Lower, Raise, PageUp, PageDown, First, Last, Press }

    private Move Direction(InputState input)
    {
        if (input.WentDown(Key.Tab)) return input.Held(Key.Shift) ? Move.Previous : Move.Next;
        if (input.WentDown(Key.Up)) return Move.Up;
        if (input.WentDown(Key.Down)) return Move.Down;
        if (input.WentDown(Key.Left)) return Move.Lower;
        if (input.WentDown(Key.Right)) return Move.Raise;
        if (input.WentDown(Key.PageUp)) return Move.PageUp;
        if (input.WentDown(Key.PageDown)) return Move.PageDown;
        if (input.WentDown(Key.Home)) return Move.First;
        if (input.WentDown(Key.End)) return Move.Last;
        if (Control != null && PressWentDown(input)) return Move.Press;
        return PadDirection(input) switch
        {
            PadButton.Up => Move.Up,
            PadButton.Down => Move.Down,
            PadButton.Left => Move.Lower,
            PadButton.Right => Move.Raise,
            _ => Move.None,
        };
    }

    private bool PressWentDown(InputState input)
    {
        if (input.WentDown(Key.Enter)) return true;
        if (_playKeysIgnored && !_padLetGo) return false;
        return input.WentDown(PadButton.A) || (!_playKeysIgnored && input.WentDown(Key.Space));
    }

    /// <summary>A D-pad direction that went down, or that is held and repeats.</summary>
    private PadButton? PadDirection(InputState input)
    {
        var now = _world.Time.UnscaledTime;
        foreach (var b in (ReadOnlySpan<PadButton>)[PadButton.Up, PadButton.Down, PadButton.Left, PadButton.Right])
        {
            if (!input.WentDown(b)) continue;
            _padRepeat = b;
            _padRepeatAt = (float)now + RepeatDelay;
            return b;
        }
        if (_padRepeat is { } held && input.Held(held) && now >= _padRepeatAt)
        {
            _padRepeatAt = (float)now + RepeatEvery;
            return held;
        }
        if (_padRepeat is { } gone && !input.Held(gone)) _padRepeat = null;
        return null;
    }

    private void Consume(Move m)
    {
        var input = _world.Input;
        foreach (var k in (ReadOnlySpan<Key>)[Key.Tab, Key.Up, Key.Down, Key.Left, Key.Right, Key.PageUp, Key.PageDown, Key.Home, Key.End])
        {
            input.Consume(k);
        }
        foreach (var b in (ReadOnlySpan<PadButton>)[PadButton.Up, PadButton.Down, PadButton.Left, PadButton.Right])
        {
            input.Consume(b);
        }
        if (m != Move.Press) return;
        input.Consume(Key.Enter);
        input.Consume(Key.Space);
        input.Consume(PadButton.A);
    }

    private void Press(Widget w)
    {
        if (w is Button b)
        {
            if (b.TakesKeyPress) b.Click();
        }
        else if (w is InputField f) _ui.Focus(f);
    }

    /// <summary>The nearest control in the next band up or down, wrapping round at the ends.</summary>
    private Widget Vertical(int at, int dir)
    {
        var band = _items[at].Band;
        var bands = _items[^1].Band + 1;
        var target = ((band + dir) % bands + bands) % bands;
        return Nearest(target, _items[at].Widget.Center.X) ?? _items[at].Widget;
    }

    private Widget? Nearest(int band, float x)
    {
        Widget? best = null;
        var bestDx = float.PositiveInfinity;
        foreach (var item in _items)
        {
            if (item.Band != band) continue;
            var dx = MathF.Abs(item.Widget.Center.X - x);
            if (dx < bestDx) (best, bestDx) = (item.Widget, dx);
        }
        return best;
    }

    /// <summary>A view's height away in the same list, or its first or last control.</summary>
    private Widget Page(int at, int dir)
    {
        var item = _items[at];
        if (item.View is not { } view) return item.Widget;
        var c = item.Widget.Center;
        var targetY = c.Y + dir * view.Size.Y;
        Widget best = item.Widget;
        var bestScore = float.PositiveInfinity;
        foreach (var other in _items)
        {
            if (other.View != view) continue;
            var o = other.Widget.Center;
            // Never past the target: a page moves at most a page.
            if (dir > 0 ? o.Y > targetY + 1 || o.Y <= c.Y : o.Y < targetY - 1 || o.Y >= c.Y) continue;
            var score = MathF.Abs(o.Y - targetY) * 4 + MathF.Abs(o.X - c.X);
            if (score < bestScore) (best, bestScore) = (other.Widget, score);
        }
        return best;
    }

    private Widget Edge(int at, bool first)
    {
        var view = _items[at].View;
        Widget? found = null;
        foreach (var item in _items)
        {
            if (item.View != view) continue;
            found ??= item.Widget;
            if (!first) found = item.Widget;
            else break;
        }
        return found ?? _items[at].Widget;
    }

    private void ScrollIntoView(Widget w)
    {
        if (w.GameObject.GetComponentInParent<ScrollView>() is not { } view) return;
        _ui.Refresh();
        var (_, vy, _, vh) = view.Rect;
        var (_, y, _, h) = w.Rect;
        var to = view.Offset;
        if (y < vy + ScrollMargin) to -= vy + ScrollMargin - y;
        else if (y + h > vy + vh - ScrollMargin) to += y + h - (vy + vh - ScrollMargin);
        else return;
        // Close to an end, go all the way: the list's own padding shows.
        if (to < 3 * ScrollMargin) to = 0;
        else if (to > view.MaxOffset - 3 * ScrollMargin) to = view.MaxOffset;
        view.ScrollTo(to);
    }

    // ------------------------------------------------------------ text

    /// <summary>Typing and editing keys for the field taking typing; true when the frame's keys are spent on it.</summary>
    private bool Edit(InputField field)
    {
        if (!field.IsActiveAndEnabled)
        {
            _ui.Focus(null);
            return false;
        }
        switch (field.TakeKeys(_world.Input, _world.Platform.Clipboard))
        {
            case InputField.KeysTaken.Submit:
                Submit(field);
                return true;
            case InputField.KeysTaken.Spent:
                return true;
            default:
                return false;
        }
    }

    /// <summary>Enter in a field: its own submit handlers, or else the button that follows it, as a form's submit.</summary>
    private void Submit(InputField field)
    {
        if (field.Submit()) return;
        Collect();
        var at = IndexOf(field);
        if (at < 0) return;
        for (var i = at + 1; i < _items.Count; i++)
        {
            if (_items[i].Widget is not Button b) continue;
            b.Click();
            return;
        }
    }
}
