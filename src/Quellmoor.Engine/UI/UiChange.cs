namespace Quellmoor.Engine.UI;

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
