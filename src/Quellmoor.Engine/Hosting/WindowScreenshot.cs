using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Quellmoor.Engine.Hosting;

/// <summary>Pictures of the window as the player sees it, for --screenshot and scripted runs.</summary>
internal static class WindowScreenshot
{
    /// <summary>Writes the picture as a PNG, upright; false (and said on the console) when it cannot.</summary>
    public static bool Write(RenderTexture2D picture, string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            if (Path.GetDirectoryName(full) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
            var image = LoadImageFromTexture(picture.Texture);
            try
            {
                ImageFlipVertical(ref image);
                if (!ExportImage(image, full))
                {
                    Console.Error.WriteLine($"Quellmoor: could not write the screenshot {full}");
                    return false;
                }
            }
            finally
            {
                UnloadImage(image);
            }
            Console.WriteLine($"screenshot {full}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"Quellmoor: could not write the screenshot {path}: {e.Message}");
            return false;
        }
    }
}
