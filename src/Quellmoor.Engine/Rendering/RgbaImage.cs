using System.Buffers.Binary;
using System.IO.Compression;

namespace Quellmoor.Engine.Rendering;

/// <summary>A picture as straight-alpha RGBA bytes, row by row from the top; written as PNG, or several as an icon file.</summary>
public sealed record RgbaImage(int Width, int Height, byte[] Pixels)
{
    /// <summary>The picture as a PNG file: 8-bit RGBA, rows unfiltered, deflated.</summary>
    public byte[] EncodePng()
    {
        var rows = new MemoryStream();
        using (var z = new ZLibStream(rows, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            for (var y = 0; y < Height; y++)
            {
                z.WriteByte(0);
                z.Write(Pixels, y * Width * 4, Width * 4);
            }
        }
        var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, Width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), Height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", rows.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>A Windows icon file holding each picture as PNG (read by Windows since Vista); at most 256 pixels a side.</summary>
    public static byte[] EncodeIco(IReadOnlyList<RgbaImage> images)
    {
        var pngs = images.Select(i =>
        {
            if (i.Width > 256 || i.Height > 256) throw new ArgumentException("An icon picture is at most 256×256.", nameof(images));
            return i.EncodePng();
        }).ToList();
        var ico = new MemoryStream();
        using var w = new BinaryWriter(ico);
        w.Write((ushort)0);
        w.Write((ushort)1); // icon
        w.Write((ushort)images.Count);
        var offset = 6 + 16 * images.Count;
        for (var k = 0; k < images.Count; k++)
        {
            // 0 stands for 256.
            w.Write((byte)(images[k].Width % 256));
            w.Write((byte)(images[k].Height % 256));
            w.Write((byte)0); // no palette
            w.Write((byte)0);
            w.Write((ushort)1); // planes
            w.Write((ushort)32); // bits per pixel
            w.Write(pngs[k].Length);
            w.Write(offset);
            offset += pngs[k].Length;
        }
        foreach (var png in pngs) w.Write(png);
        w.Flush();
        return ico.ToArray();
    }

    /// <summary>
    /// The picture's types in a macOS icon file with their pixel sizes: 16 to 512 points, each at one
    /// and at two pixels per point (the "@2x" types a retina screen asks for), up to 1024 pixels.
    /// </summary>
    public static readonly IReadOnlyList<(string Type, int Pixels)> IcnsTypes =
    [
        ("icp4", 16), ("ic11", 32), ("icp5", 32), ("ic12", 64), ("icp6", 64), ("ic07", 128), ("ic13", 256),
        ("ic08", 256), ("ic14", 512), ("ic09", 512), ("ic10", 1024),
    ];

    /// <summary>A macOS icon file holding a PNG for every one of <see cref="IcnsTypes"/>, each drawn once per pixel size by <paramref name="picture"/>.</summary>
    public static byte[] EncodeIcns(Func<int, RgbaImage> picture)
    {
        var pngs = new Dictionary<int, byte[]>();
        var icns = new MemoryStream();
        icns.Write("icns"u8);
        icns.Write(new byte[4]); // the length, known at the end
        Span<byte> word = stackalloc byte[4];
        foreach (var (type, pixels) in IcnsTypes)
        {
            if (!pngs.TryGetValue(pixels, out var png))
            {
                var image = picture(pixels);
                if (image.Width != pixels || image.Height != pixels) throw new ArgumentException($"The {type} picture must be {pixels}×{pixels}, not {image.Width}×{image.Height}.", nameof(picture));
                pngs[pixels] = png = image.EncodePng();
            }
            icns.Write(System.Text.Encoding.ASCII.GetBytes(type));
            BinaryPrimitives.WriteInt32BigEndian(word, png.Length + 8);
            icns.Write(word);
            icns.Write(png);
        }
        var bytes = icns.ToArray();
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(4), bytes.Length);
        return bytes;
    }

    private static void Chunk(Stream png, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        png.Write(word);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        png.Write(typeBytes);
        png.Write(data);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32(typeBytes, data));
        png.Write(word);
    }

    private static readonly uint[] CrcTable = MakeCrcTable();

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }

    private static uint Crc32(byte[] type, byte[] data)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in type) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        foreach (var b in data) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
