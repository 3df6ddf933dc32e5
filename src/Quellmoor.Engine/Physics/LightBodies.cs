using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using ATransform = nkast.Aether.Physics2D.Common.Transform;

namespace Quellmoor.Engine.Physics;

/// <summary>
/// Light bodies (<see cref="Rigidbody2D.Light"/>): the engine flies them itself and finds what their
/// colliders overlap in Aether's tree, with Aether's own overlap test, at the moment Aether tests
/// its contacts (before the step moves anything). They never enter Aether's world, so a hundred
/// arrows cost no islands, no solver and no tree updates.
/// </summary>
public sealed partial class PhysicsWorld
{
    private readonly List<Collider2D> _light = new();
    private readonly HashSet<Collider2D> _touchingNow = new();
    private readonly List<Collider2D> _ended = new();
    private QueryReportFixtureDelegate? _lightQuery;
    private Collider2D? _querying;
    private ATransform _queryingAt;

    private void BuildLight(Collider2D c, Rigidbody2D rb, AVec offset, Category categories, Category mask)
    {
        c.LightShape = c.SpareShape is { } spare && c.Reshape(spare, offset) ? spare : c.CreateShape(offset);
        c.SpareShape = null;
        c.BuiltFor = rb;
        c.Categories = categories;
        c.CollidesWith = mask;
        _light.Add(c);
    }

    /// <summary>Ends what a light collider overlaps; reported unless the collider is only being rebuilt.</summary>
    private void DropLight(Collider2D c, bool quiet)
    {
        if (c.LightShape == null) return;
        c.SpareShape = c.LightShape;
        c.LightShape = null;
        _light.Remove(c);
        if (!c.HasLightOverlaps) return;
        foreach (var other in c.LightOverlaps)
        {
            other.LightOverlaps.Remove(c);
            if (!quiet) QueueEnd(c, other);
        }
        c.LightOverlaps.Clear();
    }

    /// <summary>An Aether fixture went: the light colliders it touched stop touching it.</summary>
    private void DropLightPartners(Collider2D other, bool quiet)
    {
        if (!other.HasLightOverlaps) return;
        foreach (var light in other.LightOverlaps)
        {
            light.LightOverlaps.Remove(other);
            if (!quiet) QueueEnd(light, other);
        }
        other.LightOverlaps.Clear();
    }

    private void EndLightOverlaps(Rigidbody2D rb)
    {
        foreach (var c in _light)
        {
            if (c.BuiltFor != rb || !c.HasLightOverlaps) continue;
            foreach (var other in c.LightOverlaps)
            {
                other.LightOverlaps.Remove(c);
                QueueEnd(c, other);
            }
            c.LightOverlaps.Clear();
        }
    }

    private void QueueEnd(Collider2D light, Collider2D other)
    {
        _events.Add(new ContactEvent(light, other, false));
        _events.Add(new ContactEvent(other, light, false));
    }

    /// <summary>What each light collider touches now, against the last step: begins and ends.</summary>
    private void SenseLight()
    {
        if (_light.Count == 0) return;
        _lightQuery ??= LightQuery;
        foreach (var c in _light)
        {
            var rb = c.BuiltFor!;
            if (!rb.Simulated || !rb.GameObject.ActiveInHierarchy) continue;
            var p = rb.Transform.Position;
            _queryingAt = new ATransform(new AVec(p.X, p.Y), rb.Transform.EulerAngles.Z * MathF.PI / 180f);
            c.LightShape!.ComputeAABB(out var box, ref _queryingAt, 0);
            _querying = c;
            _touchingNow.Clear();
            _world.QueryAABB(_lightQuery, ref box);
            _querying = null;

            if (c.HasLightOverlaps)
            {
                foreach (var other in c.LightOverlaps)
                {
                    if (!_touchingNow.Remove(other)) _ended.Add(other);
                }
            }
            foreach (var other in _ended)
            {
                c.LightOverlaps.Remove(other);
                other.LightOverlaps.Remove(c);
                QueueEnd(c, other);
            }
            _ended.Clear();
            foreach (var other in _touchingNow)
            {
                c.LightOverlaps.Add(other);
                other.LightOverlaps.Add(c);
                _events.Add(new ContactEvent(c, other, true));
                _events.Add(new ContactEvent(other, c, true));
            }
        }
    }

    private bool LightQuery(Fixture f)
    {
        var c = _querying!;
        if (f.Tag is not Collider2D other) return true;
        // Aether's own rules for a pair: both masks agree, and the same overlap test.
        if ((c.CollidesWith & f.CollisionCategories) == 0 || (f.CollidesWith & c.Categories) == 0) return true;
        f.Body.GetTransform(out var xf);
        if (Overlap(c.LightShape!, ref _queryingAt, f.Shape, ref xf)) _touchingNow.Add(other);
        return true;
    }

    /// <summary>
    /// Aether's overlap test (the shapes' cores closer than their radii), worked out directly for a
    /// circle against a circle or a convex polygon: Aether's general test builds lists on every call.
    /// </summary>
    internal static bool Overlap(Shape a, ref ATransform xfA, Shape b, ref ATransform xfB)
    {
        if (a is not CircleShape circle || b is not (CircleShape or PolygonShape))
        {
            return Collision.TestOverlap(a, 0, b, 0, ref xfA, ref xfB);
        }
        var centre = ATransform.Multiply(circle.Position, ref xfA);
        const float slack = 10f * nkast.Aether.Physics2D.Settings.Epsilon;
        if (b is CircleShape other)
        {
            var d = centre - ATransform.Multiply(other.Position, ref xfB);
            var reach = circle.Radius + other.Radius + slack;
            return d.LengthSquared() < reach * reach;
        }
        var polygon = (PolygonShape)b;
        // The centre in the polygon's own frame.
        var rel = centre - xfB.p;
        var local = new AVec(xfB.q.R * rel.X + xfB.q.i * rel.Y, -xfB.q.i * rel.X + xfB.q.R * rel.Y);
        var vertices = polygon.Vertices;
        var normals = polygon.Normals;
        var outside = false;
        for (var i = 0; i < vertices.Count; i++)
        {
            if (Dot(normals[i], local - vertices[i]) > 0) { outside = true; break; }
        }
        if (!outside) return true;
        var best = float.MaxValue;
        for (var i = 0; i < vertices.Count; i++)
        {
            var v1 = vertices[i];
            var edge = vertices[i + 1 < vertices.Count ? i + 1 : 0] - v1;
            var t = Math.Clamp(Dot(local - v1, edge) / edge.LengthSquared(), 0f, 1f);
            best = MathF.Min(best, (local - (v1 + t * edge)).LengthSquared());
        }
        var limit = circle.Radius + polygon.Radius + slack;
        return best < limit * limit;

        static float Dot(AVec u, AVec v) => u.X * v.X + u.Y * v.Y;
    }

    /// <summary>Flies the light bodies as Aether flies a dynamic body: forces, gravity by scale, then the move.</summary>
    private void MoveLight(Rigidbody2D rb, float dt)
    {
        var mass = rb.Mass > 0 ? rb.Mass : 1f;
        var v = rb.LightVelocity;
        if (rb.PendingImpulse != System.Numerics.Vector2.Zero) v += rb.PendingImpulse / mass;
        var f = Gravity * rb.GravityScale * mass + rb.PendingForce;
        v += dt * (f / mass);
        rb.PendingForce = System.Numerics.Vector2.Zero;
        rb.PendingImpulse = System.Numerics.Vector2.Zero;
        // Aether's limit on a step's travel.
        var travel = dt * v;
        if (travel.LengthSquared() > nkast.Aether.Physics2D.Settings.MaxTranslation * nkast.Aether.Physics2D.Settings.MaxTranslation)
        {
            v *= nkast.Aether.Physics2D.Settings.MaxTranslation / travel.Length();
        }
        rb.LightVelocity = v;
        if (v == System.Numerics.Vector2.Zero) return;
        var p = rb.Transform.Position;
        rb.Transform.Position = new System.Numerics.Vector3(p.X + dt * v.X, p.Y + dt * v.Y, p.Z);
        rb.SyncedVersion = rb.Transform.Version;
    }
}
