using System.Numerics;
using System.Runtime.CompilerServices;

namespace Quellmoor.Engine.Rendering;

/// <summary>
/// Draws the world through the main camera, then the UI canvases on top. Runs of sprites that have
/// not changed for a while (scenery) go through <see cref="IDraw.Layer"/>, so a caching backend draws
/// them once and then reuses the picture.
/// </summary>
public static class SceneRenderer
{
    private const int SettleFrames = 30;
    // Two already pay: a kept picture is laid down once where they would fill their pixels twice.
    private const int MinRun = 2;
    private const int MaxLayers = 6;

    [ThreadStatic] private static List<(IWorldRenderable R, int Index)>? _list;

    public static void Render(World world, IDraw draw)
    {
        var camera = world.MainCamera;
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
                // Most objects draw nothing in the world (every widget is one): look at the parents only for those that do.
                var checkedActive = false;
                foreach (var c in o.ComponentList)
                {
                    if (c is IWorldRenderable r && r.IsDrawn && !(c is Behaviour b && !b.Enabled))
                    {
                        if (!checkedActive)
                        {
                            if (o.IsDestroyed || !o.ActiveInHierarchy) break;
                            checkedActive = true;
                        }
                        var (min, max) = r.WorldBounds;
                        if (max.X < vmin.X || min.X > vmax.X || max.Y < vmin.Y || min.Y > vmax.Y) continue;
                        list.Add((r, index++));
                    }
                }
            }
            list.Sort((a, b) => a.R.SortingOrder != b.R.SortingOrder ? a.R.SortingOrder.CompareTo(b.R.SortingOrder) : a.Index.CompareTo(b.Index));
            DrawWorld(world, draw, list, camera.WorldToCanvas);
        }
        UiRenderer.Render(world, draw);
        draw.Transform = Matrix3x2.Identity;
    }

    private static void DrawWorld(World world, IDraw draw, List<(IWorldRenderable R, int Index)> list, Matrix3x2 w2c)
    {
        var frame = world.Time.FrameCount;
        var slot = 0;
        var i = 0;
        while (i < list.Count)
        {
            // A run of settled sprites, in drawing order.
            var end = i;
            var stamp = Mix(14695981039346656037UL, w2c.GetHashCode());
            while (end < list.Count && Settled(list[end].R, frame, ref stamp)) end++;
            if (end - i >= MinRun && slot < MaxLayers)
            {
                var from = i;
                var to = end;
                draw.Layer(slot++, stamp, () =>
                {
                    for (var k = from; k < to; k++) list[k].R.Render(draw, w2c);
                }, CanvasBounds(list, from, to, w2c));
                i = end;
                continue;
            }
            // Too short to be worth a layer: draw it as it is, and at least one item to move on.
            var stop = Math.Max(end, i + 1);
            for (; i < stop; i++) list[i].R.Render(draw, w2c);
        }
    }

    /// <summary>Where a run of sprites lands on the canvas: the union of their bounds, a pixel wider each way.</summary>
    private static (float X, float Y, float W, float H) CanvasBounds(List<(IWorldRenderable R, int Index)> list, int from, int to, Matrix3x2 w2c)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var k = from; k < to; k++)
        {
            var (lo, hi) = list[k].R.WorldBounds;
            var a = Vector2.Transform(lo, w2c);
            var b = Vector2.Transform(hi, w2c);
            min = Vector2.Min(min, Vector2.Min(a, b));
            max = Vector2.Max(max, Vector2.Max(a, b));
        }
        return (min.X - 1, min.Y - 1, max.X - min.X + 2, max.Y - min.Y + 2);
    }

    /// <summary>True for a sprite whose picture, placement and colour have stayed the same for a while.</summary>
    private static bool Settled(IWorldRenderable r, int frame, ref ulong stamp)
    {
        if (r is not SpriteRenderer sr || sr.Sprite is not { Animated: false } sprite) return false;
        var look = Mix(Mix(Mix((ulong)RuntimeHelpers.GetHashCode(sprite), sr.Transform.Version), sr.Color.GetHashCode()), RuntimeHelpers.GetHashCode(sr));
        if (look != sr.LastLook)
        {
            sr.LastLook = look;
            sr.SettledSince = frame;
        }
        if (frame - sr.SettledSince < SettleFrames) return false;
        stamp = Mix(stamp, (int)look ^ (int)(look >> 32));
        return true;
    }

    private static ulong Mix(ulong h, int v) => (h ^ (uint)v) * 1099511628211UL;
}
