using System.Diagnostics;

namespace Quellmoor.Engine;

/// <summary>Finds the machine's sans-serif font file for the window's text.</summary>
public static class SystemFont
{
    // Code points the game's texts use beyond plain ASCII: Latin-1 and a few symbols.
    private const string ExtraSymbols = "★☆•×✓✔✗←→↑↓…–—‘’“”€♥♪■●○◆▶⏸";

    /// <summary>What the game's font is loaded with: ASCII, Latin-1 and the symbols.</summary>
    public static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 32; c <= 126; c++) list.Add(c);
        for (var c = 160; c <= 255; c++) list.Add(c);
        foreach (var r in ExtraSymbols.EnumerateRunes()) list.Add(r.Value);
        return list.ToArray();
    }

    /// <summary>A TrueType or OpenType sans-serif font file on this machine, or null.</summary>
    public static string? Find()
    {
        var env = Environment.GetEnvironmentVariable("QUELLMOOR_FONT");
        if (IsFontFile(env)) return env;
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
