namespace Quellmoor.Service.Infrastructure;

public static class Validate
{
    public const int MaxDeviceIdLength = 128;
    public const int MaxUserNameLength = 32;

    public static bool IsDeviceId(string? value) =>
        !string.IsNullOrWhiteSpace(value) && value.Length <= MaxDeviceIdLength && IsPlainText(value);

    /// <summary>A name shown to other players: trimmed, short, printable.</summary>
    public static string? UserName(string? value)
    {
        var name = value?.Trim();
        return string.IsNullOrEmpty(name) || name.Length > MaxUserNameLength || !IsPlainText(name) ? null : name;
    }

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
