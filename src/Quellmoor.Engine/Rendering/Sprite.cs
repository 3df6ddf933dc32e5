using System.Numerics;

namespace Quellmoor.Engine.Rendering;

/// <summary>
/// A picture drawn in code, in local world units around the object's position (y up).
/// <see cref="Size"/> bounds it, for visibility and layout.
/// </summary>
public sealed class Sprite
{
    public Sprite(string name, Vector2 size, Action<IDraw, Color> draw)
    {
        Name = name;
        Size = size;
        Draw = draw;
    }

    public string Name { get; }
    public Vector2 Size { get; }
    public Action<IDraw, Color> Draw { get; }

    /// <summary>The picture changes with time by itself (a waving flag), so it is never drawn from a cache.</summary>
    public bool Animated { get; init; }

    public override string ToString() => Name;
}

/// <summary>Something the scene renderer draws in world space.</summary>
public interface IWorldRenderable
{
    int SortingOrder { get; }
    bool IsDrawn { get; }
    GameObject GameObject { get; }
    (Vector2 Min, Vector2 Max) WorldBounds { get; }
    void Render(IDraw draw, Matrix3x2 worldToCanvas);
}

public sealed class SpriteRenderer : Component, IWorldRenderable
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;

    /// <summary>The drawing flag: false hides the sprite while the object stays.</summary>
    public bool Enabled { get; set; } = true;

    public int SortingOrder { get; set; }
    public bool IsDrawn => Enabled && Sprite != null;

    public (Vector2 Min, Vector2 Max) WorldBounds => RenderMath.Bounds(Transform, Sprite?.Size ?? Vector2.Zero);

    // What the renderer saw last, to tell a settled picture (cacheable) from one that keeps changing.
    internal ulong LastLook;
    internal int SettledSince;

    public void Render(IDraw draw, Matrix3x2 worldToCanvas)
    {
        if (Sprite == null) return;
        draw.Transform = RenderMath.ObjectMatrix(Transform) * worldToCanvas;
        Sprite.Draw(draw, Color);
    }
}

/// <summary>A line through points in world space.</summary>
public sealed class LineRenderer : Component, IWorldRenderable
{
    public Vector3[] Points { get; set; } = new Vector3[2];
    public float Width { get; set; } = 0.05f;
    public Color Color { get; set; } = Color.Black;
    public bool Enabled { get; set; } = true;
    public int SortingOrder { get; set; }
    public bool IsDrawn => Enabled && Points.Length >= 2;

    public void SetPosition(int index, Vector3 p) => Points[index] = p;
    public Vector3 GetPosition(int index) => Points[index];

    public (Vector2 Min, Vector2 Max) WorldBounds
    {
        get
        {
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            foreach (var p in Points)
            {
                min = Vector2.Min(min, p.AsVector2());
                max = Vector2.Max(max, p.AsVector2());
            }
            return (min, max);
        }
    }

    public void Render(IDraw draw, Matrix3x2 worldToCanvas)
    {
        draw.Transform = worldToCanvas;
        for (var i = 0; i + 1 < Points.Length; i++)
        {
            draw.Line(Points[i].AsVector2(), Points[i + 1].AsVector2(), Width, Color);
        }
    }
}

public static class RenderMath
{
    /// <summary>The object's placement projected to the 2D plane; a turn about y narrows x by cos(y).</summary>
    public static Matrix3x2 ObjectMatrix(Transform t)
    {
        var m = t.LocalToWorld;
        return new Matrix3x2(m.M11, m.M12, m.M21, m.M22, m.M41, m.M42);
    }

    public static (Vector2 Min, Vector2 Max) Bounds(Transform t, Vector2 size)
    {
        var s = t.LossyScale;
        var half = MathF.Max(MathF.Abs(size.X * s.X), MathF.Abs(size.Y * s.Y)) / 2f;
        var c = t.Position.AsVector2();
        return (c - new Vector2(half), c + new Vector2(half));
    }
}
