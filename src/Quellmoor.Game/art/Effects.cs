using System.Numerics;
using Quellmoor.Engine;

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
    /// A burning area that keeps going; it spreads from 2 to 40 units wide over 2 seconds each time it
    /// plays, as the area that burns does (see <see cref="EmitterGrowth"/>).
    /// </summary>
    public static void FireArea(ParticleSystem ps)
    {
        Configure(ps, 10, 5f, new(0.35f, 0.8f), new(2f, 4.5f), 1f, (0.42f, 0.03f), Color.Hex(0xFFF0A0), Color.Hex(0xE0401A).WithAlpha(0));
        ps.Looping = true;
        ps.Rate = 40;
        ps.Direction = 90;
        ps.Spread = 12;
        ps.EmitBox = new Vector2(2f, 0.4f);
        ps.MaxParticles = 700;
        Spread(ps, 12f);
        // Deep red tongues at the base, behind the bright flames.
        Child(ps, "Embers", c =>
        {
            Configure(c, 6, 5f, new(0.4f, 0.9f), new(0.4f, 1.4f), 0.8f, (0.65f, 0.2f), Color.Hex(0xF0641E).WithAlpha(0.9f), Color.Hex(0x8A1A0A).WithAlpha(0));
            c.Looping = true;
            c.Direction = 90;
            c.Spread = 25;
            c.MaxParticles = 500;
            c.SortingOrder = ps.SortingOrder - 1;
            Spread(c, 5f);
        });

        static void Spread(ParticleSystem s, float ratePerUnit)
        {
            var g = s.GameObject.GetComponent<EmitterGrowth>() ?? s.GameObject.AddComponent<EmitterGrowth>();
            g.From = new Vector2(2f, 0.4f);
            g.To = new Vector2(40f, 1.2f);
            g.Seconds = 2f;
            g.RatePerUnit = ratePerUnit;
        }
    }

    /// <summary>An icy burst over the whole battlefield with snowflakes drifting down.</summary>
    public static void FrostWave(ParticleSystem ps)
    {
        Configure(ps, 340, 0.2f, new(1.0f, 2.2f), new(0.5f, 2f), -1.2f, (0.26f, 0.08f), Color.Hex(0xF2FCFF), Color.Hex(0x7FD8FF).WithAlpha(0));
        ps.Direction = 270;
        ps.Spread = 40;
        // From the sky above the ridge, wide enough to reach the ladder.
        ps.EmitBox = new Vector2(56f, 24f);
        ps.MaxParticles = 400;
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

/// <summary>Widens a particle system's emission box over time after each activation, keeping its density.</summary>
public sealed class EmitterGrowth : Behaviour
{
    private float _t;

    public Vector2 From = new(2, 0.4f);
    public Vector2 To = new(40, 1.2f);
    public float Seconds = 2f;
    /// <summary>Particles per second for each unit of width.</summary>
    public float RatePerUnit = 16f;

    private ParticleSystem? _ps;

    protected override void Awake() => _ps = GetComponent<ParticleSystem>();

    protected override void OnEnable() => _t = 0;

    protected override void Update()
    {
        if (_ps is not { } ps) return;
        _t += Time.deltaTime;
        var k = Seconds > 0 ? Math.Clamp(_t / Seconds, 0f, 1f) : 1f;
        ps.EmitBox = Vector2.Lerp(From, To, k);
        ps.Rate = RatePerUnit * ps.EmitBox.X;
    }
}
