namespace Quellmoor.Engine.UI;

/// <summary>Stacks the children of its object from the top, in child order.</summary>
public sealed class VerticalLayout : Component
{
    private float _spacing = 8;
    private float _padding = 8;

    public float Spacing { get => _spacing; set => UiChange.Set(this, ref _spacing, value); }
    public float Padding { get => _padding; set => UiChange.Set(this, ref _padding, value); }
}
