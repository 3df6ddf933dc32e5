using System.Buffers.Binary;
using System.Text;

namespace Quellmoor.Window.Tests;

/// <summary>
/// The files a single-file program carries after its own code, read as the runtime's host reads
/// them: the manifest's place follows a fixed marker in the host, then each file's offset, size and
/// name. Enough to look inside a release without running it.
/// </summary>
public sealed class SingleFileBundle
{
    // SHA-256 of ".net core bundle", which the host keeps right after the manifest's offset.
    private static readonly byte[] Marker =
    [
        0x8b, 0x12, 0x02, 0xb9, 0x6a, 0x61, 0x20, 0x38, 0x72, 0x7b, 0x93, 0x02, 0x14, 0xd7, 0xa0, 0x32,
        0x13, 0xf5, 0xb9, 0xe6, 0xef, 0xae, 0x33, 0x18, 0xee, 0x3b, 0x2d, 0xce, 0x24, 0xb3, 0x6a, 0xae,
    ];

    private readonly byte[] _program;
    private readonly Dictionary<string, (long Offset, long Size, long Compressed)> _files = new(StringComparer.Ordinal);

    private SingleFileBundle(byte[] program)
    {
        _program = program;
        var marker = program.AsSpan().IndexOf(Marker);
        if (marker < 8) throw new InvalidDataException("not a single-file program: no bundle marker");
        var at = (int)BinaryPrimitives.ReadInt64LittleEndian(program.AsSpan(marker - 8));
        if (at <= 0) throw new InvalidDataException("a single-file host with nothing bundled");
        var major = BinaryPrimitives.ReadUInt32LittleEndian(program.AsSpan(at));
        var count = BinaryPrimitives.ReadInt32LittleEndian(program.AsSpan(at + 8));
        at += 12;
        ReadString(ref at); // the bundle's id
        if (major >= 2) at += 5 * 8; // where the manifests are, and flags: each is an entry below as well
        for (var i = 0; i < count; i++)
        {
            var offset = BinaryPrimitives.ReadInt64LittleEndian(program.AsSpan(at));
            var size = BinaryPrimitives.ReadInt64LittleEndian(program.AsSpan(at + 8));
            var compressed = major >= 6 ? BinaryPrimitives.ReadInt64LittleEndian(program.AsSpan(at + 16)) : 0;
            at += major >= 6 ? 25 : 17; // the sizes and the file's kind
            _files[ReadString(ref at)] = (offset, size, compressed);
        }
    }

    public static SingleFileBundle Read(byte[] program) => new(program);

    public IReadOnlyCollection<string> Names => _files.Keys;

    /// <summary>A bundled text file (the dependency and runtime manifests are stored uncompressed).</summary>
    public string Text(string name)
    {
        var (offset, size, compressed) = _files.TryGetValue(name, out var f) ? f : throw new KeyNotFoundException($"{name} is not in the bundle");
        if (compressed != 0) throw new InvalidDataException($"{name} is stored compressed");
        return Encoding.UTF8.GetString(_program, (int)offset, (int)size);
    }

    private string ReadString(ref int at)
    {
        int length = 0, shift = 0;
        byte b;
        do
        {
            b = _program[at++];
            length |= (b & 0x7F) << shift;
            shift += 7;
        } while (b >= 0x80);
        var text = Encoding.UTF8.GetString(_program, at, length);
        at += length;
        return text;
    }
}
