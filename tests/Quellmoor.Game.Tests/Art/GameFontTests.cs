/*
 * Checks that the font found from the test's output folder has a glyph for each character in
 * SystemFont.Codepoints, and lists those it lacks. MappedCodepoints reads the font's bytes itself:
 * it finds the cmap table, picks one subtable and walks its segments into a set.
 */
using System.Buffers.Binary;

namespace Quellmoor.Game.Tests.Art;

public class GameFontTests
{
    [Fact]
    public void The_shipped_font_has_a_glyph_for_every_character_the_window_loads()
    {
        var path = SystemFont.Shipped(AppContext.BaseDirectory);
        Assert.NotNull(path);
        var mapped = MappedCodepoints(File.ReadAllBytes(path));
        var missing = SystemFont.Codepoints().Where(c => !mapped.Contains(c)).Select(c => $"U+{c:X4} {char.ConvertFromUtf32(c)}").ToList();
        Assert.True(missing.Count == 0, $"no glyph for {string.Join(", ", missing)}: run scripts/font-subset.sh");
    }

    /// <summary>The characters a TrueType font's Unicode BMP character map (format 4) gives a glyph.</summary>
    private static HashSet<int> MappedCodepoints(byte[] font)
    {
        ushort U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(at));
        var tables = U16(4);
        // Table records are 16 bytes each, after a 12-byte header. Single throws if the font has
        // no cmap table.
        var cmap = Enumerable.Range(0, tables).Select(i => 12 + i * 16)
            .Where(at => System.Text.Encoding.ASCII.GetString(font, at, 4) == "cmap")
            .Select(at => (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(at + 8))).Single();
        // Platform 3 with encoding 1 is Windows Unicode BMP; its offset counts from the start of
        // cmap, not of the file.
        var sub = Enumerable.Range(0, U16(cmap + 2)).Select(i => cmap + 4 + i * 8)
            .Where(at => U16(at) == 3 && U16(at + 2) == 1)
            .Select(at => cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(at + 4))).Single();
        Assert.Equal(4, U16(sub));
        var segments = U16(sub + 6) / 2;
        // Four parallel arrays follow, with two padding bytes after the first. With three segments
        // they start at sub + 14, 22, 28 and 34.
        int Ends(int i) => sub + 14 + i * 2;
        int Starts(int i) => Ends(i) + segments * 2 + 2;
        int Deltas(int i) => Starts(i) + segments * 2;
        int Offsets(int i) => Deltas(i) + segments * 2;
        var mapped = new HashSet<int>();
        for (var s = 0; s < segments; s++)
        {
            for (int c = U16(Starts(s)), end = U16(Ends(s)); c <= end && c != 0xFFFF; c++)
            {
                var offset = U16(Offsets(s));
                // A non-zero offset counts from the place where it is stored, hence Offsets(s) in
                // the address.
                var glyph = offset == 0 ? c + U16(Deltas(s)) : U16(Offsets(s) + offset + (c - U16(Starts(s))) * 2);
                if (offset != 0 && glyph != 0) glyph += U16(Deltas(s));
                // Glyph numbers wrap at 65536: 0x41 + 0xFFC4 = 0x10005, glyph 5. Glyph 0 means the
                // character is missing.
                if ((glyph & 0xFFFF) != 0) mapped.Add(c);
            }
        }
        return mapped;
    }
}
