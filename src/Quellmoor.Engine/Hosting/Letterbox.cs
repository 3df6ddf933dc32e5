using System.Numerics;

namespace Quellmoor.Engine.Hosting;

/// <summary>The virtual canvas scaled to fit a window, centred, with bars on the remaining sides.</summary>
public readonly record struct Letterbox(float Scale, float OffsetX, float OffsetY)
{
    public const float CanvasWidth = Camera.CanvasWidth;
    public const float CanvasHeight = Camera.CanvasHeight;

    public static Letterbox For(float windowWidth, float windowHeight)
    {
        var s = MathF.Min(windowWidth / CanvasWidth, windowHeight / CanvasHeight);
        if (!(s > 0)) return new Letterbox(0, 0, 0);
        return new Letterbox(s, (windowWidth - CanvasWidth * s) / 2, (windowHeight - CanvasHeight * s) / 2);
    }

    /// <summary>Where the canvas lands in the window.</summary>
    public (float X, float Y, float W, float H) Destination => (OffsetX, OffsetY, CanvasWidth * Scale, CanvasHeight * Scale);

    /// <summary>A window point in canvas pixels; null in the bars or when the window has no area.</summary>
    public Vector2? ToCanvas(Vector2 window)
    {
        if (Scale <= 0) return null;
        var x = (window.X - OffsetX) / Scale;
        var y = (window.Y - OffsetY) / Scale;
        if (x < 0 || y < 0 || x >= CanvasWidth || y >= CanvasHeight) return null;
        return new Vector2(x, y);
    }
}
