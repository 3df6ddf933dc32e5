using System.Numerics;

namespace Quellmoor.Engine.Rendering;

/// <summary>
/// Sends "no longer visible" to behaviours whose object (with its children) was seen by the main
/// camera and no longer is. Runs on both hosts, since game rules depend on it.
/// </summary>
internal static class Visibility
{
    /// <summary>Goes through a snapshot of the behaviours, so a handler may create or destroy objects.</summary>
    internal static void Update(World world, List<Behaviour> behaviours)
    {
        Camera? camera = null;
        var looked = false;
        foreach (var b in behaviours)
        {
            if (!b.Kind.HasBecameInvisible || !b.Started || !b.IsActiveAndEnabled) continue;
            if (!looked)
            {
                camera = world.MainCamera;
                looked = true;
            }
            if (camera == null) return;
            var visible = IsVisible(b.GameObject, camera.ViewRect);
            if (b.WasVisible && !visible)
            {
                b.WasVisible = false;
                world.Lifecycle.Safe(b, static x => x.OnBecameInvisible());
            }
            else if (visible)
            {
                b.WasVisible = true;
            }
        }
    }

    private static bool IsVisible(GameObject o, (Vector2 Min, Vector2 Max) view)
    {
        foreach (var c in o.ComponentList)
        {
            if (c is IWorldRenderable r && r.IsDrawn)
            {
                var (min, max) = r.WorldBounds;
                if (!(max.X < view.Min.X || min.X > view.Max.X || max.Y < view.Min.Y || min.Y > view.Max.Y)) return true;
            }
        }
        foreach (var child in o.Transform.ChildList)
        {
            if (child.GameObject.ActiveSelf && IsVisible(child.GameObject, view)) return true;
        }
        return false;
    }
}
