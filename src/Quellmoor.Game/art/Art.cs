using System.Numerics;
using Quellmoor.Engine;

namespace Quellmoor.Game;

/// <summary>The four looks of the battle scenes.</summary>
public enum Look { Meadow, Forest, Snow, SnowNight }

/// <summary>
/// Every picture of the game, drawn in code. World sprites are in world units around the object's
/// position (y up); a sprite meant to be tinted (balloons) is drawn white so the renderer's colour shows.
/// </summary>
public static partial class Art
{
    /// <summary>Sky, distant layers and scenery behind the battlefield, built as objects under the parent.</summary>
    public static void Backdrop(Look look, Transform parent, (Vector2 Min, Vector2 Max) view)
    {
        var sky = new GameObject("Sky");
        sky.Transform.SetParent(parent);
        sky.Transform.LocalPosition = new Vector3((view.Min + view.Max) / 2, 0);
        var size = view.Max - view.Min;
        sky.AddComponent<SpriteRenderer>().Sprite = new Sprite("sky", size, (d, tint) =>
            d.Gradient(-size.X / 2, size.Y / 2, size.X, -size.Y, SkyTop(look), SkyBottom(look)));
        sky.GetComponent<SpriteRenderer>()!.SortingOrder = -100;
    }

    public static Color SkyTop(Look look) => look switch
    {
        Look.Forest => Color.Hex(0x4F8FBF),
        Look.Snow => Color.Hex(0x9CB8D6),
        Look.SnowNight => Color.Hex(0x0B1430),
        _ => Color.Hex(0x5AA8E6),
    };

    public static Color SkyBottom(Look look) => look switch
    {
        Look.Forest => Color.Hex(0xCFE8D0),
        Look.Snow => Color.Hex(0xEEF3F8),
        Look.SnowNight => Color.Hex(0x3A4C7A),
        _ => Color.Hex(0xDDF1FF),
    };

    public static Sprite Ground(Look look, Vector2 size) => Box("ground", size, look is Look.Snow or Look.SnowNight ? Color.Hex(0xE9EEF5) : Color.Hex(0x5C9E3A));

    public static Sprite Ridge(Look look, Vector2 size) => Box("ridge", size, look is Look.Snow or Look.SnowNight ? Color.Hex(0xC9D3E0) : Color.Hex(0x7A5A3A));

    public static Sprite Tower(Look look, Vector2 size) => Box("tower", size, Color.Hex(0x8C8C94));

    public static Sprite Lift(Vector2 size) => Box("lift", size, Color.Hex(0x6B4A2B));

    public static Sprite Ladder(Vector2 size) => Box("ladder", size, Color.Hex(0x8B5A2B).WithAlpha(0.8f));

    public static Sprite Rung(Vector2 size) => Box("rung", size, Color.Hex(0xA0703A));

    public static Sprite Balloon(float radius) => new("balloon", new Vector2(radius * 2, radius * 3.2f), (d, tint) =>
    {
        d.Line(new Vector2(0, -radius), new Vector2(0, -radius * 2.6f), 0.04f, Color.Hex(0xEEEEEE));
        d.Ellipse(Vector2.Zero, radius * 0.9f, radius, tint);
    });

    public static Sprite Arrow(string arrowType) => Box("arrow " + arrowType, new Vector2(1.6f, 0.12f), ArrowColor(arrowType));

    public static Color ArrowColor(string arrowType) => arrowType switch
    {
        "Stone Arrow" => Color.Hex(0x9A9A9A),
        "Iron Arrow" => Color.Hex(0x6E7B85),
        "Steel Arrow" => Color.Hex(0xB8C6D1),
        "Silver Arrow" => Color.Hex(0xE0E6EE),
        "Gold Arrow" => Color.Hex(0xFFC83D),
        _ => Color.Hex(0x9B6B3D),
    };

    /// <summary>"fire", "frost" or "stone".</summary>
    public static Sprite SkillArrow(string skill) => Box("skill arrow " + skill, new Vector2(1.8f, 0.18f), skill switch
    {
        "fire" => Color.Hex(0xFF6A1A),
        "frost" => Color.Hex(0x7FD8FF),
        _ => Color.Hex(0x8A7F74),
    });

    public static Sprite Axe() => Box("axe", new Vector2(0.6f, 0.6f), Color.Hex(0x555555));

    public static Sprite Stone(float radius) => new("stone", new Vector2(radius * 2), (d, tint) => d.Circle(Vector2.Zero, radius, Color.Hex(0x77706A)));

    /// <summary>Adds the archer's layered figure and an animator with the states "Idle", "Shot" and "Die".</summary>
    public static Figure ArcherFigure(GameObject go)
    {
        var f = go.AddComponent<Figure>();
        f.Size = new Vector2(1.6f, 2.6f);
        f.Add(new FigurePart("body", Box("archer", new Vector2(0.9f, 2.2f), Color.Hex(0x2E6B3F)), Vector2.Zero));
        var a = go.AddComponent<Animator>();
        foreach (var s in new[] { "Idle", "Shot", "Die" })
        {
            a.AddState(new AnimationClip(s, 0.4f, s == "Idle", (_, _) => { }, s == "Shot" ? "Idle" : null));
        }
        a.Play("Idle");
        return f;
    }

    /// <summary>Adds an enemy's layered figure and an animator with the states "Walk", "Idle" and "Die".</summary>
    public static Figure EnemyFigure(GameObject go, Look look)
    {
        var f = go.AddComponent<Figure>();
        f.Size = new Vector2(1.4f, 2.2f);
        f.Add(new FigurePart("body", Box("enemy", new Vector2(0.9f, 1.8f), Color.Hex(0x8E3B2E)), Vector2.Zero));
        var a = go.AddComponent<Animator>();
        foreach (var s in new[] { "Walk", "Idle", "Die" })
        {
            a.AddState(new AnimationClip(s, 0.6f, s != "Die", (_, _) => { }));
        }
        return f;
    }

    // Particle presets: each configures a system for one named effect.
    public static void BalloonBlast(ParticleSystem ps) => Preset(ps, 24, Color.Hex(0xFFFFFF), 0.5f);
    public static void HitSpark(ParticleSystem ps) => Preset(ps, 10, Color.Hex(0xFFF2A8), 0.25f);
    public static void FireBurst(ParticleSystem ps) => Preset(ps, 40, Color.Hex(0xFF7A1A), 0.7f);
    public static void FireArea(ParticleSystem ps) => Preset(ps, 0, Color.Hex(0xFF5A10), 5f, rate: 60);
    public static void FrostWave(ParticleSystem ps) => Preset(ps, 120, Color.Hex(0xBFEFFF), 1.2f);
    public static void StoneBurst(ParticleSystem ps) => Preset(ps, 30, Color.Hex(0x8A8178), 0.7f);
    public static void StoneDust(ParticleSystem ps) => Preset(ps, 0, Color.Hex(0xB0A698), 10f, rate: 20);

    private static void Preset(ParticleSystem ps, int burst, Color color, float duration, float rate = 0)
    {
        ps.Burst = burst;
        ps.Rate = rate;
        ps.Duration = duration;
        ps.StartColor = color;
        ps.EndColor = color.WithAlpha(0);
    }

    /// <summary>
    /// Interface pictures, drawn in a unit box around the centre (y up): "fire", "frost", "stone", "coin",
    /// "star", "star_empty", "pause", "play", "up", "down", "bow", "enemy", "balloon", "speed", "multishot",
    /// "damage", "lock", "home", "retry", "next", "sound", "music", "close".
    /// </summary>
    public static Sprite Icon(string name)
    {
        var c = name switch
        {
            "fire" => Color.Hex(0xFF6A1A),
            "frost" => Color.Hex(0x7FD8FF),
            "stone" => Color.Hex(0x8A7F74),
            "coin" or "star" => Color.Hex(0xFFC83D),
            _ => Color.Hex(0xEEEEEE),
        };
        return new("icon " + name, Vector2.One, (d, tint) => d.Circle(Vector2.Zero, 0.45f, c.Multiply(tint)));
    }

    private static Sprite Box(string name, Vector2 size, Color color) =>
        new(name, size, (d, tint) => d.Rect(-size.X / 2, -size.Y / 2, size.X, size.Y, color.Multiply(tint)));
}
