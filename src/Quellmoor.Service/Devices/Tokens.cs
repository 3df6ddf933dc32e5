/*
 * Creates bearer tokens, reads them from a header and hashes them, so that the devices table
 * stores and is searched by the hash alone.
 */
using System.Security.Cryptography;
using System.Text;

namespace Quellmoor.Service.Devices;

public static class Tokens
{
    /// <summary>
    /// 32 random bytes give 43 characters once the single '=' of padding is cut.
    /// </summary>
    public static string New() => Base64Url(RandomNumberGenerator.GetBytes(32));

    public static string Hash(string token) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    /// <summary>The token of an "Authorization" value ("bearer TOKEN", any letter case, or the bare token).</summary>
    public static string? FromAuthorization(string? header)
    {
        var value = header?.Trim();
        if (string.IsNullOrEmpty(value))
        {
            return null;
        }
        if (value.StartsWith("bearer ", StringComparison.OrdinalIgnoreCase))
        {
            value = value[7..].Trim();
        }
        // A value over 256 characters counts as no token.
        return value.Length is > 0 and <= 256 ? value : null;
    }

    private static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
