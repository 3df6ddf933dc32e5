using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;
using World = Quellmoor.Engine.Core.World;

namespace Quellmoor.Engine.Physics;

/// <summary>
/// Aether behind our own body and collider types. Bodies and fixtures are made lazily at the next
/// step; contact callbacks are collected during the step and delivered after it, when the world is
/// unlocked, so handlers may change bodies and colliders freely.
/// </summary>
public sealed partial class PhysicsWorld
{
    public static readonly Vector2 DefaultGravity = new(0, -9.81f);

    private readonly World _owner;
    private readonly AWorld _world;
    private readonly List<Rigidbody2D> _bodies = new();
    private readonly List<Collider2D> _colliders = new();
    private readonly HashSet<Collider2D> _dirty = new();
    private readonly List<Collider2D> _building = new();
    private readonly List<ContactEvent> _events = new();
    private readonly List<ContactEvent> _dispatching = new();
    private readonly bool[,] _ignore = new bool[32, 32];
    private bool _quiet;
    private readonly Collision2D _collision = new();
    private readonly OnCollisionEventHandler _onBegin;
    private readonly OnSeparationEventHandler _onEnd;
    // What a fixture is before the engine sets it up, so a spare one is set up from the same start.
    private readonly Fixture _fresh = new(new CircleShape(1, 1));

    internal PhysicsWorld(World owner)
    {
        _owner = owner;
        _broadPhase = new WatchedBroadPhase { Owner = this };
        _world = new AWorld(_broadPhase) { Gravity = new AVec(DefaultGravity.X, DefaultGravity.Y) };
        _world.ContactManager.ContactFilter = Filter;
        _world.Add(new SensorStep(this));
        _onBegin = OnBegin;
        _onEnd = OnEnd;
    }

    public Vector2 Gravity { get; set; } = DefaultGravity;
    public int BodyCount => _bodies.Count;
    public int ColliderCount => _colliders.Count;

    /// <summary>Bodies in Aether's world, the static ones of colliders without a rigid body among them.</summary>
    internal int AetherBodyCount => _world.BodyList.Count;

    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        _ignore[a, b] = ignore;
        _ignore[b, a] = ignore;
        // Layer masks are baked into fixtures when they are built, so every collider has to be
        // built again for the new rule to apply.
        foreach (var c in _colliders) _dirty.Add(c);
    }

    internal void Add(Rigidbody2D rb) => _bodies.Add(rb);

    internal void Add(Collider2D c)
    {
        _colliders.Add(c);
        c.Registered = true;
        _dirty.Add(c);
    }

    internal void Remove(Rigidbody2D rb)
    {
        _bodies.Remove(rb);
        if (rb.Light)
        {
            foreach (var c in _colliders)
            {
                if (c.BuiltFor == rb && c.LightShape != null) { DropLight(c, quiet: false); c.BuiltFor = null; _dirty.Add(c); }
            }
        }
        if (rb.Body != null)
        {
            foreach (var c in _colliders)
            {
                if (c.BuiltFor != rb) continue;
                // The fixture stays on the body, and both are taken again if the copy comes back.
                c.SpareFixture = c.Fixture;
                c.Fixture = null;
                c.BuiltFor = null;
                _dirty.Add(c);
            }
            // Switched off first, which ends its contacts as its removal would; its fixtures come off while it
            // is still in the world (Aether cannot take them off outside it), and it leaves with none.
            var body = rb.Body;
            var mark = _events.Count;
            body.Enabled = false;
            while (body.FixtureList.Count > 0) body.Remove(body.FixtureList[0]);
            _world.Remove(body);
            Settle(mark);
            rb.SpareBody = rb.Body;
            rb.Body = null;
        }
    }

    internal void Remove(Collider2D c)
    {
        c.Registered = false;
        _colliders.Remove(c);
        _dirty.Remove(c);
        DropFixture(c, quiet: false);
        // Its object is still in the world while it goes, so the fixture's drop above kept the body.
        if (c.OwnBody != null)
        {
            var mark = _events.Count;
            _world.Remove(c.OwnBody);
            Settle(mark);
            c.OwnBody = null;
        }
    }

    /// <summary>
    /// A changed collider is built at the next step, once, however many of its properties a recipe
    /// sets in a row; an existing fixture goes now, so the contacts it ends are reported as before.
    /// </summary>
    internal void Rebuild(Collider2D c, bool quiet)
    {
        if (!c.Registered) return;
        // Aether forbids removing fixtures while it is stepping; in that case the old fixture
        // stays until BuildFixture drops it at the next step.
        if (!_world.IsLocked) DropFixture(c, quiet);
        _dirty.Add(c);
    }

    /// <summary>
    /// Changes the radius in place where possible, so that touching contacts survive instead of
    /// ending and beginning again.
    /// </summary>
    internal void Resize(CircleCollider2D c)
    {
        if (c.LightShape is CircleShape light)
        {
            light.Radius = MathF.Max(0.001f, c.ScaledRadius);
            return;
        }
        if (c.Fixture == null || _world.IsLocked)
        {
            Rebuild(c, quiet: true);
            return;
        }
        c.Fixture.Shape.Radius = MathF.Max(0.001f, c.ScaledRadius);
        var body = c.Fixture.Body;
        // This recomputes the mass from shape area and density, which overwrites the configured
        // Mass; ApplyMass puts it back.
        body.ResetMassData();
        if (c.BuiltFor != null) ApplyMass(c.BuiltFor);
        body.Awake = true;
        // The position doesn't change, but setting it makes Aether refresh the fixture's
        // broadphase bounds for the new radius.
        body.SetTransform(body.Position, body.Rotation);
    }

    /// <summary>A body turned light or back: its colliders are built again the other way.</summary>
    internal void Rekind(Rigidbody2D rb)
    {
        foreach (var c in _colliders)
        {
            if (c.BuiltFor == rb) Rebuild(c, quiet: false);
        }
        if (rb.Light && rb.Body != null)
        {
            var mark = _events.Count;
            _world.Remove(rb.Body);
            Settle(mark);
            rb.Body = null;
        }
    }

    internal void UpdateBodyEnabled(Rigidbody2D rb)
    {
        if (rb.Light)
        {
            if (!(rb.Simulated && rb.GameObject.ActiveInHierarchy && !rb.GameObject.IsDestroyed)) EndLightOverlaps(rb);
            return;
        }
        if (rb.Body == null) return;
        var enabled = rb.Simulated && rb.GameObject.ActiveInHierarchy && !rb.GameObject.IsDestroyed;
        if (rb.Body.Enabled == enabled) return;
        if (_world.IsLocked)
        {
            foreach (var c in _colliders) if (c.BuiltFor == rb) _dirty.Add(c);
            return;
        }
        var mark = _events.Count;
        rb.Body.Enabled = enabled;
        Settle(mark);
    }

    /// <summary>One physics step: bodies follow code moves, gravity by scale, the world steps, bodies move their objects.</summary>
    internal void Step(float dt)
    {
        if (_dirty.Count > 0)
        {
            _building.AddRange(_dirty);
            _dirty.Clear();
            foreach (var c in _building) BuildFixture(c, quiet: true);
            _building.Clear();
        }

        foreach (var rb in _bodies)
        {
            if (rb.Light) continue;
            var body = EnsureBody(rb);
            var enabled = rb.Simulated && rb.GameObject.ActiveInHierarchy;
            if (body.Enabled != enabled)
            {
                var mark = _events.Count;
                body.Enabled = enabled;
                Settle(mark);
            }
            if (rb.Transform.Version != rb.SyncedVersion)
            {
                var p = rb.Transform.Position;
                body.SetTransform(new AVec(p.X, p.Y), rb.Transform.EulerAngles.Z * MathF.PI / 180f);
                rb.SyncedVersion = rb.Transform.Version;
            }
            if (!enabled || body.BodyType != BodyType.Dynamic) continue;
            var f = Gravity * rb.GravityScale * body.Mass + rb.PendingForce;
            if (f != Vector2.Zero) body.ApplyForce(new AVec(f.X, f.Y));
            if (rb.PendingImpulse != Vector2.Zero)
            {
                body.ApplyLinearImpulse(new AVec(rb.PendingImpulse.X, rb.PendingImpulse.Y));
            }
            rb.PendingForce = Vector2.Zero;
            rb.PendingImpulse = Vector2.Zero;
        }
        foreach (var c in _colliders)
        {
            if (c.OwnBody == null || c.Transform.Version == c.SyncedVersion) continue;
            var p = c.Transform.Position;
            c.OwnBody.SetTransform(new AVec(p.X, p.Y), c.Transform.EulerAngles.Z * MathF.PI / 180f);
            c.SyncedVersion = c.Transform.Version;
        }

        SenseLight();
        foreach (var rb in _bodies)
        {
            if (rb.Light && rb.Simulated && rb.GameObject.ActiveInHierarchy) MoveLight(rb, dt);
        }

        _world.Step(dt);
        EndCollide();

        foreach (var rb in _bodies)
        {
            if (rb.Light) continue;
            var body = rb.Body!;
            if (!body.Enabled || body.BodyType == BodyType.Static) continue;
            var p = rb.Transform.Position;
            var bp = body.Position;
            if (p.X != bp.X || p.Y != bp.Y)
            {
                rb.Transform.Position = new Vector3(bp.X, bp.Y, p.Z);
            }
            rb.SyncedVersion = rb.Transform.Version;
        }
    }

    /// <summary>Delivers the contact begins and ends collected since the last delivery.</summary>
    internal void DispatchEvents()
    {
        if (_events.Count == 0) return;
        _dispatching.Clear();
        _dispatching.AddRange(_events);
        _events.Clear();
        foreach (var e in _dispatching)
        {
            // A contact of a copy's earlier life is not its recycled self's.
            if (e.Self.GameObject.Incarnation != e.Incarnation) continue;
            Deliver(e.Self, e.Other, e.Begin);
        }
    }

    private void Deliver(Collider2D self, Collider2D other, bool begin)
    {
        if (self.GameObject.IsDestroyed) return;
        var trigger = self.IsTrigger || other.IsTrigger;
        var owner = self.GameObject;
        var bodyOwner = self.BuiltFor?.GameObject;
        Send(owner, self, other, trigger, begin);
        if (bodyOwner != null && bodyOwner != owner) Send(bodyOwner, self, other, trigger, begin);
    }

    private void Send(GameObject target, Collider2D self, Collider2D other, bool trigger, bool begin)
    {
        foreach (var comp in target.ComponentList)
        {
            if (comp is not Behaviour b || !b.IsActiveAndEnabled) continue;
            try
            {
                if (trigger)
                {
                    if (begin) b.OnTriggerEnter2D(other); else b.OnTriggerExit2D(other);
                }
                else
                {
                    // Set for each call: a handler before may have had it.
                    _collision.Collider = other;
                    _collision.OtherCollider = self;
                    if (begin) b.OnCollisionEnter2D(_collision); else b.OnCollisionExit2D(_collision);
                }
            }
            catch (Exception ex)
            {
                _owner.Log.Error($"{b.GetType().Name} contact handler on {b.Name}: {ex}");
            }
        }
    }

    private Body EnsureBody(Rigidbody2D rb)
    {
        if (rb.Body != null) return rb.Body;
        var p = rb.Transform.Position;
        var at = new AVec(p.X, p.Y);
        var angle = rb.Transform.EulerAngles.Z * MathF.PI / 180f;
        var body = rb.SpareBody is { } spare ? Reuse(spare, at, angle, Rigidbody2D.ToAether(rb.BodyType)) : _world.CreateBody(at, angle, Rigidbody2D.ToAether(rb.BodyType));
        rb.SpareBody = null;
        body.FixedRotation = true;
        body.SleepingAllowed = false;
        body.IgnoreGravity = true;
        body.Tag = rb;
        var v = rb.Velocity;
        rb.Body = body;
        rb.Velocity = v;
        rb.SyncedVersion = rb.Transform.Version;
        var mark = _events.Count;
        body.Enabled = rb.Simulated && rb.GameObject.ActiveInHierarchy;
        Settle(mark);
        ApplyMass(rb);
        return body;
    }

    /// <summary>The body of a recycled copy back in the world as <c>CreateBody</c> makes one: placed, at rest, on.</summary>
    private Body Reuse(Body body, AVec at, float angle, BodyType type)
    {
        _world.Add(body);
        body.BodyType = type;
        body.SetTransform(at, angle);
        body.LinearVelocity = AVec.Zero;
        body.AngularVelocity = 0;
        body.ResetDynamics();
        body.FixedRotation = false;
        body.SleepingAllowed = true;
        body.IgnoreGravity = false;
        body.Awake = true;
        body.Enabled = true;
        return body;
    }

    private static void ApplyMass(Rigidbody2D rb)
    {
        // Only dynamic bodies take a mass; with zero or less, the one Aether computed from the
        // shapes stays.
        if (rb.Body is { BodyType: BodyType.Dynamic } b && rb.Mass > 0) b.Mass = rb.Mass;
    }

    private void BuildFixture(Collider2D c, bool quiet)
    {
        DropFixture(c, quiet);
        if (!c.ShouldExist) return;

        var rb = c.AttachedRigidbody;
        Body? body = null;
        AVec offset;
        if (rb != null)
        {
            if (!rb.Light) body = EnsureBody(rb);
            var rel = c.Transform.Position.AsVector2() - rb.Transform.Position.AsVector2();
            var a = -rb.Transform.EulerAngles.Z * MathF.PI / 180f;
            var local = new Vector2(rel.X * MathF.Cos(a) - rel.Y * MathF.Sin(a), rel.X * MathF.Sin(a) + rel.Y * MathF.Cos(a)) + c.Offset;
            offset = new AVec(local.X, local.Y);
            c.BuiltFor = rb;
        }
        else
        {
            var p = c.Transform.Position;
            c.OwnBody ??= _world.CreateBody(new AVec(p.X, p.Y), c.Transform.EulerAngles.Z * MathF.PI / 180f, BodyType.Static);
            c.SyncedVersion = c.Transform.Version;
            body = c.OwnBody;
            offset = new AVec(c.Offset.X, c.Offset.Y);
            c.BuiltFor = null;
        }

        var layer = Math.Clamp(c.GameObject.Layer, 0, 31);
        var mask = Category.All;
        for (var i = 0; i < 32; i++)
        {
            if (_ignore[layer, i]) mask &= ~(Category)(1 << i);
        }
        if (body == null)
        {
            BuildLight(c, rb!, offset, (Category)(1 << layer), mask);
            return;
        }
        Fixture f;
        if (c.SpareFixture is { Body: null } spare && c.Reshape(spare.Shape, offset))
        {
            // From Aether's own first values, as a fresh fixture is set up below (a fixture takes them only on a body).
            body.Add(spare);
            spare.IsSensor = _fresh.IsSensor;
            spare.CollisionCategories = _fresh.CollisionCategories;
            spare.CollidesWith = _fresh.CollidesWith;
            spare.CollisionGroup = _fresh.CollisionGroup;
            f = spare;
        }
        else
        {
            f = body.CreateFixture(c.CreateShape(offset));
            f.OnCollision += _onBegin;
            f.OnSeparation += _onEnd;
        }
        c.SpareFixture = null;
        f.IsSensor = c.IsTrigger;
        f.Tag = c;
        f.CollisionCategories = (Category)(1 << layer);
        f.CollidesWith = mask;
        c.Fixture = f;
        if (rb != null) ApplyMass(rb);
        body.Awake = true;
    }

    private void DropFixture(Collider2D c, bool quiet)
    {
        DropLight(c, quiet);
        DropLightPartners(c, quiet);
        if (c.Fixture != null)
        {
            var body = c.Fixture.Body;
            var was = _quiet;
            _quiet = quiet;
            var mark = _events.Count;
            try
            {
                body?.Remove(c.Fixture);
            }
            finally
            {
                _quiet = was;
            }
            Settle(mark);
            c.SpareFixture = c.Fixture;
            c.Fixture = null;
        }
        if (!c.ShouldExist && c.OwnBody != null)
        {
            var was = _quiet;
            _quiet = quiet;
            var mark = _events.Count;
            try { _world.Remove(c.OwnBody); }
            finally { _quiet = was; }
            Settle(mark);
            c.OwnBody = null;
        }
    }

    private bool OnBegin(Fixture sender, Fixture other, Contact contact)
    {
        var seq = SeqOf(contact);
        if (_colliding) FlushSensed(seq);
        if (sender.Tag is Collider2D a && other.Tag is Collider2D b)
        {
            _events.Add(new ContactEvent(a, b, true, seq));
        }
        return true;
    }

    private void OnEnd(Fixture sender, Fixture other, Contact contact)
    {
        if (_quiet) return;
        var seq = SeqOf(contact);
        if (_colliding) FlushSensed(seq);
        if (sender.Tag is Collider2D a && other.Tag is Collider2D b)
        {
            _events.Add(new ContactEvent(a, b, false, seq));
        }
    }

    // Seq: when Aether made the contact (or the engine the trigger pair), to keep Aether's order.
    private readonly record struct ContactEvent(Collider2D Self, Collider2D Other, bool Begin, long Seq = 0)
    {
        public int Incarnation { get; } = Self.GameObject.Incarnation;
    }
}
