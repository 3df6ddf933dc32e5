using System.Runtime.InteropServices;

namespace Quellmoor;

/// <summary>
/// What the release needs of the player's machine, measured from the libraries it bundles (raylib's
/// symbol versions on Linux, its build's minimum macOS, its OpenGL 3.3 shaders).
/// </summary>
public static class Requirements
{
    /// <summary>The newest glibc symbol version a bundled library asks for (raylib: hypot, hypotf).</summary>
    public static readonly Version MinimumGlibc = new(2, 35);

    public const string MinimumMacOs = "15.0";

    public static string Text =>
        $"The game needs a 64-bit system with graphics that do OpenGL 3.3: Linux with glibc {MinimumGlibc} or newer "
        + $"(Ubuntu 22.04, Debian 12, Fedora 36 or later), Windows 10 or later, or macOS {MinimumMacOs} or later.";

    /// <summary>Why this Linux cannot run the bundled libraries, or null; checked before raylib loads, which would only crash.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        string? reported;
        try
        {
            reported = Marshal.PtrToStringUTF8(GnuGetLibcVersion());
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return $"this Linux has no GNU C library (glibc); the game is built for glibc {MinimumGlibc} or newer.";
        }
        return GlibcProblem(reported);
    }

    public static string? GlibcProblem(string? reported)
    {
        // A version text this check cannot read is let through: the loader has the last word.
        if (!Version.TryParse(reported, out var version) || version >= MinimumGlibc) return null;
        return $"this Linux has glibc {reported}; the game needs glibc {MinimumGlibc} or newer.";
    }

    [DllImport("libc", EntryPoint = "gnu_get_libc_version")]
    private static extern IntPtr GnuGetLibcVersion();
}
