using System.Numerics;

namespace Quellmoor.Engine.UI;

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

    /// <summary>What the frame's keys did in the field taking typing.</summary>
    internal enum KeysTaken { None, Spent, Submit }

    /// <summary>
    /// Typing and the editing keys (Backspace, Delete, Ctrl+V, left, right, Home, End) for this field
    /// while it takes typing. Space is a letter here, never a press; Enter asks for the submit.
    /// </summary>
    internal KeysTaken TakeKeys(InputState input, IClipboard clipboard)
    {
        var ctrl = input.Held(Key.Control);
        if (input.TypedText.Length > 0 && !ctrl) Insert(input.TypedText);
        if (input.WentDown(Key.Backspace)) DeleteBack();
        if (input.WentDown(Key.Delete)) DeleteForward();
        if (ctrl && input.WentDown(Key.V)) Insert(clipboard.GetText());
        var spent = false;
        if (input.WentDown(Key.Left)) { MoveCaret(-1); spent = true; }
        if (input.WentDown(Key.Right)) { MoveCaret(1); spent = true; }
        if (input.WentDown(Key.Home)) { Caret = 0; spent = true; }
        if (input.WentDown(Key.End)) { Caret = Text.Length; spent = true; }
        input.Consume(Key.Space);
        if (input.WentDown(Key.Enter))
        {
            input.Consume(Key.Enter);
            return KeysTaken.Submit;
        }
        if (!spent) return KeysTaken.None;
        foreach (var k in (ReadOnlySpan<Key>)[Key.Left, Key.Right, Key.Home, Key.End]) input.Consume(k);
        return KeysTaken.Spent;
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
