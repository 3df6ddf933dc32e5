namespace Quellmoor.Engine;

/// <summary>Routes the pointer to the widgets of the virtual canvas.</summary>
public sealed class UiSystem
{
    private readonly World _world;

    internal UiSystem(World world) => _world = world;

    internal void ProcessPointer()
    {
    }
}
