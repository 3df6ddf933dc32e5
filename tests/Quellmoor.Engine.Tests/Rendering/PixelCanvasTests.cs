/*
 * Checks the software canvas by single pixels, and the PNG and ICO encoders by reading their bytes
 * back at the offsets the formats lay down.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;

namespace Quellmoor.Engine.Tests.Rendering;

public class PixelCanvasTests
{
    /// <summary>
    /// Pixels lie row by row, four bytes each in the order red, green, blue, alpha. In an image 6
    /// wide, pixel (2, 1) starts at byte (1 * 6 + 2) * 4 = 32.
    /// </summary>
    private static byte[] Pixel(RgbaImage image, int x, int y) => image.Pixels.AsSpan((y * image.Width + x) * 4, 4).ToArray();

    [Fact]
    public void A_shape_covers_its_pixels_its_edges_partly_and_a_translucent_one_blends_over_what_is_there()
    {
        var canvas = new PixelCanvas(6, 6);
        canvas.Rect(1.5f, 1, 3, 4, Color.Hex(0xFF0000));
        // Applies to what is drawn from here on: the blue rectangle lands on rows 3 to 5, while
        // the red one keeps rows 1 to 4. They overlap on rows 3 and 4.
        canvas.Transform = Matrix3x2.CreateTranslation(0, 3);
        canvas.Rect(0, 0, 6, 3, new Color(0, 0, 255, 128));
        var image = canvas.ToImage();

        Assert.Equal([0, 0, 0, 0], Pixel(image, 0, 0));
        Assert.Equal([255, 0, 0, 255], Pixel(image, 2, 1));
        Assert.Equal([255, 0, 0, 128], Pixel(image, 1, 1)); // half the pixel, the colour kept whole
        Assert.Equal([127, 0, 128, 255], Pixel(image, 2, 4)); // half blue over red
        Assert.Equal([0, 0, 255, 128], Pixel(image, 0, 5)); // over nothing, still the same blue
        Assert.Throws<NotSupportedException>(() => canvas.Text("no", Vector2.Zero, 10, Color.White));
    }

    [Fact]
    public void The_png_holds_the_pixels_row_by_row_with_valid_checksums_and_the_ico_points_at_each_picture()
    {
        // Gives 24 different bytes, 0 to 230, so a swapped pixel, channel or row would be noticed.
        var pixels = Enumerable.Range(0, 3 * 2 * 4).Select(i => (byte)(i * 10)).ToArray();
        var png = new RgbaImage(3, 2, pixels).EncodePng();

        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A], png[..8]);
        Assert.Equal((3, 2, 8, 6), (BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)), png[24], png[25]));
        // IEND's checksum is the same in every PNG.
        Assert.Equal([0xAE, 0x42, 0x60, 0x82], png[^4..]);
        // The signature takes 8 bytes and the header chunk 25, so the next chunk starts at 33: its
        // length there, its type at 37 and its data at 41.
        var idatLength = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(33));
        Assert.Equal("IDAT", System.Text.Encoding.ASCII.GetString(png, 37, 4));
        using var inflated = new MemoryStream();
        using (var z = new ZLibStream(new MemoryStream(png, 41, idatLength), CompressionMode.Decompress)) z.CopyTo(inflated);
        // Each row is preceded by a filter byte, here 0 for none, and holds 3 pixels of 4 bytes,
        // hence the split at 12.
        Assert.Equal([0, .. pixels[..12], 0, .. pixels[12..]], inflated.ToArray());

        var ico = RgbaImage.EncodeIco([new RgbaImage(16, 16, new byte[16 * 16 * 4]), new RgbaImage(256, 256, new byte[256 * 256 * 4])]);
        Assert.Equal((0, 1, 2), (BinaryPrimitives.ReadUInt16LittleEndian(ico), BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2)), BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4))));
        Assert.Equal((16, 0), (ico[6], ico[22])); // 256 is written as 0
        // Directory entries follow the 6-byte header and are 16 bytes long, so they begin at 6 and
        // 22. The picture's offset is the last field, 12 bytes in.
        foreach (var entry in new[] { 6, 22 })
        {
            var offset = BinaryPrimitives.ReadInt32LittleEndian(ico.AsSpan(entry + 12));
            Assert.Equal(0x89, ico[offset]);
            Assert.Equal("PNG", System.Text.Encoding.ASCII.GetString(ico, offset + 1, 3));
        }
        // An entry has one byte for each side, with 0 meaning 256, so 512 cannot be written and is
        // refused.
        Assert.Throws<ArgumentException>(() => RgbaImage.EncodeIco([new RgbaImage(512, 512, new byte[512 * 512 * 4])]));
    }
}
