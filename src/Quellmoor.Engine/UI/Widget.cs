using System.Numerics;

namespace Quellmoor.Engine.UI;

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
