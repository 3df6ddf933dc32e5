using Raylib_cs;

namespace Quellmoor.Engine.Rendering;

/// <summary>
/// A picture to draw into with a colour buffer only. Raylib's render textures carry a depth buffer as
/// large as the picture, which nothing 2D reads; on a software renderer that is 3.5 MB of memory per
/// window-sized picture at 1280×720. Raylib's unload frees it as it frees its own.
/// </summary>
internal static class ColorTarget
{
    /// <summary>A complete colour-only target of this size, or null when the driver gives none.</summary>
    public static unsafe RenderTexture2D? Load(int width, int height)
    {
        var framebuffer = Rlgl.LoadFramebuffer();
        if (framebuffer == 0) return null;
        Rlgl.EnableFramebuffer(framebuffer);
        var texture = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        var target = new RenderTexture2D
        {
            Id = framebuffer,
            Texture = new Texture2D { Id = texture, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        };
        var complete = texture != 0;
        if (complete)
        {
            Rlgl.FramebufferAttach(framebuffer, texture, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
            complete = Rlgl.FramebufferComplete(framebuffer);
        }
        Rlgl.DisableFramebuffer();
        if (complete) return target;
        Raylib.UnloadRenderTexture(target);
        return null;
    }
}
