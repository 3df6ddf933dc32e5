using System.Numerics;

namespace Quellmoor.Engine;

/// <summary>
/// A root of UI in the 1280×720 virtual canvas. Widgets below it are placed by their transforms'
/// x and y in canvas pixels (y down), relative to their parents.
/// </summary>
public sealed class UICanvas : Component, IHierarchyListener
{
    private int _sortOrder;

    /// <summary>
    /// Whether the keys and the pad move a focus through its controls. A HUD whose keys steer the
    /// game (arrows, Space) turns it off.
    /// </summary>
    public bool Navigable { get; set; } = true;

    public int SortOrder
    {
        get => _sortOrder;
        set => UiChange.Set(this, ref _sortOrder, value);
    }

    internal override void OnAttached() => World.Ui.Canvases.Add(this);
    void IHierarchyListener.OnHierarchyActiveChanged(bool active) { }
    void IHierarchyListener.OnRemoved() => World.Ui.Canvases.Remove(this);
}

/// <summary>Base of everything drawn in the canvas.</summary>
public abstract class Widget : Behaviour
{
    private Vector2 _size = new(100, 40);

    /// <summary>Width and height in canvas pixels; layouts place by it, so a change lays the canvas out again.</summary>
    public Vector2 Size
    {
        get => _size;
        set => UiChange.Set(this, ref _size, value);
    }

    /// <summary>Which point of the rectangle the transform's position names: (0.5, 0.5) is the centre.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Receives the pointer (and so blocks what lies beneath).</summary>
    public virtual bool RaycastTarget { get; set; }

    public (float X, float Y, float W, float H) Rect
    {
        get
        {
            var p = Transform.Position;
            return (p.X - Size.X * Pivot.X, p.Y - Size.Y * Pivot.Y, Size.X, Size.Y);
        }
    }

    public Vector2 Center
    {
        get
        {
            var (x, y, w, h) = Rect;
            return new Vector2(x + w / 2, y + h / 2);
        }
    }

    public bool Contains(Vector2 p)
    {
        var (x, y, w, h) = Rect;
        return p.X >= x && p.X <= x + w && p.Y >= y && p.Y <= y + h;
    }

    public abstract void Draw(IDraw d);

    internal virtual void PointerDown(Vector2 p) { }
    internal virtual void PointerDrag(Vector2 p) { }
    internal virtual void PointerUp(Vector2 p, bool inside) { }
    internal virtual void Scroll(float amount) { }
}

/// <summary>A plain rectangle; by default it blocks the pointer, so a panel over others is modal.</summary>
public sealed class Panel : Widget
{
    public Color Color { get; set; } = Color.Hex(0x203040, 220);
    public float CornerRadius { get; set; } = 12;
    public Color BorderColor { get; set; } = Color.Clear;
    public float BorderWidth { get; set; } = 3;
    public override bool RaycastTarget { get; set; } = true;

    /// <summary>
    /// Seconds (real time) after this modal panel comes on top during which Enter, Space and the pad's A
    /// press nothing, so a key still pressed for the game cannot choose for the player.
    /// </summary>
    public float PressDelay { get; set; }

    public override void Draw(IDraw d)
    {
        var (x, y, w, h) = Rect;
        if (BorderColor.A > 0)
        {
            d.RoundedRect(x - BorderWidth, y - BorderWidth, w + 2 * BorderWidth, h + 2 * BorderWidth, CornerRadius + BorderWidth, BorderColor);
        }
        if (Color.A > 0) d.RoundedRect(x, y, w, h, CornerRadius, Color);
    }
}

public enum FillMethod { Horizontal, Vertical, Radial }

/// <summary>A sprite or a flat colour stretched over its rectangle, partly filled when asked.</summary>
public sealed class Image : Widget
{
    private float _fill = 1f;

    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public FillMethod FillMethod { get; set; } = FillMethod.Radial;
    public float CornerRadius { get; set; }

    /// <summary>0..1; how much of the image shows.</summary>
    public float FillAmount
    {
        get => _fill;
        set => _fill = Math.Clamp(value, 0f, 1f);
    }

    public override void Draw(IDraw d)
    {
        var (x, y, w, h) = Rect;
        if (_fill <= 0) return;
        var clip = _fill < 1 && FillMethod != FillMethod.Radial;
        if (clip)
        {
            if (FillMethod == FillMethod.Horizontal) d.PushClip(x, y, w * _fill, h);
            else d.PushClip(x, y + h * (1 - _fill), w, h * _fill);
        }
        var saved = d.Transform;
        if (Sprite != null)
        {
            var sx = w / Sprite.Size.X;
            var sy = h / Sprite.Size.Y;
            d.Transform = Matrix3x2.CreateScale(sx, -sy) * Matrix3x2.CreateTranslation(x + w / 2, y + h / 2) * saved;
            Sprite.Draw(d, Color);
            d.Transform = saved;
        }
        else if (CornerRadius > 0)
        {
            d.RoundedRect(x, y, w, h, CornerRadius, Color);
        }
        else
        {
            d.Rect(x, y, w, h, Color);
        }
        if (clip) d.PopClip();
        if (_fill < 1 && FillMethod == FillMethod.Radial)
        {
            // Shade the part still to come, clockwise from the top.
            var c = new Vector2(x + w / 2, y + h / 2);
            var r = MathF.Max(w, h) * 0.5f;
            var start = -MathF.PI / 2 + _fill * MathF.Tau;
            var end = -MathF.PI / 2 + MathF.Tau;
            var segs = Math.Max(2, (int)((1 - _fill) * 32));
            var shade = Color.Black.WithAlpha(0.55f);
            for (var i = 0; i < segs; i++)
            {
                var a0 = start + (end - start) * i / segs;
                var a1 = start + (end - start) * (i + 1) / segs;
                d.Triangle(c, c + r * new Vector2(MathF.Cos(a0), MathF.Sin(a0)), c + r * new Vector2(MathF.Cos(a1), MathF.Sin(a1)), shade);
            }
        }
    }
}

/// <summary>A text label, centred vertically in its rectangle.</summary>
public sealed class Label : Widget
{
    private string _text = "";
    private string[] _lines = [];

    public string Text
    {
        get => _text;
        set
        {
            if (_text == value) return;
            _text = value;
            // Split once per change, not once per frame.
            _lines = value.Length == 0 ? [] : value.Split('\n');
        }
    }
    public float FontSize { get; set; } = 24;
    public Color Color { get; set; } = Color.White;
    public TextAlign Align { get; set; } = TextAlign.Center;
    public Color Shadow { get; set; } = Color.Black.WithAlpha(0.45f);

    /// <summary>Draws a text too wide for the rectangle smaller, down to half its size, rather than past its edges.</summary>
    public bool ShrinkToFit { get; set; }

    public override void Draw(IDraw d)
    {
        if (_text.Length == 0) return;
        var (x, y, w, h) = Rect;
        var lines = _lines;
        var size = FontSize;
        if (ShrinkToFit)
        {
            var widest = lines.Max(l => d.MeasureText(l, size).X);
            if (widest > w) size = MathF.Max(FontSize / 2, size * w / widest);
        }
        var lineH = size * 1.2f;
        var top = y + h / 2 - lines.Length * lineH / 2 + (lineH - size) / 2;
        var ax = Align switch { TextAlign.Left => x, TextAlign.Right => x + w, _ => x + w / 2 };
        for (var i = 0; i < lines.Length; i++)
        {
            var pos = new Vector2(ax, top + i * lineH);
            if (Shadow.A > 0) d.Text(lines[i], pos + new Vector2(0, MathF.Max(1, size / 14)), size, Shadow, Align);
            d.Text(lines[i], pos, size, Color, Align);
        }
    }
}

/// <summary>Press, release and click events, an interactable flag, and hover and pressed looks.</summary>
public sealed class Button : Widget
{
    private readonly List<Action> _click = new();
    private readonly List<Action> _press = new();
    private readonly List<Action> _release = new();
    private Vector2 _downAt;

    public bool Interactable { get; set; } = true;

    /// <summary>The control that backs out of its panel (close, cancel, OK): Escape and the pad's B press it.</summary>
    public bool IsCancel { get; set; }

    /// <summary>Where the focus starts when its panel comes up (the safe or the expected choice), ahead of reading order.</summary>
    public bool IsDefault { get; set; }

    /// <summary>Enter, Space and the pad's A press it; false leaves it to the pointer and to Escape when it cancels.</summary>
    public bool TakesKeyPress { get; set; } = true;

    public Color Normal { get; set; } = Color.Hex(0xE8A33D);
    public Color Hover { get; set; } = Color.Hex(0xF4BD5C);
    public Color Pressed { get; set; } = Color.Hex(0xB87920);
    public Color Disabled { get; set; } = Color.Hex(0x7A7A7A, 200);
    public float CornerRadius { get; set; } = 14;
    /// <summary>Optional picture instead of the flat look.</summary>
    public Sprite? Sprite { get; set; }
    public override bool RaycastTarget { get; set; } = true;

    public bool IsHeld { get; private set; }
    public bool IsHovered => World.Ui.Hovered == this;

    public void AddListener(Action onClick) => _click.Add(onClick);
    public void RemoveAllListeners() => _click.Clear();
    public void AddPressListener(Action a) => _press.Add(a);
    public void AddReleaseListener(Action a) => _release.Add(a);
    public int ListenerCount => _click.Count;

    /// <summary>What a full press and release on the button does; for code and tests.</summary>
    public void Click()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        foreach (var a in _press.ToArray()) a();
        foreach (var a in _release.ToArray()) a();
        foreach (var a in _click.ToArray()) a();
    }

    internal override void PointerDown(Vector2 p)
    {
        if (!Interactable) return;
        IsHeld = true;
        _downAt = p;
        foreach (var a in _press.ToArray()) a();
    }

    internal override void PointerUp(Vector2 p, bool inside)
    {
        if (!IsHeld) return;
        IsHeld = false;
        foreach (var a in _release.ToArray()) a();
        var inScroll = GameObject.GetComponentInParent<ScrollView>() != null;
        if (inside && Interactable && !(inScroll && Vector2.Distance(p, _downAt) > 12))
        {
            foreach (var a in _click.ToArray()) a();
        }
    }

    protected internal override void OnDisable()
    {
        if (IsHeld)
        {
            IsHeld = false;
            foreach (var a in _release.ToArray()) a();
        }
    }

    public Color CurrentColor => !Interactable ? Disabled : IsHeld ? Pressed : IsHovered ? Hover : Normal;

    public override void Draw(IDraw d)
    {
        var (x, y, w, h) = Rect;
        var c = CurrentColor;
        var press = IsHeld ? 3f : 0f;
        if (Sprite != null)
        {
            var saved = d.Transform;
            d.Transform = Matrix3x2.CreateScale(w / Sprite.Size.X, -h / Sprite.Size.Y) * Matrix3x2.CreateTranslation(x + w / 2, y + h / 2 + press) * saved;
            Sprite.Draw(d, Interactable ? (IsHovered ? Color.White : Color.Hex(0xEEEEEE)) : Color.Gray);
            d.Transform = saved;
            return;
        }
        d.RoundedRect(x, y + 4, w, h, CornerRadius, c.Darker(0.55f));
        d.RoundedRect(x, y + press, w, h - 2, CornerRadius, c);
        d.RoundedRect(x + 4, y + press + 3, w - 8, (h - 2) * 0.42f, CornerRadius * 0.7f, Color.White.WithAlpha(0.18f));
    }
}

/// <summary>A horizontal slider; its value-change event fires only on a real change.</summary>
public sealed class Slider : Widget
{
    private readonly List<Action<float>> _changed = new();
    private float _value;

    public float MinValue { get; set; }
    public float MaxValue { get; set; } = 1f;
    public Color Track { get; set; } = Color.Hex(0x1B2633);
    public Color Fill { get; set; } = Color.Hex(0x6CC24A);
    public Color Knob { get; set; } = Color.Hex(0xF2F2F2);
    public override bool RaycastTarget { get; set; } = true;

    public float Value
    {
        get => _value;
        set
        {
            var v = Math.Clamp(value, MinValue, MaxValue);
            if (v == _value) return;
            _value = v;
            foreach (var a in _changed.ToArray()) a(v);
        }
    }

    public void SetValueWithoutNotify(float value) => _value = Math.Clamp(value, MinValue, MaxValue);
    public void AddListener(Action<float> onChanged) => _changed.Add(onChanged);

    internal override void PointerDown(Vector2 p) => PointerDrag(p);

    internal override void PointerDrag(Vector2 p)
    {
        var (x, _, w, _) = Rect;
        var t = Math.Clamp((p.X - x) / w, 0f, 1f);
        Value = MinValue + t * (MaxValue - MinValue);
    }

    public override void Draw(IDraw d)
    {
        var (x, y, w, h) = Rect;
        var t = MaxValue > MinValue ? (_value - MinValue) / (MaxValue - MinValue) : 0;
        var cy = y + h / 2;
        d.RoundedRect(x, cy - 7, w, 14, 7, Track);
        if (t > 0) d.RoundedRect(x, cy - 7, MathF.Max(14, w * t), 14, 7, Fill);
        d.Circle(new Vector2(x + w * t, cy + 2), h * 0.42f, Color.Black.WithAlpha(0.3f));
        d.Circle(new Vector2(x + w * t, cy), h * 0.4f, Knob);
    }
}

/// <summary>A one-line text input; it takes typed text at its caret while focused.</summary>
public sealed class InputField : Widget
{
    private readonly List<Action<string>> _changed = new();
    private readonly List<Action<string>> _submit = new();
    private string _text = "";
    private int _caret;

    public string Placeholder { get; set; } = "";
    public int CharacterLimit { get; set; } = 24;
    public float FontSize { get; set; } = 26;
    public bool IsFocused => World.Ui.Focused == this;
    public override bool RaycastTarget { get; set; } = true;

    /// <summary>Set from code, the text puts the caret at its end.</summary>
    public string Text
    {
        get => _text;
        set
        {
            SetText(value);
            _caret = _text.Length;
        }
    }

    /// <summary>Where typing goes, 0 (before the first character) to the text's length.</summary>
    public int Caret
    {
        get => Math.Min(_caret, _text.Length);
        set => _caret = Math.Clamp(value, 0, _text.Length);
    }

    public void AddListener(Action<string> onChanged) => _changed.Add(onChanged);

    /// <summary>What Enter in the field does; without one, Enter presses the button that follows the field.</summary>
    public void AddSubmitListener(Action<string> onSubmit) => _submit.Add(onSubmit);

    internal bool Submit()
    {
        if (_submit.Count == 0) return false;
        foreach (var a in _submit.ToArray()) a(_text);
        return true;
    }

    private void SetText(string value)
    {
        var v = value.Length > CharacterLimit ? value[..CharacterLimit] : value;
        // Never cut a surrogate pair in two.
        if (v.Length > 0 && char.IsHighSurrogate(v[^1])) v = v[..^1];
        if (v == _text) return;
        _text = v;
        foreach (var a in _changed.ToArray()) a(v);
    }

    internal override void PointerDown(Vector2 p)
    {
        World.Ui.Focus(this);
        _caret = _text.Length;
    }

    /// <summary>Inserts at the caret whatever fits; control characters (a pasted line break) are dropped.</summary>
    internal void Insert(string typed)
    {
        var clean = new System.Text.StringBuilder(typed.Length);
        foreach (var ch in typed) if (!char.IsControl(ch)) clean.Append(ch);
        if (clean.Length == 0) return;
        var at = Caret;
        var room = Math.Max(0, CharacterLimit - _text.Length);
        var add = clean.ToString();
        if (add.Length > room) add = add[..room];
        if (add.Length > 0 && char.IsHighSurrogate(add[^1])) add = add[..^1];
        if (add.Length == 0) return;
        SetText(_text[..at] + add + _text[at..]);
        _caret = at + add.Length;
    }

    internal void DeleteBack()
    {
        var at = Caret;
        if (at == 0) return;
        var n = at >= 2 && char.IsLowSurrogate(_text[at - 1]) && char.IsHighSurrogate(_text[at - 2]) ? 2 : 1;
        SetText(_text[..(at - n)] + _text[at..]);
        _caret = at - n;
    }

    internal void DeleteForward()
    {
        var at = Caret;
        if (at >= _text.Length) return;
        var n = at + 1 < _text.Length && char.IsHighSurrogate(_text[at]) && char.IsLowSurrogate(_text[at + 1]) ? 2 : 1;
        SetText(_text[..at] + _text[(at + n)..]);
        _caret = at;
    }

    internal void MoveCaret(int by)
    {
        var at = Caret + by;
        // Step over a pair as one character.
        if (at > 0 && at < _text.Length && char.IsLowSurrogate(_text[at]) && char.IsHighSurrogate(_text[at - 1])) at += by;
        Caret = at;
    }

    /// <summary>Typed text and Backspace, as the pointer-focused field of old took them.</summary>
    internal void Type(string typed, bool backspace)
    {
        if (backspace) DeleteBack();
        Insert(typed);
    }

    private const float TextInset = 12;

    /// <summary>How far the text is scrolled left so that the caret stays inside the box.</summary>
    internal float ScrollX { get; private set; }

    public override void Draw(IDraw d)
    {
        var (x, y, w, h) = Rect;
        d.RoundedRect(x - 2, y - 2, w + 4, h + 4, 10, IsFocused ? Color.Hex(0xF4BD5C) : Color.Hex(0x0E1620));
        d.RoundedRect(x, y, w, h, 8, Color.Hex(0xF7F3E8));
        var shown = _text.Length > 0 ? _text : Placeholder;
        var color = _text.Length > 0 ? Color.Hex(0x1E1E1E) : Color.Hex(0x8A8A8A);
        // A text longer than the box scrolls: the caret stays in view, and no more room is left after the
        // text's end than the box has.
        var room = MathF.Max(1, w - 2 * TextInset - 4);
        var caretX = Caret > 0 ? d.MeasureText(_text[..Caret], FontSize).X : 0;
        var textW = _text.Length > 0 ? d.MeasureText(_text, FontSize).X : 0;
        var scroll = ScrollX;
        if (caretX - scroll > room) scroll = caretX - room;
        if (caretX < scroll) scroll = caretX;
        scroll = Math.Clamp(scroll, 0, MathF.Max(0, textW - room));
        ScrollX = scroll;
        d.PushClip(x + 4, y, w - 8, h);
        d.Text(shown, new Vector2(x + TextInset - scroll, y + (h - FontSize) / 2), FontSize, color);
        if (IsFocused && (int)(World.Time.UnscaledTime * 2) % 2 == 0)
        {
            d.Rect(x + TextInset + 2 + caretX - scroll, y + h * 0.2f, 2, h * 0.6f, Color.Hex(0x1E1E1E));
        }
        d.PopClip();
    }
}

/// <summary>
/// A clipped, scrollable area. Its first child is the content; a layout on the content arranges the
/// rows or cells, and the wheel or a drag scrolls it.
/// </summary>
public sealed class ScrollView : Widget
{
    private float _dragFromY;
    private float _dragStartOffset;

    public float Offset { get; set; }
    public Color Background { get; set; } = Color.Clear;
    public override bool RaycastTarget { get; set; } = true;

    public Transform? Content => Transform.ChildCount > 0 ? Transform.GetChild(0) : null;
    public float ContentHeight { get; internal set; }
    public float MaxOffset => MathF.Max(0, ContentHeight - Size.Y);

    internal override void PointerDown(Vector2 p)
    {
        _dragFromY = p.Y;
        _dragStartOffset = Offset;
    }

    internal override void PointerDrag(Vector2 p) => Offset = Math.Clamp(_dragStartOffset - (p.Y - _dragFromY), 0, MaxOffset);

    internal override void Scroll(float amount) => Offset = Math.Clamp(Offset - amount * 60, 0, MaxOffset);

    public void ScrollTo(float offset) => Offset = Math.Clamp(offset, 0, MaxOffset);

    public override void Draw(IDraw d)
    {
        var (x, y, w, h) = Rect;
        if (Background.A > 0) d.RoundedRect(x, y, w, h, 10, Background);
        if (MaxOffset > 0)
        {
            var barH = MathF.Max(30, h * h / ContentHeight);
            var barY = y + (h - barH) * (Offset / MaxOffset);
            d.RoundedRect(x + w - 8, barY, 6, barH, 3, Color.White.WithAlpha(0.4f));
        }
    }
}

/// <summary>Stacks the children of its object from the top, in child order.</summary>
public sealed class VerticalLayout : Component
{
    private float _spacing = 8;
    private float _padding = 8;

    public float Spacing { get => _spacing; set => UiChange.Set(this, ref _spacing, value); }
    public float Padding { get => _padding; set => UiChange.Set(this, ref _padding, value); }
}

/// <summary>Lays the children of its object out in rows of cells.</summary>
public sealed class GridLayout : Component
{
    private Vector2 _cell = new(100, 100);
    private Vector2 _spacing = new(10, 10);
    private int _columns = 5;
    private float _padding = 10;

    public Vector2 Cell { get => _cell; set => UiChange.Set(this, ref _cell, value); }
    public Vector2 Spacing { get => _spacing; set => UiChange.Set(this, ref _spacing, value); }
    public int Columns { get => _columns; set => UiChange.Set(this, ref _columns, value); }
    public float Padding { get => _padding; set => UiChange.Set(this, ref _padding, value); }
}

/// <summary>A setting the layout depends on: a real change lays the canvases out again.</summary>
internal static class UiChange
{
    public static void Set<T>(Component c, ref T field, T value) where T : IEquatable<T>
    {
        if (field.Equals(value)) return;
        field = value;
        // Set before the component is attached: the attach lays out anyway.
        if (c.GameObject is { } o) o.World.Ui.Invalidate();
    }
}
