using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using PolygonTools = nkast.Aether.Physics2D.Common.PolygonTools;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using ABodyType = nkast.Aether.Physics2D.Dynamics.BodyType;

namespace Quellmoor.Engine.Physics;

public enum RigidbodyType2D { Dynamic, Kinematic, Static }

public enum ForceMode2D { Force, Impulse }

/// <summary>A 2D rigid body; colliders on this object and its children belong to it.</summary>
public sealed class Rigidbody2D : Component, IHierarchyListener
{
    private Vector2 _velocity;
    private bool _simulated = true;
    private RigidbodyType2D _type = RigidbodyType2D.Dynamic;
    internal Body? Body;
    // The Aether body of this copy's earlier life, out of the world, taken again at the next step.
    internal Body? SpareBody;
    internal int SyncedVersion = -1;
    internal Vector2 PendingImpulse;
    internal Vector2 PendingForce;

    internal Vector2 LightVelocity;
    private bool _light;

    public float GravityScale { get; set; } = 1f;
    public float Mass { get; set; } = 1f;

    /// <summary>
    /// A body that only flies and senses: the engine moves it under its velocity, forces and gravity
    /// and reports what its colliders overlap, as triggers, at the same moments as for a dynamic body;
    /// nothing pushes it and it pushes nothing. Far cheaper than a dynamic body (no solver, no tree
    /// updates). Two light bodies never meet each other.
    /// </summary>
    public bool Light
    {
        get => _light;
        set
        {
            if (_light == value) return;
            var v = Velocity;
            _light = value;
            Velocity = v;
            World.Physics.Rekind(this);
        }
    }

    public RigidbodyType2D BodyType
    {
        get => _type;
        set
        {
            _type = value;
            if (Body != null && Body.BodyType != ToAether(value)) World.Physics.Retype(this, ToAether(value));
        }
    }

    /// <summary>False takes the body out of the simulation: no movement and no contacts.</summary>
    public bool Simulated
    {
        get => _simulated;
        set
        {
            if (_simulated == value) return;
            _simulated = value;
            World.Physics.UpdateBodyEnabled(this);
        }
    }

    public Vector2 Velocity
    {
        get => _light ? LightVelocity : Body != null ? new Vector2(Body.LinearVelocity.X, Body.LinearVelocity.Y) : _velocity;
        set
        {
            _velocity = value;
            LightVelocity = value;
            if (Body != null && !_light) Body.LinearVelocity = new AVec(value.X, value.Y);
        }
    }

    public Vector2 Position => Body != null && !_light ? new Vector2(Body.Position.X, Body.Position.Y) : Transform.Position.AsVector2();

    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        if (mode == ForceMode2D.Impulse) PendingImpulse += force;
        else PendingForce += force;
    }

    internal override void OnAttached() => World.Physics.Add(this);

    // Its Aether body left the world with the copy's removal; the next step takes it again as a fresh one.
    protected internal override void OnRecycle() => Body = null;

    void IHierarchyListener.OnHierarchyActiveChanged(bool active) => World.Physics.UpdateBodyEnabled(this);
    void IHierarchyListener.OnRemoved() => World.Physics.Remove(this);

    internal static ABodyType ToAether(RigidbodyType2D t) => t switch
    {
        RigidbodyType2D.Static => ABodyType.Static,
        RigidbodyType2D.Kinematic => ABodyType.Kinematic,
        _ => ABodyType.Dynamic,
    };
}

/// <summary>Base of the collider shapes. A trigger reports overlaps and never pushes.</summary>
public abstract class Collider2D : Component, IHierarchyListener
{
    private bool _isTrigger;
    private bool _enabled = true;
    private Vector2 _offset;
    internal Fixture? Fixture;
    internal Body? OwnBody; // a static body of its own when no rigid body is above it
    internal Rigidbody2D? BuiltFor;
    internal int SyncedVersion = -1;
    internal bool Registered;
    // As a light body's collider: its shape, its filter and what it touches.
    internal Shape? LightShape;
    internal PhysicsWorld.KeptProxy? SpareProxy; // the distance proxy its trigger pairs are tested with
    internal Category Categories;
    internal Category CollidesWith;
    private List<Collider2D>? _lightOverlaps;
    internal List<Collider2D> LightOverlaps => _lightOverlaps ??= new();
    internal bool HasLightOverlaps => _lightOverlaps is { Count: > 0 };

    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            World.Physics.Rebuild(this, quiet: true);
        }
    }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            World.Physics.Rebuild(this, quiet: false);
        }
    }

    public Vector2 Offset
    {
        get => _offset;
        set
        {
            _offset = value;
            World.Physics.Rebuild(this, quiet: true);
        }
    }

    /// <summary>The nearest rigid body on this object or above it.</summary>
    public Rigidbody2D? AttachedRigidbody => GameObject.GetComponentInParent<Rigidbody2D>();

    internal bool ShouldExist => _enabled && GameObject.ActiveInHierarchy && !GameObject.IsDestroyed;

    /// <summary>The shape at its place on the body, as Aether's fixture or a light body's sense.</summary>
    internal abstract Shape CreateShape(AVec offset);

    /// <summary>Makes an earlier shape of this collider the one <see cref="CreateShape"/> would make now; false when it cannot.</summary>
    internal abstract bool Reshape(Shape shape, AVec offset);

    // The fixture or light shape this collider had last, taken again at its next build: a collider
    // switched between trigger and solid, on and off, or recycled with its copy makes no new one.
    internal Fixture? SpareFixture;
    internal Shape? SpareShape;

    /// <summary>World-space bounds, for drawing and tests.</summary>
    public abstract (Vector2 Min, Vector2 Max) Bounds { get; }

    internal override void OnAttached() => World.Physics.Add(this);

    // Its fixture, shape and overlaps went with the copy's removal; the next step builds them again.
    protected internal override void OnRecycle()
    {
        Fixture = null;
        OwnBody = null;
        LightShape = null;
        _lightOverlaps?.Clear();
        // The spare fixture and shape stay: the next build takes them again.
    }

    void IHierarchyListener.OnHierarchyActiveChanged(bool active) => World.Physics.Rebuild(this, quiet: false);
    void IHierarchyListener.OnRemoved() => World.Physics.Remove(this);
}

public sealed class CircleCollider2D : Collider2D
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = value;
            World.Physics.Resize(this);
        }
    }

    internal float ScaledRadius => _radius * MathF.Max(MathF.Abs(Transform.LossyScale.X), MathF.Abs(Transform.LossyScale.Y));

    internal override Shape CreateShape(AVec offset) =>
        new CircleShape(MathF.Max(0.001f, ScaledRadius), 1f) { Position = offset };

    internal override bool Reshape(Shape shape, AVec offset)
    {
        if (shape is not CircleShape circle) return false;
        var r = MathF.Max(0.001f, ScaledRadius);
        if (circle.Radius != r) circle.Radius = r;
        if (circle.Position != offset) circle.Position = offset;
        return true;
    }

    public override (Vector2 Min, Vector2 Max) Bounds
    {
        get
        {
            var c = Transform.Position.AsVector2() + Offset;
            var r = ScaledRadius;
            return (c - new Vector2(r), c + new Vector2(r));
        }
    }
}

public sealed class BoxCollider2D : Collider2D
{
    private Vector2 _size = Vector2.One;

    public Vector2 Size
    {
        get => _size;
        set
        {
            _size = value;
            World.Physics.Rebuild(this, quiet: true);
        }
    }

    internal Vector2 ScaledSize
    {
        get
        {
            var s = Transform.LossyScale;
            return new Vector2(MathF.Abs(_size.X * s.X), MathF.Abs(_size.Y * s.Y));
        }
    }

    internal override Shape CreateShape(AVec offset)
    {
        var s = ScaledSize;
        var corners = PolygonTools.CreateRectangle(MathF.Max(0.001f, s.X) / 2, MathF.Max(0.001f, s.Y) / 2);
        corners.Translate(ref offset);
        return new PolygonShape(corners, 1f);
    }

    /// <summary>A box is taken again only as it is: the same corners in the same order.</summary>
    internal override bool Reshape(Shape shape, AVec offset)
    {
        if (shape is not PolygonShape { Vertices.Count: 4 } polygon) return false;
        var s = ScaledSize;
        var hx = MathF.Max(0.001f, s.X) / 2;
        var hy = MathF.Max(0.001f, s.Y) / 2;
        var v = polygon.Vertices;
        return v[0] == new AVec(-hx, -hy) + offset && v[1] == new AVec(hx, -hy) + offset
            && v[2] == new AVec(hx, hy) + offset && v[3] == new AVec(-hx, hy) + offset;
    }

    public override (Vector2 Min, Vector2 Max) Bounds
    {
        get
        {
            var c = Transform.Position.AsVector2() + Offset;
            var h = ScaledSize / 2;
            return (c - h, c + h);
        }
    }
}

/// <summary>What a solid contact reports; one instance for every report, valid during the handler's call.</summary>
public sealed class Collision2D
{
    internal Collision2D() { }

    /// <summary>The collider that was touched.</summary>
    public Collider2D Collider { get; internal set; } = null!;

    /// <summary>This side's collider.</summary>
    public Collider2D OtherCollider { get; internal set; } = null!;

    public GameObject GameObject => Collider.GameObject;
    public Rigidbody2D? Rigidbody => Collider.AttachedRigidbody;
    public Transform Transform => Collider.Transform;
}
