using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Quellmoor.Window.Tests;

/// <summary>The pixels of a PNG, read with raylib's image loader (no window needed).</summary>
public sealed class Screenshot
{
    private readonly Color[] _pixels;

    private Screenshot(int width, int height, Color[] pixels)
    {
        Width = width;
        Height = height;
        _pixels = pixels;
    }

    public int Width { get; }
    public int Height { get; }

    public static unsafe Screenshot Load(string path)
    {
        Assert.True(File.Exists(path), $"no screenshot at {path}");
        var image = Raylib.LoadImage(path);
        Assert.True(Raylib.IsImageValid(image), $"not an image: {path}");
        try
        {
            var colors = Raylib.LoadImageColors(image);
            try
            {
                var pixels = new ReadOnlySpan<Color>(colors, image.Width * image.Height).ToArray();
                return new Screenshot(image.Width, image.Height, pixels);
            }
            finally
            {
                Raylib.UnloadImageColors(colors);
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public Color this[int x, int y] => _pixels[y * Width + x];

    public int DistinctColors() => _pixels.Select(c => (c.R << 24) | (c.G << 16) | (c.B << 8) | c.A).Distinct().Count();

    public bool IsNear(int x, int y, Quellmoor.Engine.Rendering.Color expected, int tolerance = 12)
    {
        var c = this[x, y];
        return Math.Abs(c.R - expected.R) <= tolerance && Math.Abs(c.G - expected.G) <= tolerance
            && Math.Abs(c.B - expected.B) <= tolerance && Math.Abs(c.A - expected.A) <= tolerance;
    }

    public string Describe(int x, int y)
    {
        var c = this[x, y];
        return $"({x},{y}) = #{c.R:X2}{c.G:X2}{c.B:X2}{c.A:X2}";
    }

    /// <summary>Read at canvas points: the window's picture with its letterbox undone.</summary>
    public CanvasView InCanvas() => new(this, Quellmoor.Engine.Hosting.Letterbox.For(Width, Height));

    /// <summary>
    /// How sharp the text in a box is: the largest step between neighbouring pixels, as a share of the step
    /// from the background to the text's colour. A crisp edge jumps most of the way in one pixel; a smoothed one takes several.
    /// </summary>
    public double EdgeSharpness(int x0, int y0, int w, int h, Quellmoor.Engine.Rendering.Color ink, Quellmoor.Engine.Rendering.Color paper)
    {
        static double Luma(int r, int g, int b) => 0.2126 * r + 0.7152 * g + 0.0722 * b;
        var full = Math.Abs(Luma(paper.R, paper.G, paper.B) - Luma(ink.R, ink.G, ink.B));
        var best = 0.0;
        for (var y = y0; y < y0 + h && y < Height; y++)
        {
            for (var x = x0; x + 1 < x0 + w && x + 1 < Width; x++)
            {
                var a = this[x, y];
                var b = this[x + 1, y];
                best = Math.Max(best, Math.Abs(Luma(a.R, a.G, a.B) - Luma(b.R, b.G, b.B)));
            }
        }
        return best / full;
    }
}

/// <summary>A window's picture read at canvas points (the 1280×720 layout), through its letterbox.</summary>
public readonly record struct CanvasView(Screenshot Picture, Quellmoor.Engine.Hosting.Letterbox Box)
{
    public Color this[int x, int y] => Picture[At(x, Box.OffsetX, Picture.Width), At(y, Box.OffsetY, Picture.Height)];

    public bool IsNear(int x, int y, Quellmoor.Engine.Rendering.Color expected, int tolerance = 12) =>
        Picture.IsNear(At(x, Box.OffsetX, Picture.Width), At(y, Box.OffsetY, Picture.Height), expected, tolerance);

    public string Describe(int x, int y) => $"canvas ({x},{y}) at " + Picture.Describe(At(x, Box.OffsetX, Picture.Width), At(y, Box.OffsetY, Picture.Height));

    // The middle of the canvas pixel, in the window.
    private int At(int v, float offset, int limit) => Math.Clamp((int)(offset + (v + 0.5f) * Box.Scale), 0, limit - 1);
}
