using System.Globalization;
using System.Text;

namespace Quellmoor.Service.Infrastructure;

public static class Validate
{
    public const int MaxDeviceIdLength = 128;
    public const int MaxUserNameLength = 32;

    /// <summary>A device id: plain text without blanks at either end, which would name a second device that looks the same.</summary>
    public static bool IsDeviceId(string? value) =>
        !string.IsNullOrWhiteSpace(value) && value.Length <= MaxDeviceIdLength && IsPlainText(value)
        && !char.IsWhiteSpace(value[0]) && !char.IsWhiteSpace(value[^1]);

    public const int MinDeviceSecretLength = 16;
    public const int MaxDeviceSecretLength = 256;

    /// <summary>A device secret: visible ASCII, long enough not to be guessed.</summary>
    public static bool IsDeviceSecret(string? value) =>
        value is { Length: >= MinDeviceSecretLength and <= MaxDeviceSecretLength } && value.All(c => c is > ' ' and < '\x7f');

    /// <summary>
    /// A name shown to other players: trimmed, at most 32 characters as a player counts them, printable, with at least one character
    /// that shows; stored in its composed (NFC) form so that one name has one spelling.
    /// </summary>
    public static string? UserName(string? value)
    {
        var name = value?.Trim();
        if (string.IsNullOrEmpty(name) || !IsPlainText(name))
        {
            return null;
        }
        var shows = false;
        foreach (var rune in name.EnumerateRunes())
        {
            var category = Rune.GetUnicodeCategory(rune);
            if (IsNoncharacter(rune.Value) || category is UnicodeCategory.Format or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned)
            {
                return null;
            }
            shows |= Shows(rune, category);
        }
        if (!shows)
        {
            return null;
        }
        name = name.Normalize(NormalizationForm.FormC);
        // Counted as a player sees characters: an accented letter or an emoji is one.
        return new StringInfo(name).LengthInTextElements > MaxUserNameLength ? null : name;
    }

    // Letters, digits, symbols and punctuation, less the fillers that are letters or symbols drawn blank.
    private static bool Shows(Rune rune, UnicodeCategory category) =>
        rune.Value is not (0x115F or 0x1160 or 0x3164 or 0xFFA0 or 0x2800)
        && category is not (UnicodeCategory.SpaceSeparator or UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark);

    private static bool IsNoncharacter(int codePoint) => codePoint is >= 0xFDD0 and <= 0xFDEF || (codePoint & 0xFFFE) == 0xFFFE;

    private static bool IsPlainText(string value)
    {
        for (var i = 0; i < value.Length; i++)
        {
            var c = value[i];
            if (char.IsControl(c) || c is '\u2028' or '\u2029' or '\u200E' or '\u200F' or (>= '\u202A' and <= '\u202E') or (>= '\u2066' and <= '\u2069'))
            {
                return false;
            }
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 >= value.Length || !char.IsLowSurrogate(value[i + 1]))
                {
                    return false;
                }
                i++;
            }
            else if (char.IsLowSurrogate(c))
            {
                return false;
            }
        }
        return true;
    }
}
