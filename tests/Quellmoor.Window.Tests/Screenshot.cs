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
    /// How many pixels lie between the paper and the ink at the text's edges in a box, on average, along
    /// rows and columns: the same for text drawn at the window's resolution whatever its size, while an
    /// enlarged picture stretches each edge over as many more pixels as it was enlarged (blocky) or more
    /// (smoothed).
    /// </summary>
    public double EdgeWidth(int x0, int y0, int w, int h, Quellmoor.Engine.Rendering.Color ink, Quellmoor.Engine.Rendering.Color paper)
    {
        static double Luma(Color c) => 0.2126 * c.R + 0.7152 * c.G + 0.0722 * c.B;
        double paperLuma = Luma(new Color(paper.R, paper.G, paper.B, (byte)255)), inkLuma = Luma(new Color(ink.R, ink.G, ink.B, (byte)255));
        // 0 on the paper, 1 on the ink; a step counts from under 10 % to over 90 %.
        int Kind(int x, int y)
        {
            var t = (paperLuma - Luma(this[x, y])) / (paperLuma - inkLuma);
            return t < 0.1 ? 0 : t > 0.9 ? 2 : 1;
        }
        var (x1, y1) = (Math.Min(Width, x0 + w), Math.Min(Height, y0 + h));
        long edges = 0, between = 0;
        void Scan(Func<int, int> kindAt, int length)
        {
            var last = -1; // where the last paper or ink pixel was
            for (var i = 0; i < length; i++)
            {
                var k = kindAt(i);
                if (k == 1) continue;
                if (last >= 0 && kindAt(last) != k)
                {
                    edges++;
                    between += i - last - 1;
                }
                last = i;
            }
        }
        for (var y = y0; y < y1; y++) Scan(i => Kind(x0 + i, y), x1 - x0);
        for (var x = x0; x < x1; x++) Scan(i => Kind(x, y0 + i), y1 - y0);
        Assert.True(edges > 20, $"only {edges} edges of text in the box: is the text there?");
        return (double)between / edges;
    }

    /// <summary>This picture enlarged to <paramref name="w"/>×<paramref name="h"/>, each pixel taken from the nearest one or blended from the four nearest.</summary>
    public Screenshot Enlarged(int w, int h, bool smooth)
    {
        var pixels = new Color[w * h];
        for (var y = 0; y < h; y++)
        {
            var sy = (y + 0.5) * Height / h - 0.5;
            for (var x = 0; x < w; x++)
            {
                var sx = (x + 0.5) * Width / w - 0.5;
                if (!smooth)
                {
                    pixels[y * w + x] = this[Math.Clamp((int)Math.Round(sx), 0, Width - 1), Math.Clamp((int)Math.Round(sy), 0, Height - 1)];
                    continue;
                }
                int ax = Math.Clamp((int)Math.Floor(sx), 0, Width - 1), ay = Math.Clamp((int)Math.Floor(sy), 0, Height - 1);
                int bx = Math.Min(ax + 1, Width - 1), by = Math.Min(ay + 1, Height - 1);
                double fx = Math.Clamp(sx - ax, 0, 1), fy = Math.Clamp(sy - ay, 0, 1);
                byte Mix(Func<Color, byte> c) => (byte)Math.Round(
                    (c(this[ax, ay]) * (1 - fx) + c(this[bx, ay]) * fx) * (1 - fy) + (c(this[ax, by]) * (1 - fx) + c(this[bx, by]) * fx) * fy);
                pixels[y * w + x] = new Color(Mix(c => c.R), Mix(c => c.G), Mix(c => c.B), (byte)255);
            }
        }
        return new Screenshot(w, h, pixels);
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
