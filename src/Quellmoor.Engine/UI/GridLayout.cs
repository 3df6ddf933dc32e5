using System.Numerics;

namespace Quellmoor.Engine.UI;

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
