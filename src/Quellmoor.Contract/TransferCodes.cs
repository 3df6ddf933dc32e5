namespace Quellmoor.Contract;

/// <summary>
/// The code that moves an account to another computer: 12 characters of Crockford's base 32 (60 bits),
/// shown in groups of four. Reading forgives what people mistype: letter case, spaces and dashes, and
/// the look-alikes O, I and L for 0, 1 and 1.
/// </summary>
public static class TransferCodes
{
    public const string Alphabet = "0123456789ABCDEFGHJKMNPQRSTVWXYZ";
    public const int Length = 12;
    public const int GroupSize = 4;
    public static readonly TimeSpan ValidFor = TimeSpan.FromHours(24);

    /// <summary>A code from 60 random bits, without separators.</summary>
    public static string FromBits(ulong bits)
    {
        Span<char> code = stackalloc char[Length];
        for (var i = Length - 1; i >= 0; i--)
        {
            code[i] = Alphabet[(int)(bits & 31)];
            bits >>= 5;
        }
        return new string(code);
    }

    /// <summary>The code as a player types it read back to its 12 characters; null when it cannot be one.</summary>
    public static string? Normalize(string? typed)
    {
        if (typed is null || typed.Length > 64)
        {
            return null;
        }
        Span<char> code = stackalloc char[Length];
        var n = 0;
        foreach (var c in typed)
        {
            if (c is ' ' or '-')
            {
                continue;
            }
            var upper = char.ToUpperInvariant(c) switch
            {
                'O' => '0',
                'I' or 'L' => '1',
                var other => other,
            };
            if (n == Length || Alphabet.IndexOf(upper) < 0)
            {
                return null;
            }
            code[n++] = upper;
        }
        return n == Length ? new string(code) : null;
    }

    /// <summary>"ABCD-EFGH-JKMN": how the code is shown.</summary>
    public static string Grouped(string code) =>
        string.Join('-', Enumerable.Range(0, (code.Length + GroupSize - 1) / GroupSize).Select(i => code.Substring(i * GroupSize, Math.Min(GroupSize, code.Length - i * GroupSize))));
}
