using System.Numerics;

namespace Quellmoor.Game;

public static partial class Art
{
    // Particle presets: each configures a system for one named effect. Where one colour is not enough,
    // a preset hangs extra systems on child objects; they play and stop with their parent.

    /// <summary>Rubber shreds and confetti.</summary>
    public static void BalloonBlast(ParticleSystem ps)
    {
        Configure(ps, burst: 14, duration: 0.05f, life: new(0.3f, 0.8f), speed: new(3f, 7f), gravity: -9f,
            size: (0.17f, 0.05f), from: Color.Hex(0xF4F4F4), to: Color.Hex(0xC8C8C8).WithAlpha(0));
        Child(ps, "Confetti A", c => Configure(c, 8, 0.05f, new(0.5f, 0.8f), new(2f, 6f), -5f, (0.11f, 0.08f), Color.Hex(0xFF4F6A), Color.Hex(0xFF4F6A).WithAlpha(0)));
        Child(ps, "Confetti B", c => Configure(c, 8, 0.05f, new(0.5f, 0.8f), new(2f, 6f), -5f, (0.11f, 0.08f), Color.Hex(0xFFD23A), Color.Hex(0xFFD23A).WithAlpha(0)));
        Child(ps, "Confetti C", c => Configure(c, 8, 0.05f, new(0.5f, 0.8f), new(2f, 6f), -5f, (0.11f, 0.08f), Color.Hex(0x4FC8FF), Color.Hex(0x4FC8FF).WithAlpha(0)));
    }

    public static void HitSpark(ParticleSystem ps) =>
        Configure(ps, 12, 0.05f, new(0.1f, 0.28f), new(3f, 7f), -3f, (0.13f, 0.02f), Color.Hex(0xFFF6C0), Color.Hex(0xFF8A2A).WithAlpha(0));

    /// <summary>A short explosion of flame with smoke rising after it.</summary>
    public static void FireBurst(ParticleSystem ps)
    {
        Configure(ps, 60, 0.1f, new(0.3f, 1.0f), new(3f, 9f), 3f, (0.75f, 0.15f), Color.Hex(0xFFD23A), Color.Hex(0xE0401A).WithAlpha(0));
        ps.EmitRadius = 0.5f;
        Child(ps, "Smoke", c =>
        {
            Configure(c, 18, 0.1f, new(0.6f, 1.1f), new(0.5f, 2.5f), 1.5f, (0.45f, 1.0f), Color.Hex(0x5A5048).WithAlpha(0.55f), Color.Hex(0x8A8078).WithAlpha(0));
            c.EmitRadius = 0.6f;
            c.SortingOrder = ps.SortingOrder - 1;
        });
        Child(ps, "Sparks", c => Configure(c, 24, 0.05f, new(0.3f, 0.7f), new(6f, 12f), -9f, (0.15f, 0.04f), Color.Hex(0xFFF6C0), Color.Hex(0xFF6A1A).WithAlpha(0)));
    }

    /// <summary>
    /// Flames that fill a circle and keep going; <see cref="FireAreaView"/> sets the circle to the
    /// area that burns, frame by frame, so nothing is drawn where nothing burns.
    /// </summary>
    public static void FireArea(ParticleSystem ps)
    {
        Configure(ps, 10, 5f, new(0.3f, 0.65f), new(0.2f, 0.9f), 1.6f, (0.42f, 0.03f), Color.Hex(0xFFF0A0), Color.Hex(0xE0401A).WithAlpha(0));
        ps.Looping = true;
        ps.Rate = 40;
        ps.EmitRadius = 0.2f;
        ps.MaxParticles = 900;
        // Deep red tongues at the base, behind the bright flames.
        Child(ps, "Embers", c =>
        {
            Configure(c, 6, 5f, new(0.4f, 0.8f), new(0.1f, 0.5f), 0.6f, (0.65f, 0.2f), Color.Hex(0xF0641E).WithAlpha(0.9f), Color.Hex(0x8A1A0A).WithAlpha(0));
            c.Looping = true;
            c.Rate = 15;
            c.EmitRadius = 0.2f;
            c.MaxParticles = 500;
            c.SortingOrder = ps.SortingOrder - 1;
        });
    }

    /// <summary>The burning ground of a fire area: a unit disc, scaled to the area.</summary>
    public static Sprite FireGlow() => new("fire glow", Vector2.One, (d, tint) =>
    {
        d.Circle(Vector2.Zero, 0.5f, Color.Hex(0xE0401A).WithAlpha(0.28f).Multiply(tint), 40);
        d.Circle(Vector2.Zero, 0.36f, Color.Hex(0xFF8A2A).WithAlpha(0.22f).Multiply(tint), 36);
        d.Circle(Vector2.Zero, 0.2f, Color.Hex(0xFFD23A).WithAlpha(0.2f).Multiply(tint), 28);
    });

    /// <summary>
    /// An icy burst over the whole battlefield, then snowflakes drifting down for the 5 seconds the
    /// frost lasts (the archer stops them sooner when the frost ends sooner).
    /// </summary>
    public static void FrostWave(ParticleSystem ps)
    {
        Configure(ps, 340, 5f, new(1.0f, 2.2f), new(0.5f, 2f), -1.2f, (0.26f, 0.08f), Color.Hex(0xF2FCFF), Color.Hex(0x7FD8FF).WithAlpha(0));
        ps.Rate = 90;
        ps.Direction = 270;
        ps.Spread = 40;
        // From the sky above the ridge, wide enough to reach the ladder.
        ps.EmitBox = new Vector2(56f, 24f);
        ps.MaxParticles = 500;
        Child(ps, "Frost Ring", c =>
        {
            Configure(c, 90, 0.05f, new(0.4f, 0.9f), new(8f, 16f), 0f, (0.45f, 0.1f), Color.Hex(0xBFEFFF), Color.Hex(0xFFFFFF).WithAlpha(0));
            c.MaxParticles = 120;
        });
    }

    /// <summary>Rock chips and a puff of dust.</summary>
    public static void StoneBurst(ParticleSystem ps)
    {
        Configure(ps, 30, 0.05f, new(0.4f, 1.0f), new(3f, 7f), -12f, (0.24f, 0.1f), Color.Hex(0x8A8178), Color.Hex(0x5A534C).WithAlpha(0));
        ps.Direction = 90;
        ps.Spread = 80;
        Child(ps, "Dust", c =>
        {
            Configure(c, 20, 0.05f, new(0.5f, 1.0f), new(0.5f, 2f), 0.5f, (0.4f, 0.9f), Color.Hex(0xC8BCA8).WithAlpha(0.6f), Color.Hex(0xC8BCA8).WithAlpha(0));
            c.EmitRadius = 0.5f;
        });
    }

    /// <summary>The dust trail behind the rolling stone.</summary>
    public static void StoneDust(ParticleSystem ps)
    {
        Configure(ps, 0, 10f, new(0.4f, 0.9f), new(0.3f, 1.2f), 0.3f, (0.3f, 0.75f), Color.Hex(0xB0A698).WithAlpha(0.7f), Color.Hex(0xB0A698).WithAlpha(0));
        ps.Rate = 25;
        ps.Direction = 90;
        ps.Spread = 60;
        ps.EmitRadius = 0.4f;
    }

    private static void Configure(ParticleSystem ps, int burst, float duration, Vector2 life, Vector2 speed, float gravity, (float Start, float End) size, Color from, Color to)
    {
        ps.Burst = burst;
        ps.Rate = 0;
        ps.Duration = duration;
        ps.Looping = false;
        ps.Lifetime = life;
        ps.Speed = speed;
        ps.Direction = 90;
        ps.Spread = 180;
        ps.Gravity = gravity;
        ps.StartSize = size.Start;
        ps.EndSize = size.End;
        ps.StartColor = from;
        ps.EndColor = to;
    }

    private static void Child(ParticleSystem parent, string name, Action<ParticleSystem> setup)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform);
        go.Transform.LocalPosition = Vector3.Zero;
        var ps = go.AddComponent<ParticleSystem>();
        ps.SortingOrder = parent.SortingOrder;
        setup(ps);
    }
}

/// <summary>
/// Draws a fire arrow's burning area over exactly the circle that burns: it follows the arrow's fire
/// collider, grows with it and goes when the arrow goes.
/// </summary>
public sealed class FireAreaView : Behaviour
{
    /// <summary>Flames per second for each square unit that burns.</summary>
    public float RatePerArea = 9f;

    public CircleCollider2D? area;
    public SpriteRenderer? glow;

    private ParticleSystem? _flames;
    private ParticleSystem? _embers;

    /// <summary>The circle that burns, in world units.</summary>
    public static (Vector2 Centre, float Radius) Burning(CircleCollider2D c)
    {
        var t = c.Transform;
        var a = t.EulerAngles.Z * MathF.PI / 180f;
        var o = c.Offset;
        var centre = t.Position.AsVector2() + new Vector2(o.X * MathF.Cos(a) - o.Y * MathF.Sin(a), o.X * MathF.Sin(a) + o.Y * MathF.Cos(a));
        var s = t.LossyScale;
        return (centre, c.Radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y)));
    }

    protected override void Update()
    {
        _flames ??= GetComponent<ParticleSystem>();
        _embers ??= Transform.Find("Embers")?.GameObject.GetComponent<ParticleSystem>();
        if (area == null || !GameObject.Exists(area.GameObject) || area.GameObject.IsDestroyPending)
        {
            Destroy(GameObject);
            return;
        }
        var (centre, r) = Burning(area);
        Transform.Position = new Vector3(centre, 0);
        // The view may hang under the scaled arrow: the disc's size is set in world units.
        var k = MathF.Max(1e-4f, MathF.Abs(Transform.LossyScale.X));
        if (glow != null) glow.Transform.LocalScale = new Vector3(2 * r / k, 2 * r / k, 1);
        var rate = RatePerArea * MathF.PI * r * r;
        if (_flames != null)
        {
            _flames.EmitRadius = r;
            _flames.Rate = MathF.Max(20, rate);
        }
        if (_embers != null)
        {
            _embers.EmitRadius = r;
            _embers.Rate = MathF.Max(8, rate / 3);
        }
    }
}
