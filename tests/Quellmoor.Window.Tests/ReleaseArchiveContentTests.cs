/*
 * Opens the release archives of the four runtimes and checks their content as bytes, without
 * starting the game. Entries lists an archive and Extract reads one entry; both branch on the
 * runtime, because Windows comes as a zip and the others as a tar.xz. On top of them, small
 * readers walk the Mach-O, PE, icns and plist formats to find the values the tests compare. The
 * expected values come from Requirements and GameVersion, so archive, readme and code have to
 * agree.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Quellmoor.Contract;

namespace Quellmoor.Window.Tests;

/// <summary>What each archive holds, looked into without running it: what was left out, the notices, the stated requirements, the marks of the download.</summary>
public partial class ReleaseArchiveTests
{
    /// <summary>
    /// The folder that entry names start with, trailing slash included, so a relative path can be
    /// appended directly.
    /// </summary>
    private static string Top(string runtime) => $"quellmoor-{GameVersion.Current}-{runtime}/";

    /// <summary>Every file in an archive with its Unix mode.</summary>
    private static List<(string Name, int Mode)> Entries(string runtime)
    {
        var archive = Archive(runtime);
        if (runtime.StartsWith("win", StringComparison.Ordinal))
        {
            using var zip = ZipFile.OpenRead(archive);
            // A zip made with Unix modes keeps them in the upper 16 bits of the external
            // attributes. The mask drops the file type and leaves the nine permission bits: 0x81A4
            // & 0x1FF is 0x1A4, octal 644.
            return [.. zip.Entries.Where(e => !e.FullName.EndsWith('/')).Select(e => (e.FullName, (e.ExternalAttributes >> 16) & 0x1FF))];
        }
        // The first character of a tar listing line is the entry type, and '-' is a regular file,
        // so folders and links drop out here.
        return [.. Run("tar", "-tvJf", archive).Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => l[0] == '-').Select(l =>
        {
            // Turns the nine permission letters into bits, the leftmost being 1 << 8. For
            // rw-r--r-- that is 256 + 128 + 32 + 4 = 420, octal 644. The name is then cut from the
            // top folder onwards, which leaves out the owner, size and date columns.
            var mode = l[1..10].Select((c, i) => c == '-' ? 0 : 1 << (8 - i)).Sum();
            return (l[l.IndexOf(Top(runtime), StringComparison.Ordinal)..], mode);
        })];
    }

    /// <summary>
    /// The name is the full entry path, top folder included. A zip entry is copied through memory;
    /// a tar entry is unpacked alone into a new temporary folder and read from there.
    /// </summary>
    private static byte[] Extract(string runtime, string name)
    {
        var archive = Archive(runtime);
        if (runtime.StartsWith("win", StringComparison.Ordinal))
        {
            using var zip = ZipFile.OpenRead(archive);
            using var stream = zip.GetEntry(name)!.Open();
            using var copy = new MemoryStream();
            stream.CopyTo(copy);
            return copy.ToArray();
        }
        var dir = ProgramRunner.NewTempDir();
        Run("tar", "-xJf", archive, "-C", dir, name);
        return File.ReadAllBytes(Path.Combine(dir, name));
    }

    /// <summary>The program's file in an archive, which carries the runtime and the assemblies.</summary>
    private static string Program(string runtime) => Top(runtime) + runtime switch
    {
        "win-x64" => "Quellmoor.exe",
        "linux-x64" => "Quellmoor",
        _ => "Quellmoor.app/Contents/MacOS/Quellmoor",
    };

    // What only a debugger, a tracer or a crash dump loads, the alternative collectors, the IIS module and the web UI components.
    private static readonly Regex NeverLoaded = new(
        @"/(lib)?(mscordaccore|mscordbi|coreclrtraceptprovider|clrgc|clrgcexp|createdump)[^/]*$|Microsoft\.DiaSymReader|aspnetcorev2_inprocess|Microsoft\.AspNetCore\.Components");

    /// <summary>
    /// Checks the absences at two depths: the files of the archive, and the files packed inside the
    /// program itself.
    /// </summary>
    [SkippableTheory]
    [InlineData("linux-x64")]
    [InlineData("win-x64")]
    [InlineData("osx-arm64")]
    [InlineData("osx-x64")]
    public void An_archive_leaves_out_what_the_game_never_loads_and_its_notices_are_readable_and_name_what_raylib_carries(string runtime)
    {
        var entries = Entries(runtime);
        Assert.Empty(entries.Where(e => NeverLoaded.IsMatch(e.Name)).Select(e => e.Name));
        // The program is a single file that carries the assemblies, so the archive listing alone
        // would not show them.
        var bundle = SingleFileBundle.Read(Extract(runtime, Program(runtime)));
        // Names in the bundle have no leading slash, while the pattern expects one before a file
        // name.
        Assert.DoesNotContain(bundle.Names, n => NeverLoaded.IsMatch("/" + n));
        Assert.DoesNotMatch(NeverLoaded, bundle.Text("Quellmoor.deps.json").Replace("\"", "/"));
        var texts = entries.Where(e => e.Name.EndsWith(".txt", StringComparison.Ordinal)).ToList();
        Assert.Contains(texts, e => e.Name == Top(runtime) + "THIRD-PARTY-NOTICES.txt");
        // Octal 644: the owner may write, everyone may read.
        Assert.All(texts, e => Assert.True(e.Mode == 0b110_100_100, $"{e.Name} has mode {Convert.ToString(e.Mode, 8)}"));
        var notices = Encoding.UTF8.GetString(Extract(runtime, Top(runtime) + "THIRD-PARTY-NOTICES.txt"));
        foreach (var part in (string[])["GLFW", "miniaudio", "stb_image"]) Assert.Contains(part, notices);
    }

    /// <summary>
    /// Derives each minimum from the binaries themselves and compares it with the stated one, so a
    /// newer library that raises a minimum fails here until Requirements is changed too.
    /// </summary>
    [SkippableFact]
    public void The_requirements_the_game_states_are_those_of_the_libraries_it_bundles()
    {
        // Linux: the newest glibc symbol version any bundled library asks for.
        var linux = Entries("linux-x64").Where(e => e.Name.EndsWith(".so", StringComparison.Ordinal) || e.Name.EndsWith("/Quellmoor", StringComparison.Ordinal)).ToList();
        var dir = ProgramRunner.NewTempDir();
        Run("tar", ["-xJf", Archive("linux-x64"), "-C", dir, .. linux.Select(e => e.Name)]);
        // Latin-1 maps each byte to one character, so a regex can search a binary. The closing NUL
        // makes the match take the whole symbol version. Version compares by number, so 2.17 ranks
        // above 2.9, which a text comparison would turn round.
        var glibc = linux.SelectMany(e => Regex.Matches(Encoding.Latin1.GetString(File.ReadAllBytes(Path.Combine(dir, e.Name))), @"GLIBC_(\d+\.\d+(\.\d+)?)\0"))
            .Select(m => Version.Parse(m.Groups[1].Value)).Max();
        Assert.Equal(Requirements.MinimumGlibc, glibc);

        // macOS: the newest minimum any Mach-O in the bundle was built for, which the plist must say.
        foreach (var runtime in (string[])["osx-arm64", "osx-x64"])
        {
            var macos = Top(runtime) + "Quellmoor.app/Contents/MacOS/";
            // Only the dylibs and the program itself are parsed, since MinimumMacOs expects a
            // Mach-O header.
            var natives = Entries(runtime).Where(e => e.Name.StartsWith(macos, StringComparison.Ordinal) && (e.Name.EndsWith(".dylib", StringComparison.Ordinal) || e.Name == macos + "Quellmoor")).ToList();
            var unpacked = ProgramRunner.NewTempDir();
            Run("tar", ["-xJf", Archive(runtime), "-C", unpacked, Top(runtime) + "Quellmoor.app/Contents/Info.plist", .. natives.Select(e => e.Name)]);
            var newest = natives.Select(e => MinimumMacOs(File.ReadAllBytes(Path.Combine(unpacked, e.Name)))).Max();
            Assert.Equal(Version.Parse(Requirements.MinimumMacOs), newest);
            var plist = System.Xml.Linq.XDocument.Load(Path.Combine(unpacked, Top(runtime), "Quellmoor.app/Contents/Info.plist")).Root!.Element("dict")!.Elements().ToList();
            // A plist dict lists its keys and values as alternating siblings, so the value is the
            // element right after its key. A missing key makes First throw.
            Assert.Equal(Requirements.MinimumMacOs, plist.SkipWhile(e => e.Value != "LSMinimumSystemVersion").Skip(1).First().Value);
        }

        var readme = Encoding.UTF8.GetString(Extract("linux-x64", Top("linux-x64") + "README.txt"));
        Assert.Contains($"glibc {Requirements.MinimumGlibc} or newer", readme);
        // The readme gives only the major macOS version, so 11.0 would appear as "macOS 11 or
        // newer".
        Assert.Contains($"macOS {Version.Parse(Requirements.MinimumMacOs).Major} or newer", readme);
        Assert.Contains("OpenGL 3.3", readme);
    }

    /// <summary>
    /// The load command that states the platform and the minimum system version.
    /// </summary>
    private const uint LcBuildVersion = 0x32;

    /// <summary>
    /// Walks the load commands of a 64-bit little-endian Mach-O file until the one with the build
    /// version. A file without that command gives 0.0, which cannot win the Max over files that
    /// have one.
    /// </summary>
    private static Version MinimumMacOs(byte[] machO)
    {
        // The header is 32 bytes long and holds the number of commands at offset 16; the commands
        // follow directly.
        var count = BinaryPrimitives.ReadUInt32LittleEndian(machO.AsSpan(16));
        var at = 32;
        for (var i = 0; i < count; i++)
        {
            if (BinaryPrimitives.ReadUInt32LittleEndian(machO.AsSpan(at)) == LcBuildVersion)
            {
                var minos = BinaryPrimitives.ReadUInt32LittleEndian(machO.AsSpan(at + 12));
                // The version is packed as major in the upper 16 bits, then one byte each for
                // minor and patch: 0x000D0300 becomes 13.3. The patch byte is left out.
                return new Version((int)(minos >> 16), (int)((minos >> 8) & 0xFF));
            }
            // Each command holds its own total size in its second word, so commands of unknown
            // type can be stepped over.
            at += (int)BinaryPrimitives.ReadUInt32LittleEndian(machO.AsSpan(at + 4));
        }
        return new Version(0, 0);
    }

    [SkippableFact]
    public void The_archives_come_with_their_checksums()
    {
        var sums = Path.Combine(ReleaseDir(), "SHA256SUMS");
        ProgramRunner.Require(File.Exists(sums), $"no SHA256SUMS in {ReleaseDir()}: build the archives with scripts/release.sh {GameVersion.Current}");
        var lines = File.ReadAllLines(sums);
        foreach (var runtime in (string[])["linux-x64", "win-x64", "osx-arm64", "osx-x64"])
        {
            var archive = Archive(runtime);
            using var file = File.OpenRead(archive);
            // The line must match whole: lower-case hex, two spaces and the bare file name, the
            // form sha256sum -c reads.
            Assert.Contains($"{Convert.ToHexStringLower(SHA256.HashData(file))}  {Path.GetFileName(archive)}", lines);
        }
    }

    [SkippableFact]
    public void The_windows_executable_names_the_game_in_its_version_and_its_manifest_asks_for_each_monitor_s_resolution()
    {
        var exe = Extract("win-x64", Top("win-x64") + "Quellmoor.exe");
        Assert.Equal("Quellmoor.exe", VersionString(exe, "OriginalFilename"));
        Assert.Equal("Quellmoor.exe", VersionString(exe, "InternalName"));
        Assert.Equal("Quellmoor", VersionString(exe, "ProductName"));
        Assert.Equal(GameVersion.Current, VersionString(exe, "ProductVersion"));
        Assert.Matches(@"^Copyright © \d{4} .*Quellmoor", VersionString(exe, "LegalCopyright"));
        var text = Encoding.UTF8.GetString(exe);
        // The manifest lies in the executable as plain text. The 11 is the length of the closing
        // tag, which the slice keeps.
        var manifest = text[text.IndexOf("<assembly ", StringComparison.Ordinal)..(text.IndexOf("</assembly>", StringComparison.Ordinal) + 11)];
        Assert.Contains("name=\"Quellmoor.Game\"", manifest);
        Assert.Contains(">PerMonitorV2", manifest);
    }

    /// <summary>A value of the executable's version resource (UTF-16: the key, its padding, the value).</summary>
    private static string? VersionString(byte[] exe, string key)
    {
        // The key ends in a NUL and may be padded to a four-byte boundary, hence one or more NULs
        // before the value. An absent key gives null, which fails the comparison in the test.
        var m = Regex.Match(Encoding.Unicode.GetString(VersionResource(exe)), Regex.Escape(key) + "\0+([^\0]+)\0");
        return m.Success ? m.Groups[1].Value : null;
    }

    /// <summary>
    /// The version resource Windows shows (type 16, id 1), found through the resource directory: the
    /// runtime inside the program carries other version blocks (its debugging library's) as plain data.
    /// </summary>
    private static byte[] VersionResource(byte[] exe)
    {
        int I32(int at) => BinaryPrimitives.ReadInt32LittleEndian(exe.AsSpan(at));
        int U16(int at) => BinaryPrimitives.ReadUInt16LittleEndian(exe.AsSpan(at));
        // Offset 0x3C of the file holds the position of the PE signature. The optional header
        // follows after 4 signature bytes and a 20-byte file header, and the section table follows
        // the optional header, whose size is stored at pe + 20.
        var pe = I32(0x3C);
        var optional = pe + 24;
        var headers = optional + U16(pe + 20);
        // Turns an address in the loaded image into a position in the file by finding the section
        // that covers it. With a section loaded at 0x5000 and stored at 0x3400, address 0x5010
        // lies at 0x3410.
        int FileOffset(int rva)
        {
            for (var at = headers; at < headers + 40 * U16(pe + 6); at += 40)
            {
                if (rva >= I32(at + 12) && rva < I32(at + 12) + I32(at + 8)) return rva - I32(at + 12) + I32(at + 20);
            }
            throw new InvalidDataException($"no section holds {rva:x}");
        }
        var root = FileOffset(I32(optional + 112 + 2 * 8)); // data directory 2 of a 64-bit header
        // One level of the directory: the entry with this id (or, for -1, the first), as an offset from the root.
        int Entry(int directory, int id)
        {
            // A directory has a 16-byte header ending in the counts of named and numbered entries,
            // then 8 bytes per entry. The top bit of an entry's offset only marks a subdirectory,
            // so it is masked off.
            for (var at = directory + 16; at < directory + 16 + 8 * (U16(directory + 12) + U16(directory + 14)); at += 8)
            {
                if (id == -1 || I32(at) == id) return I32(at + 4) & 0x7FFFFFFF;
            }
            throw new InvalidDataException($"no resource {id}");
        }
        // The tree has three levels: type, id, language. Any language will do, so the first is
        // taken.
        var language = root + Entry(root + Entry(root + Entry(root, 16), 1), -1);
        // The leaf holds an image address and a size. Unlike the directory offsets, the address is
        // not relative to the root and has to go through FileOffset.
        return exe.AsSpan(FileOffset(I32(language)), I32(language + 4)).ToArray();
    }

    [SkippableFact]
    public void The_mac_icon_holds_every_size_at_one_and_two_pixels_per_point_up_to_1024()
    {
        var icns = Extract("osx-arm64", Top("osx-arm64") + "Quellmoor.app/Contents/Resources/quellmoor.icns");
        var sizes = new Dictionary<string, int>();
        // After the 8-byte file header, each entry starts with a four-letter type and a big-endian
        // length that includes these 8 bytes, so adding it lands on the next entry.
        for (var at = 8; at < icns.Length; at += BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(at + 4)))
        {
            // The entries are read as PNG: 8 bytes of signature and 8 of chunk length and type
            // come before the width.
            sizes[Encoding.ASCII.GetString(icns, at, 4)] = BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(at + 8 + 16));
        }
        // 16, 32, 128, 256 and 512 points, each also "@2x".
        Assert.Equal(1024, sizes["ic10"]);
        Assert.Equal((16, 32, 32, 64, 128, 256, 256, 512, 512), (sizes["icp4"], sizes["ic11"], sizes["icp5"], sizes["ic12"], sizes["ic07"], sizes["ic13"], sizes["ic08"], sizes["ic14"], sizes["ic09"]));
    }
}
