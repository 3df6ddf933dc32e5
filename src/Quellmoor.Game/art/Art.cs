using System.Numerics;

namespace Quellmoor.Game;

/// <summary>The four looks of the battle scenes.</summary>
public enum Look { Meadow, Forest, Snow, SnowNight }

/// <summary>
/// Every picture of the game, drawn in code. World sprites are in world units around the object's
/// position (y up); a sprite meant to be tinted (balloons) is drawn white so the renderer's colour shows.
/// Backdrops live in Backdrops.cs, scenery in Scenery.cs, arrows, axes and stones in Projectiles.cs,
/// characters in Figures.cs, particles in Effects.cs and interface pictures in Icons.cs.
/// </summary>
public static partial class Art
{
    private static readonly Color Wood = Color.Hex(0xA8743F);
    private static readonly Color WoodDark = Color.Hex(0x6B4424);
    private static readonly Color WoodLight = Color.Hex(0xC99A5E);
    private static readonly Color Outline = Color.Hex(0x2B1D14);
    private static readonly Color Rope = Color.Hex(0xD9C49A);
    private static readonly Color RopeDark = Color.Hex(0x9C8660);

    /// <summary>Seconds since the world started, for waving flags and flickering flames; 0 outside a world.</summary>
    internal static float Clock() => World.HasCurrent ? (float)World.Current.Time.UnscaledTime : 0f;

    public static Color SkyTop(Look look) => Palette(look).SkyTop;

    public static Color SkyBottom(Look look) => Palette(look).SkyBottom;

    /// <summary>The metal of an arrow's head, by arrow type; wood for the wooden arrow.</summary>
    public static Color ArrowColor(string arrowType) => arrowType switch
    {
        "Stone Arrow" => Color.Hex(0x8E8A84),
        "Iron Arrow" => Color.Hex(0x5F6B75),
        "Steel Arrow" => Color.Hex(0xB8C6D1),
        "Silver Arrow" => Color.Hex(0xE4EAF2),
        "Gold Arrow" => Color.Hex(0xFFC83D),
        _ => Color.Hex(0x9B6B3D),
    };

    /// <summary>
    /// A balloon's colour from three uniform numbers: any hue but the yellows and greens of the
    /// pines and meadows (50° to 170°), bright and well saturated, so no balloon melts into a backdrop.
    /// </summary>
    public static Color BalloonColor(float hue, float saturation, float value)
    {
        const float greenFrom = 50f;
        const float greenSpan = 120f;
        var h = hue * (360f - greenSpan);
        if (h >= greenFrom) h += greenSpan;
        return FromHsv(h, 0.55f + 0.4f * saturation, 0.82f + 0.18f * value);
    }

    /// <summary>A fresh balloon colour from the game's random numbers.</summary>
    public static Color RandomBalloonColor() =>
        BalloonColor(Engine.Core.Random.Range(0f, 1f), Engine.Core.Random.Range(0f, 1f), Engine.Core.Random.Range(0f, 1f));

    private static Color FromHsv(float h, float s, float v)
    {
        var c = v * s;
        var x = c * (1 - MathF.Abs(h / 60f % 2 - 1));
        var m = v - c;
        var (r, g, b) = (h % 360f) switch
        {
            < 60 => (c, x, 0f),
            < 120 => (x, c, 0f),
            < 180 => (0f, c, x),
            < 240 => (0f, x, c),
            < 300 => (x, 0f, c),
            _ => (c, 0f, x),
        };
        return Color.FromFloats(r + m, g + m, b + m, 1f);
    }

    /// <summary>The colours of one look, shared by its backdrop, ground, ridge and raiders.</summary>
    public sealed record LookPalette(
        Color SkyTop, Color SkyBottom,
        Color Far, Color Mid, Color Near,
        Color Foliage, Color FoliageLight, Color Trunk,
        Color Turf, Color TurfLight, Color Soil, Color SoilDark,
        Color Rock, Color RockLight, Color RockDark,
        Color Stone, Color StoneDark, Color Mortar,
        Color Ink, bool Snowy, bool Night);

    public static LookPalette Palette(Look look) => look switch
    {
        Look.Forest => ForestPalette,
        Look.Snow => SnowPalette,
        Look.SnowNight => NightPalette,
        _ => MeadowPalette,
    };

    private static readonly LookPalette MeadowPalette = new(
        Color.Hex(0x3E94E0), Color.Hex(0xCFEBFF),
        Color.Hex(0xA4CFB4), Color.Hex(0x78BE5E), Color.Hex(0x58A543),
        Color.Hex(0x3E8C36), Color.Hex(0x6CBF4A), Color.Hex(0x7A5232),
        Color.Hex(0x62B840), Color.Hex(0x8FD658), Color.Hex(0x8C5C36), Color.Hex(0x6A4328),
        Color.Hex(0xA0805E), Color.Hex(0xC29E76), Color.Hex(0x6E5238),
        Color.Hex(0xA7A4A0), Color.Hex(0x7E7A76), Color.Hex(0x8F8B86),
        Color.Hex(0x2A2118), false, false);

    private static readonly LookPalette ForestPalette = new(
        Color.Hex(0x5A9CB6), Color.Hex(0xDCEBC6),
        Color.Hex(0x8FB39A), Color.Hex(0x557F60), Color.Hex(0x35603F),
        Color.Hex(0x2C5A36), Color.Hex(0x4C8A4A), Color.Hex(0x5A3D26),
        Color.Hex(0x3F8A3A), Color.Hex(0x67AE4C), Color.Hex(0x5E4128), Color.Hex(0x45301E),
        Color.Hex(0x776A5C), Color.Hex(0x978978), Color.Hex(0x4E453C),
        Color.Hex(0x8E9088), Color.Hex(0x6A6C64), Color.Hex(0x767870),
        Color.Hex(0x1E1A14), false, false);

    private static readonly LookPalette SnowPalette = new(
        Color.Hex(0x6C9ACD), Color.Hex(0xE2ECF6),
        Color.Hex(0xAFC3DB), Color.Hex(0xDDE7F2), Color.Hex(0xEEF3F9),
        Color.Hex(0x355A55), Color.Hex(0x4D7A70), Color.Hex(0x5C4535),
        Color.Hex(0xF6F9FD), Color.Hex(0xFFFFFF), Color.Hex(0x8A93A6), Color.Hex(0x6A7388),
        Color.Hex(0x8C96A6), Color.Hex(0xAEB8C8), Color.Hex(0x5E6778),
        Color.Hex(0xA9AEB8), Color.Hex(0x80858F), Color.Hex(0x9297A1),
        Color.Hex(0x232836), true, false);

    private static readonly LookPalette NightPalette = new(
        Color.Hex(0x070D26), Color.Hex(0x2E4476),
        Color.Hex(0x34466F), Color.Hex(0x5A6E9E), Color.Hex(0x7487B8),
        Color.Hex(0x18263F), Color.Hex(0x273A58), Color.Hex(0x3A2E2A),
        Color.Hex(0xB4C4E6), Color.Hex(0xD4E0F6), Color.Hex(0x4A5676), Color.Hex(0x36405C),
        Color.Hex(0x4D5875), Color.Hex(0x68749A), Color.Hex(0x323A52),
        Color.Hex(0x6A7390), Color.Hex(0x4C546E), Color.Hex(0x5A627C),
        Color.Hex(0x0E1220), true, true);
}
