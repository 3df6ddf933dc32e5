/*
 * Emits, moves and draws short-lived particles. Play empties the list, resets the timers and emits
 * the burst; Update then adds particles at the steady rate while emitting, and ages, moves and
 * removes those in the list. Render only reads the list, working out size and colour from each
 * particle's age. WorldSpace decides whether the emitter's position is added at birth, in Emit, or
 * at drawing, in Render.
 */
using System.Numerics;

namespace Quellmoor.Engine.Rendering;

/// <summary>
/// Simple particles: a burst and/or a steady rate for a duration, each particle flying with gravity
/// and fading from its start to its end colour. Simulated in game time on both hosts, so "stopped" is
/// the same with or without a window.
/// </summary>
public sealed class ParticleSystem : Behaviour, IWorldRenderable
{
    private readonly List<Particle> _particles = new();
    private float _elapsed;
    /// <summary>
    /// The fraction of a particle still owed between updates, so low rates are not rounded away.
    /// With Rate 30 and steps of 0.02 s it reaches 0.6 and emits none, then 1.2, which emits one
    /// and keeps 0.2.
    /// </summary>
    private float _emitDebt;
    private bool _emitting;

    public int Burst { get; set; } = 20;
    public float Rate { get; set; }
    public float Duration { get; set; } = 0.5f;
    public bool Looping { get; set; }
    public bool PlayOnEnable { get; set; } = true;
    public Vector2 Lifetime { get; set; } = new(0.4f, 0.8f);
    public Vector2 Speed { get; set; } = new(2f, 5f);
    /// <summary>Direction in degrees (0 = +x, 90 = up) and the spread either side.</summary>
    public float Direction { get; set; } = 90f;
    public float Spread { get; set; } = 180f;
    public float Gravity { get; set; } = -4f;
    public float EmitRadius { get; set; }
    public Vector2 EmitBox { get; set; }
    public float StartSize { get; set; } = 0.25f;
    public float EndSize { get; set; } = 0.05f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White.WithAlpha(0);
    public int MaxParticles { get; set; } = 400;
    public int SortingOrder { get; set; } = 50;
    /// <summary>Particles keep flying in world space when the emitter moves.</summary>
    public bool WorldSpace { get; set; } = true;

    /// <summary>
    /// Stays true after emission ends until the last particle has died.
    /// </summary>
    public bool IsPlaying => _emitting || _particles.Count > 0;
    public bool IsStopped => !IsPlaying;
    public int ParticleCount => _particles.Count;
    public bool IsDrawn => _particles.Count > 0;

    protected internal override void OnRecycle() => _particles.Clear();

    protected internal override void OnEnable()
    {
        if (PlayOnEnable) Play();
    }

    public void Play()
    {
        _particles.Clear();
        _elapsed = 0;
        _emitDebt = 0;
        _emitting = true;
        Emit(Burst);
    }

    /// <summary>
    /// Particles already in flight live out their time.
    /// </summary>
    public void Stop() => _emitting = false;

    protected internal override void Update()
    {
        var dt = Time.deltaTime;
        if (_emitting)
        {
            _elapsed += dt;
            if (Rate > 0)
            {
                _emitDebt += Rate * dt;
                var n = (int)_emitDebt;
                _emitDebt -= n;
                Emit(n);
            }
            // Checked after emitting, so the update that reaches Duration still emits its share.
            if (!Looping && _elapsed >= Duration) _emitting = false;
        }
        // Runs backwards so that RemoveAt shifts only entries already visited.
        for (var i = _particles.Count - 1; i >= 0; i--)
        {
            var p = _particles[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                _particles.RemoveAt(i);
                continue;
            }
            p.Velocity.Y += Gravity * dt;
            p.Position += p.Velocity * dt;
            // Particle is a struct, so p is a copy and its changes are lost unless stored back.
            _particles[i] = p;
        }
    }

    private void Emit(int count)
    {
        var origin = WorldSpace ? Transform.Position.AsVector2() : Vector2.Zero;
        // At MaxParticles the rest of the count is dropped, not owed to a later update.
        for (var i = 0; i < count && _particles.Count < MaxParticles; i++)
        {
            var angle = (Direction + Random.Range(-Spread, Spread)) * MathF.PI / 180f;
            var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            // The offset lies along the flight direction, so particles start out from the centre
            // and move further outwards.
            var offset = EmitRadius > 0 ? dir * Random.Range(0f, EmitRadius) : Vector2.Zero;
            if (EmitBox != Vector2.Zero)
            {
                // EmitBox is the full width and height: halving the range of -X..X leaves X / 2
                // either side.
                offset += new Vector2(Random.Range(-EmitBox.X, EmitBox.X), Random.Range(-EmitBox.Y, EmitBox.Y)) / 2;
            }
            _particles.Add(new Particle
            {
                Position = origin + offset,
                Velocity = dir * Random.Range(Speed.X, Speed.Y),
                Life = Random.Range(Lifetime.X, Lifetime.Y),
                Seed = Random.value,
            });
        }
    }

    public (Vector2 Min, Vector2 Max) WorldBounds
    {
        get
        {
            var c = Transform.Position.AsVector2();
            // A fixed box reaching 3 units each way from the emitter, not measured from the
            // particles.
            return (c - new Vector2(3), c + new Vector2(3));
        }
    }

    public void Render(IDraw draw, Matrix3x2 worldToCanvas)
    {
        var origin = WorldSpace ? Vector2.Zero : Transform.Position.AsVector2();
        draw.Transform = worldToCanvas;
        foreach (var p in _particles)
        {
            var t = p.Age / p.Life;
            var size = StartSize + (EndSize - StartSize) * t;
            // The seed varies the size between particles: 0 gives 0.7 of it and 1 gives 1.3.
            draw.Circle(origin + p.Position, size * (0.7f + 0.6f * p.Seed), StartColor.Lerp(EndColor, t), 8);
        }
    }

    private struct Particle
    {
        public Vector2 Position;
        public Vector2 Velocity;
        public float Age;
        public float Life;
        public float Seed;
    }
}
