using System.Numerics;

namespace Quellmoor.Engine;

/// <summary>Draws the world through the main camera, then the UI canvases on top.</summary>
public static class SceneRenderer
{
    [ThreadStatic] private static List<(IWorldRenderable R, int Index)>? _list;

    public static void Render(World world, IDraw draw)
    {
        var camera = world.FindObjectOfType<Camera>();
        draw.Transform = Matrix3x2.Identity;
        draw.Rect(0, 0, Camera.CanvasWidth, Camera.CanvasHeight, camera?.Background ?? Color.Black);
        if (camera != null)
        {
            var list = _list ??= new();
            list.Clear();
            var (vmin, vmax) = camera.ViewRect;
            var index = 0;
            foreach (var o in world.ObjectList)
            {
                if (o.IsDestroyed || !o.ActiveInHierarchy) continue;
                foreach (var c in o.ComponentList)
                {
                    if (c is IWorldRenderable r && r.IsDrawn && !(c is Behaviour b && !b.Enabled))
                    {
                        var (min, max) = r.WorldBounds;
                        if (max.X < vmin.X || min.X > vmax.X || max.Y < vmin.Y || min.Y > vmax.Y) continue;
                        list.Add((r, index++));
                    }
                }
            }
            list.Sort((a, b) => a.R.SortingOrder != b.R.SortingOrder ? a.R.SortingOrder.CompareTo(b.R.SortingOrder) : a.Index.CompareTo(b.Index));
            var w2c = camera.WorldToCanvas;
            foreach (var (r, _) in list)
            {
                r.Render(draw, w2c);
            }
        }
        UiRenderer.Render(world, draw);
        draw.Transform = Matrix3x2.Identity;
    }
}
