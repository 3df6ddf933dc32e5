/*
 * Pins down how the 1280×720 canvas is fitted into a window of another shape, and how window
 * points map back to canvas pixels or to null when they miss it.
 */
using System.Numerics;

namespace Quellmoor.Window.Tests;

public class LetterboxTests
{
    /// <summary>
    /// The smaller of the two ratios sets the scale: 1000×800 gives min(0.78125, 1.11), the canvas
    /// is 562.5 high, and each bar is (800 − 562.5) / 2 = 118.75.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1.0, 0, 0)]
    [InlineData(2560, 1440, 2.0, 0, 0)]
    [InlineData(1600, 720, 1.0, 160, 0)]     // bars left and right
    [InlineData(1000, 800, 0.78125, 0, 118.75)] // bars above and below
    public void Fits_the_canvas_centred(int w, int h, double scale, double ox, double oy)
    {
        var box = Letterbox.For(w, h);
        Assert.Equal(scale, box.Scale, 5);
        Assert.Equal(ox, box.OffsetX, 3);
        Assert.Equal(oy, box.OffsetY, 3);
        var (dx, dy, dw, dh) = box.Destination;
        Assert.Equal(w, dx * 2 + dw, 3);
        Assert.Equal(h, dy * 2 + dh, 3);
    }

    /// <summary>
    /// The offset comes off before dividing by the scale: (400 − 118.75) / 0.78125 = 360.
    /// </summary>
    [Theory]
    [InlineData(1600, 720, 160, 0, 0, 0)]
    [InlineData(1600, 720, 800, 360, 640, 360)]
    [InlineData(1000, 800, 500, 400, 640, 360)]
    [InlineData(1000, 800, 0, 118.75, 0, 0)]
    [InlineData(2560, 1440, 2559, 1439, 1279.5, 719.5)]
    public void Maps_window_points_to_canvas_pixels(int w, int h, float x, float y, float cx, float cy)
    {
        var p = Letterbox.For(w, h).ToCanvas(new Vector2(x, y));
        Assert.NotNull(p);
        Assert.Equal(cx, p.Value.X, 3);
        Assert.Equal(cy, p.Value.Y, 3);
    }

    /// <summary>
    /// The far edge is exclusive: at 1600 wide, 1440 − 160 = 1280 is already one past the last
    /// canvas column.
    /// </summary>
    [Theory]
    [InlineData(1600, 720, 159, 300)]  // left bar
    [InlineData(1600, 720, 1440, 300)] // right bar, first pixel past the canvas
    [InlineData(1000, 800, 500, 100)]  // top bar
    [InlineData(1000, 800, 500, 682)]  // bottom bar
    [InlineData(1280, 720, -1, 10)]    // outside the window
    [InlineData(0, 0, 0, 0)]           // minimised: no area at all
    public void Points_in_the_bars_are_off_the_canvas(int w, int h, float x, float y) =>
        Assert.Null(Letterbox.For(w, h).ToCanvas(new Vector2(x, y)));
}
