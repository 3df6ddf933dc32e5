/*
 * Checks the game's icon first as pixels, then as files. The first test renders it at 64 pixels
 * and looks at single points and at counts of red and grey ones. The second writes the files to a
 * temporary folder, reads the container headers back and deletes the folder.
 */
using Quellmoor.Game;

namespace Quellmoor.Game.Tests.Art;

public class GameIconTests
{
    [Fact]
    public void The_icon_is_the_tower_with_its_red_pennant_on_a_disc_with_clear_corners_the_same_every_time()
    {
        var icon = GameIcon.Render(64);
        // Rows of 64 pixels, four bytes each with alpha last: (32, 40) starts at byte (40 * 64 +
        // 32) * 4 = 10368.
        byte[] At(int x, int y) => icon.Pixels.AsSpan((y * 64 + x) * 4, 4).ToArray();

        Assert.Equal(0, At(0, 0)[3]);
        Assert.Equal(0, At(63, 0)[3]);
        Assert.Equal(255, At(32, 40)[3]);
        var pixels = Enumerable.Range(0, 64 * 64).Select(i => (R: icon.Pixels[i * 4], G: icon.Pixels[i * 4 + 1], B: icon.Pixels[i * 4 + 2])).ToList();
        Assert.True(pixels.Count(p => p.R > 150 && p.G < 90 && p.B < 90) > 15, "no red pennant");
        // Grey means neighbouring channels less than 12 apart; the range for red leaves out
        // near-black and near-white.
        Assert.True(pixels.Count(p => Math.Abs(p.R - p.G) < 12 && Math.Abs(p.G - p.B) < 12 && p.R is > 100 and < 200) > 200, "no grey stone tower");
        Assert.Equal(icon.Pixels, GameIcon.Render(64).Pixels);
    }

    [Fact]
    public void The_icon_files_are_a_png_for_every_size_and_an_ico_and_an_icns_holding_them()
    {
        // A new name for each run, so runs at the same time cannot delete each other's files.
        var folder = Path.Combine(Path.GetTempPath(), "quellmoor-icon-" + Guid.NewGuid().ToString("N"));
        try
        {
            var files = GameIcon.WriteFiles(folder);
            Assert.Equal(GameIcon.Sizes.Select(s => $"quellmoor-{s}.png").Append("quellmoor.ico").Append("quellmoor.icns"), files.Select(Path.GetFileName));
            var ico = File.ReadAllBytes(Path.Combine(folder, "quellmoor.ico"));
            // Bytes 4 and 5 of an ICO header hold the number of images.
            Assert.Equal(GameIcon.Sizes.Length, BitConverter.ToUInt16(ico, 4));
            var icns = File.ReadAllBytes(Path.Combine(folder, "quellmoor.icns"));
            Assert.Equal("icns", System.Text.Encoding.ASCII.GetString(icns, 0, 4));
            Assert.Equal(icns.Length, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
            // The entries follow one another to the file's end, each a PNG as wide as its type says:
            // every size from 16 to 512 points, at one and two pixels per point.
            var entries = new List<(string, int)>();
            // An entry's length includes its own 8-byte header, so adding it lands on the next
            // entry.
            for (var at = 8; at < icns.Length; at += System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(at + 4)))
            {
                // Past the entry's 8-byte header, a PNG has its width at byte 16, after the
                // signature and the IHDR chunk's length and type.
                entries.Add((System.Text.Encoding.ASCII.GetString(icns, at, 4), System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(at + 8 + 16))));
            }
            Assert.Equal([("icp4", 16), ("ic11", 32), ("icp5", 32), ("ic12", 64), ("icp6", 64), ("ic07", 128), ("ic13", 256), ("ic08", 256), ("ic14", 512), ("ic09", 512), ("ic10", 1024)], entries);
        }
        finally
        {
            // The folder may not exist if writing failed early, and deleting it then would throw
            // and hide the real failure.
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }
}
