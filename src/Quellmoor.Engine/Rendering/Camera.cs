/*
 * Maps points between world units and a fixed 1280×720 canvas. WorldToCanvas combines the object's
 * position with PixelsPerUnit, and both point conversions use that one matrix, so they undo each
 * other.
 */
using System.Numerics;

namespace Quellmoor.Engine.Rendering;

/// <summary>An orthographic camera in world units: the view is 2 × size high, centred on the object.</summary>
public sealed class Camera : Component
{
    public const float CanvasWidth = 1280f;
    public const float CanvasHeight = 720f;

    public float OrthographicSize { get; set; } = 10f;
    public Color Background { get; set; } = Color.Hex(0x87CEEB);

    /// <summary>
    /// At the default size of 10 the view is 20 units high: 720 / 20 = 36 pixels a unit.
    /// </summary>
    public float PixelsPerUnit => CanvasHeight / (2f * OrthographicSize);

    public (Vector2 Min, Vector2 Max) ViewRect
    {
        get
        {
            var c = Transform.Position.AsVector2();
            var half = new Vector2(OrthographicSize * CanvasWidth / CanvasHeight, OrthographicSize);
            return (c - half, c + half);
        }
    }

    /// <summary>World (y up) to virtual canvas pixels (y down).</summary>
    public Matrix3x2 WorldToCanvas
    {
        get
        {
            var c = Transform.Position.AsVector2();
            var k = PixelsPerUnit;
            // The order matters: the camera moves to the origin, y flips while scaling, then the
            // origin goes to the canvas centre, (640, 360).
            return Matrix3x2.CreateTranslation(-c) * Matrix3x2.CreateScale(k, -k) * Matrix3x2.CreateTranslation(CanvasWidth / 2, CanvasHeight / 2);
        }
    }

    public Vector2 WorldToScreen(Vector2 world) => Vector2.Transform(world, WorldToCanvas);

    public Vector2 ScreenToWorld(Vector2 canvas)
    {
        Matrix3x2.Invert(WorldToCanvas, out var inv);
        return Vector2.Transform(canvas, inv);
    }

    public static Camera? Main => World.Current.MainCamera;
}
