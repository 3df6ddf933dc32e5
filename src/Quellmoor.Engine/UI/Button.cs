using System.Numerics;

namespace Quellmoor.Engine.UI;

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
        // The shadow shows only below an opaque face: then just that band is drawn, the same pixels
        // for a fraction of the fill (the software rasteriser pays for every one).
        var r = MathF.Max(0, MathF.Min(CornerRadius, MathF.Min(w, h) / 2));
        var band = 2 * r + 6;
        if (c.A == 255 && h >= band + r) d.RoundedRect(x, y + 4 + h - band, w, band, r, c.Darker(0.55f));
        else d.RoundedRect(x, y + 4, w, h, CornerRadius, c.Darker(0.55f));
        d.RoundedRect(x, y + press, w, h - 2, CornerRadius, c);
        d.RoundedRect(x + 4, y + press + 3, w - 8, (h - 2) * 0.42f, CornerRadius * 0.7f, Color.White.WithAlpha(0.18f));
    }
}
