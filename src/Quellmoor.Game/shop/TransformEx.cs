using Quellmoor.Engine;

namespace Quellmoor.Game;

public static class TransformEx
{
    /// <summary>
    /// Destroys every direct child. They go at the end of the frame, so children added in the same
    /// frame stay.
    /// </summary>
    public static void Clear(this Transform transform)
    {
        foreach (var child in transform.Children)
        {
            Behaviour.Destroy(child.GameObject);
        }
    }
}
