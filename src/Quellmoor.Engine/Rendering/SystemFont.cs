using System.Diagnostics;

namespace Quellmoor.Engine.Rendering;

/// <summary>
/// Finds the font file for the window's text: the one the program ships in its <see cref="ShippedFolder"/>,
/// so the text looks and measures the same on every machine, else the machine's own sans-serif.
/// </summary>
public static class SystemFont
{
    /// <summary>The folder beside the program that holds the font it draws with.</summary>
    public const string ShippedFolder = "fonts";

    // Code points the game's texts use beyond plain ASCII: Latin-1 and a few symbols.
    private const string ExtraSymbols = "★☆•×✓✔✗←→↑↓…–—‘’“”€♥♪■●○◆▶";

    /// <summary>What the game's font is loaded with: ASCII, Latin-1 and the symbols.</summary>
    public static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 32; c <= 126; c++) list.Add(c);
        for (var c = 160; c <= 255; c++) list.Add(c);
        foreach (var r in ExtraSymbols.EnumerateRunes()) list.Add(r.Value);
        return list.ToArray();
    }

    /// <summary>What <see cref="Choose"/> calls the font the program ships.</summary>
    public const string Own = "the game's own";

    /// <summary>
    /// The font to draw with and where it came from: QUELLMOOR_FONT when it names a font file, else the
    /// first font file in <paramref name="programFolder"/>'s <see cref="ShippedFolder"/> (<see cref="Own"/>),
    /// else the system's (<see cref="Find"/>), with the reason the shipped one was passed over.
    /// </summary>
    public static (string? Path, string Source) Choose(string programFolder)
    {
        var env = Environment.GetEnvironmentVariable("QUELLMOOR_FONT");
        if (IsFontFile(env)) return (env, "QUELLMOOR_FONT");
        if (Shipped(programFolder) is { } own) return (own, Own);
        return (Find(), $"fallback to the system's: no font file in {Path.Combine(programFolder, ShippedFolder)}");
    }

    /// <summary>The font file shipped in <paramref name="programFolder"/>'s fonts folder, or null.</summary>
    public static string? Shipped(string programFolder)
    {
        var folder = Path.Combine(programFolder, ShippedFolder);
        if (!Directory.Exists(folder)) return null;
        return Directory.EnumerateFiles(folder).Where(IsFontFile).Order(StringComparer.Ordinal).FirstOrDefault();
    }

    /// <summary>A TrueType or OpenType sans-serif font file on this machine, or null.</summary>
    public static string? Find()
    {
        if (!OperatingSystem.IsWindows())
        {
            try
            {
                using var p = Process.Start(new ProcessStartInfo("fc-match", ["-f", "%{file}", "sans-serif"])
                {
                    RedirectStandardOutput = true,
                    RedirectStandardError = true,
                    UseShellExecute = false,
                });
                if (p != null)
                {
                    var file = p.StandardOutput.ReadToEnd().Trim();
                    p.WaitForExit(3000);
                    // fc-match always answers something; only a real font file counts.
                    if (IsFontFile(file)) return file;
                }
            }
            catch (Exception)
            {
                // No fontconfig: try the usual places below.
            }
        }
        string[] known =
        [
            "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
            "/usr/share/fonts/TTF/DejaVuSans.ttf",
            "/usr/share/fonts/dejavu/DejaVuSans.ttf",
            "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
            "/System/Library/Fonts/Supplemental/Arial.ttf",
            "/Library/Fonts/Arial.ttf",
            Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.Fonts), "segoeui.ttf"),
            Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.Fonts), "arial.ttf"),
        ];
        return known.FirstOrDefault(IsFontFile);
    }

    private static bool IsFontFile(string? path) =>
        !string.IsNullOrEmpty(path) && File.Exists(path)
        && (path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase));
}
