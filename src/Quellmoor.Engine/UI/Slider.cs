/*
 * Maps a pointer's x to a value between MinValue and MaxValue and draws it as a track, fill and
 * knob. Press and drag share PointerDrag, which assigns Value, so clamping and listener calls stay
 * in that setter.
 */
using System.Numerics;

namespace Quellmoor.Engine.UI;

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
            // Math.Clamp throws when MinValue is above MaxValue, so the bounds must be in order
            // first.
            var v = Math.Clamp(value, MinValue, MaxValue);
            if (v == _value) return;
            _value = v;
            // Looping over a copy lets a listener add another; that one first runs on the next
            // change.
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
        // For a range of 10 to 20, x 100 and w 200, a pointer at 150 gives t 0.25 and value 12.5.
        Value = MinValue + t * (MaxValue - MinValue);
    }

    public override void Draw(IDraw d)
    {
        var (x, y, w, h) = Rect;
        // Equal bounds would divide by zero, so the knob rests at the left end.
        var t = MaxValue > MinValue ? (_value - MinValue) / (MaxValue - MinValue) : 0;
        var cy = y + h / 2;
        d.RoundedRect(x, cy - 7, w, 14, 7, Track);
        // At least 14 wide, to fit both rounded ends of radius 7.
        if (t > 0) d.RoundedRect(x, cy - 7, MathF.Max(14, w * t), 14, 7, Fill);
        d.Circle(new Vector2(x + w * t, cy + 2), h * 0.42f, Color.Black.WithAlpha(0.3f));
        d.Circle(new Vector2(x + w * t, cy), h * 0.4f, Knob);
    }
}
