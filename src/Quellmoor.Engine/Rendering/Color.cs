/*
 * Holds an 8-bit RGBA colour as an immutable value; its operations return new colours, and float
 * input is rounded and clamped by ToByte.
 */
namespace Quellmoor.Engine.Rendering;

public readonly record struct Color(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color White = new(255, 255, 255);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Gray = new(128, 128, 128);

    /// <summary>From components 0..1, as game code picks random colours.</summary>
    public static Color FromFloats(float r, float g, float b, float a = 1f) =>
        new(ToByte(r), ToByte(g), ToByte(b), ToByte(a));

    /// <summary>
    /// Each cast keeps the low eight bits, so 0x87CEEB becomes (135, 206, 235).
    /// </summary>
    public static Color Hex(uint rgb, byte a = 255) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, a);

    public float Rf => R / 255f;
    public float Gf => G / 255f;
    public float Bf => B / 255f;
    public float Af => A / 255f;

    public Color WithAlpha(float a) => this with { A = ToByte(a) };

    /// <summary>
    /// White leaves a colour as it is; 128 by 128 gives 64, as the integer division drops the
    /// fraction.
    /// </summary>
    public Color Multiply(Color tint) => new((byte)(R * tint.R / 255), (byte)(G * tint.G / 255), (byte)(B * tint.B / 255), (byte)(A * tint.A / 255));

    public Color Lerp(Color to, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new((byte)(R + (to.R - R) * t), (byte)(G + (to.G - G) * t), (byte)(B + (to.B - B) * t), (byte)(A + (to.A - A) * t));
    }

    public Color Darker(float k = 0.7f) => new((byte)(R * k), (byte)(G * k), (byte)(B * k), A);
    /// <summary>
    /// The white takes this colour's alpha first, so the blend leaves alpha unchanged.
    /// </summary>
    public Color Lighter(float k = 0.3f) => Lerp(White with { A = A }, k);

    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);
}
