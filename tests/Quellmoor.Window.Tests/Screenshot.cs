using Raylib_cs;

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

    public bool IsNear(int x, int y, Quellmoor.Engine.Color expected, int tolerance = 12)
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
}
