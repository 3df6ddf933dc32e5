using System.Numerics;

namespace Quellmoor.Game;

/// <summary>
/// The game's icon: the meadow's tower with its pennant on a disc of sky, drawn by the same art as the
/// battlefield. Made in memory at start for the window, and as files for the desktop entry and the
/// Windows executable.
/// </summary>
public static class GameIcon
{
    /// <summary>The sizes a desktop looks for (the Linux icon theme's folders, the Windows icon file's pictures).</summary>
    public static readonly int[] Sizes = [16, 24, 32, 48, 64, 128, 256];

    /// <summary>The file name without its extension, as the desktop entry names the icon.</summary>
    public const string Name = "quellmoor";

    // World units across the icon: the disc fills it, the tower stands on its lower part.
    private const float Across = 10f;
    private static readonly Vector2 TowerSize = new(3.6f, 5.4f);
    private static readonly Vector2 TowerAt = new(0.55f, -1.55f);

    public static RgbaImage Render(int size)
    {
        var canvas = new PixelCanvas(size, size);
        var scale = size / Across;
        var world = new Matrix3x2(scale, 0, 0, -scale, size / 2f, size / 2f);
        canvas.Transform = world;
        var sky = Art.Palette(Look.Meadow);
        canvas.Circle(Vector2.Zero, 4.95f, sky.Ink, 64);
        canvas.Circle(Vector2.Zero, 4.7f, sky.SkyTop, 64);
        canvas.Ellipse(new Vector2(0, 1.2f), 3.9f, 2.9f, sky.SkyTop.Lerp(sky.SkyBottom, 0.45f), 48);
        // The hill the tower stands on, kept inside the disc.
        canvas.Ellipse(new Vector2(0.3f, -3.95f), 3.3f, 0.95f, sky.Turf, 40);
        canvas.Transform = Matrix3x2.CreateTranslation(TowerAt) * world;
        Art.Tower(Look.Meadow, TowerSize).Draw(canvas, Color.White);
        Art.TowerBanner(TowerSize).Draw(canvas, Color.White);
        return canvas.ToImage();
    }

    /// <summary>Writes "quellmoor-N.png" for every size, "quellmoor.ico" and "quellmoor.icns" into <paramref name="folder"/>; returns the files.</summary>
    public static IReadOnlyList<string> WriteFiles(string folder)
    {
        Directory.CreateDirectory(folder);
        var images = Sizes.Select(Render).ToList();
        var files = new List<string>();
        foreach (var image in images)
        {
            var path = Path.Combine(folder, $"{Name}-{image.Width}.png");
            File.WriteAllBytes(path, image.EncodePng());
            files.Add(path);
        }
        var ico = Path.Combine(folder, Name + ".ico");
        File.WriteAllBytes(ico, RgbaImage.EncodeIco(images));
        files.Add(ico);
        var icns = Path.Combine(folder, Name + ".icns");
        File.WriteAllBytes(icns, RgbaImage.EncodeIcns(size => images.FirstOrDefault(i => i.Width == size) ?? Render(size)));
        files.Add(icns);
        return files;
    }
}
