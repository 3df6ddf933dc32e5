/*
 * Adds up the resident memory of the process's mappings under readable group names, which become
 * property names in the frame statistics. Parts reads the map in order: a header line selects the
 * current group through PartOf, and the Rss line that follows it adds its kilobytes to that group.
 * The grouping rests on that order, since an Rss line does not itself say which mapping it belongs
 * to.
 */
namespace Quellmoor.Engine.Hosting;

/// <summary>
/// The process's resident memory by what holds it, from its own map (/proc/self/smaps, Linux only):
/// what a player's memory figure is made of, beside the runtime's own counters.
/// </summary>
internal static class MemoryMap
{
    /// <summary>Resident kilobytes per part, largest first; empty where there is no such map.</summary>
    public static List<(string Part, long Kb)> Parts(string smapsPath = "/proc/self/smaps")
    {
        var parts = new Dictionary<string, long>();
        if (!File.Exists(smapsPath)) return [];
        var part = "";
        foreach (var line in File.ReadLines(smapsPath))
        {
            // A header starts with a lowercase hex address, as in "7f12a000-7f12b000 r-xp ...".
            // The detail lines start with a capital letter, so IsHex must not accept A to F.
            if (line.Length > 0 && IsHex(line[0]) && line.Contains('-'))
            {
                part = PartOf(line);
                continue;
            }
            // For "Rss:     1234 kB" the slice drops the first four characters, TrimEnd strips the
            // trailing k and B, and 1234 is left to parse. A line that does not parse is passed
            // over.
            if (line.StartsWith("Rss:", StringComparison.Ordinal) && long.TryParse(line.AsSpan(4).Trim().TrimEnd("kB").Trim(), out var kb))
            {
                parts[part] = parts.GetValueOrDefault(part) + kb;
            }
        }
        return [.. parts.Where(p => p.Value > 0).Select(p => (p.Key, p.Value)).OrderByDescending(p => p.Item2)];
    }

    private static bool IsHex(char c) => c is >= '0' and <= '9' or >= 'a' and <= 'f';

    /// <summary>The part a map line ("addr-addr perms offset dev inode path") belongs to.</summary>
    internal static string PartOf(string mapLine)
    {
        // The limit of six keeps a path containing spaces whole in the last field. An anonymous
        // mapping has only five fields, which gives an empty path.
        var fields = mapLine.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
        var path = fields.Length >= 6 ? fields[5].Trim() : "";
        var name = Path.GetFileName(path);
        if (path.Length == 0) return "anonymous (managed heap, stacks, native arenas)";
        if (path == "[heap]") return "native heap (GL driver, raylib, SQLite)";
        if (path.Contains("doublemapper", StringComparison.Ordinal)) return "compiled code (JIT, stubs)";
        // The first matching test wins, so the order of these checks decides the group. These look
        // at the file name alone, so a directory's name cannot cause a match.
        if (name.Contains("LLVM", StringComparison.Ordinal) || name.Contains("_dri", StringComparison.Ordinal) || name.Contains("gallium", StringComparison.Ordinal)
            || name.StartsWith("libz3", StringComparison.Ordinal) || name.StartsWith("libGL", StringComparison.Ordinal) || name.StartsWith("libglapi", StringComparison.Ordinal)
            || name.StartsWith("libEGL", StringComparison.Ordinal) || name.StartsWith("libdrm", StringComparison.Ordinal))
        {
            return "GL driver code";
        }
        if (path.StartsWith("/SYSV", StringComparison.Ordinal) || path.StartsWith("/dev/shm", StringComparison.Ordinal)) return "shared with the display (window picture)";
        // Has to come before the .dll test below: System.Linq.dll belongs here, and would
        // otherwise be counted among the program's own assemblies.
        if (name.StartsWith("libcoreclr", StringComparison.Ordinal) || name.StartsWith("libclrjit", StringComparison.Ordinal) || name.StartsWith("libSystem.", StringComparison.Ordinal)
            || name.StartsWith("libhostfxr", StringComparison.Ordinal) || name.StartsWith("libhostpolicy", StringComparison.Ordinal)
            || name.StartsWith("System.", StringComparison.Ordinal) || name.StartsWith("Microsoft.", StringComparison.Ordinal) || name.StartsWith("netstandard", StringComparison.Ordinal)
            || name.StartsWith("mscorlib", StringComparison.Ordinal) || name is "dotnet" or "Quellmoor" || name.StartsWith("libicu", StringComparison.Ordinal))
        {
            return "runtime and framework code";
        }
        if (name.EndsWith(".dll", StringComparison.Ordinal)) return "the program's assemblies";
        return "other libraries (libc, X11, raylib, SQLite, ...)";
    }
}
