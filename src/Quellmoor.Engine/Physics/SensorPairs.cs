using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Controllers;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using ATransform = nkast.Aether.Physics2D.Common.Transform;

namespace Quellmoor.Engine.Physics;

/// <summary>
/// Pairs with a trigger in them are kept by the engine instead of as Aether contacts: Aether tests a
/// touching trigger pair with two fresh vertex arrays every step. A pair is made when Aether would make
/// its contact, tested with the same overlap test at the moment Aether tests its contacts, ends when
/// Aether would end it, and reports in the place Aether's list of contacts would have it (newest first).
/// </summary>
public sealed partial class PhysicsWorld
{
    private sealed class SensorPair
    {
        public Fixture A = null!;
        public Fixture B = null!;
        public int ProxyA;
        public int ProxyB;
        public long Seq;
        public bool Touching;
    }

    private readonly WatchedBroadPhase _broadPhase;
    // Oldest first, as Aether's contacts were made; Aether walks its contacts newest first.
    private readonly List<SensorPair> _pairs = new();
    private readonly Dictionary<long, SensorPair> _pairByProxies = new();
    private readonly Stack<SensorPair> _sparePairs = new();
    // When each Aether contact was made, on the same count as the pairs, to put both in one order.
    private readonly Dictionary<Contact, long> _contactSeq = new();
    private readonly List<ContactEvent> _sensed = new();
    private int _sensedNext;
    private long _seq;
    private bool _pairing;
    private int _pairProxyA;
    private int _pairProxyB;
    private long _pendingSeq;
    private Fixture? _pendingA;
    private bool _colliding;

    private static long Key(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    private bool Filter(Fixture a, Fixture b)
    {
        var sensor = a.IsSensor || b.IsSensor;
        if (!_pairing) return !sensor;
        if (!sensor)
        {
            _pendingSeq = ++_seq;
            _pendingA = a;
            return true;
        }
        var key = Key(_pairProxyA, _pairProxyB);
        if (_pairByProxies.ContainsKey(key)) return false;
        // The order Aether gives a contact's fixtures, which is the order it reports them in.
        var ta = a.Shape.ShapeType;
        var tb = b.Shape.ShapeType;
        var keep = (ta >= tb || (ta == ShapeType.Edge && tb == ShapeType.Polygon)) && !(tb == ShapeType.Edge && ta == ShapeType.Polygon);
        var p = _sparePairs.Count > 0 ? _sparePairs.Pop() : new SensorPair();
        p.A = keep ? a : b;
        p.B = keep ? b : a;
        p.ProxyA = keep ? _pairProxyA : _pairProxyB;
        p.ProxyB = keep ? _pairProxyB : _pairProxyA;
        p.Seq = ++_seq;
        p.Touching = false;
        _pairs.Add(p);
        _pairByProxies[key] = p;
        return false;
    }

    private void BeginPair(int a, int b)
    {
        _pairing = true;
        _pairProxyA = a;
        _pairProxyB = b;
    }

    private void EndPair()
    {
        _pairing = false;
        if (_pendingA == null) return;
        var made = _world.ContactManager.ContactList.Next;
        if (made.FixtureA == _pendingA || made.FixtureB == _pendingA) _contactSeq[made] = _pendingSeq;
        _pendingA = null;
    }

    private long SeqOf(Contact contact) => _contactSeq.TryGetValue(contact, out var s) ? s : long.MaxValue;

    /// <summary>Aether's test of its contacts, for the trigger pairs: run just before it.</summary>
    private void SenseSensors()
    {
        _colliding = true;
        _sensed.Clear();
        _sensedNext = 0;
        for (var i = _pairs.Count - 1; i >= 0; i--)
        {
            var p = _pairs[i];
            var bodyA = p.A.Body;
            var bodyB = p.B.Body;
            if (!bodyA.Enabled || !bodyB.Enabled) continue;
            if (!(bodyA.Awake && bodyA.BodyType != BodyType.Static) && !(bodyB.Awake && bodyB.BodyType != BodyType.Static)) continue;
            if (!_broadPhase.Inner.TestOverlap(p.ProxyA, p.ProxyB))
            {
                if (p.Touching) Sense(_sensed, p, begin: false);
                Forget(i);
                continue;
            }
            bodyA.GetTransform(out var xfA);
            bodyB.GetTransform(out var xfB);
            var touching = TestOverlap(p.A, ref xfA, p.B, ref xfB);
            if (touching == p.Touching) continue;
            p.Touching = touching;
            Sense(_sensed, p, touching);
        }
    }

    private void Sense(List<ContactEvent> into, SensorPair p, bool begin)
    {
        if (!begin && _quiet) return;
        if (p.A.Tag is Collider2D a && p.B.Tag is Collider2D b)
        {
            into.Add(new ContactEvent(a, b, begin, p.Seq));
            into.Add(new ContactEvent(b, a, begin, p.Seq));
        }
    }

    /// <summary>The trigger pairs' reports that come before an Aether contact's in Aether's order.</summary>
    private void FlushSensed(long before)
    {
        while (_sensedNext < _sensed.Count && _sensed[_sensedNext].Seq > before) _events.Add(_sensed[_sensedNext++]);
    }

    /// <summary>Aether has tested all its contacts: the trigger pairs' remaining reports follow.</summary>
    private void EndCollide()
    {
        if (!_colliding) return;
        _colliding = false;
        FlushSensed(long.MinValue);
        _sensed.Clear();
    }

    private void Forget(int index)
    {
        var p = _pairs[index];
        _pairs.RemoveAt(index);
        _pairByProxies.Remove(Key(p.ProxyA, p.ProxyB));
        p.A = null!;
        p.B = null!;
        _sparePairs.Push(p);
    }

    /// <summary>A fixture's proxy leaves Aether's tree: its trigger pairs end, as its contacts would.</summary>
    private void ProxyGone(int proxy)
    {
        for (var i = _pairs.Count - 1; i >= 0; i--)
        {
            var p = _pairs[i];
            if (p.ProxyA != proxy && p.ProxyB != proxy) continue;
            if (p.Touching) Sense(_events, p, begin: false);
            Forget(i);
        }
    }

    /// <summary>A body's type changed: Aether ends all its contacts, and so its trigger pairs end.</summary>
    internal void Retype(Rigidbody2D rb, BodyType type)
    {
        var body = rb.Body!;
        var mark = _events.Count;
        body.BodyType = type;
        for (var i = _pairs.Count - 1; i >= 0; i--)
        {
            var p = _pairs[i];
            if (p.A.Body != body && p.B.Body != body) continue;
            if (p.Touching) Sense(_events, p, begin: false);
            Forget(i);
        }
        Settle(mark);
    }

    /// <summary>
    /// Aether ends a body's or a fixture's contacts newest first; the trigger pairs ended by the same
    /// call are put in among them where Aether had their contacts (a stable sort, newest first).
    /// </summary>
    private void Settle(int mark)
    {
        for (var i = mark + 1; i < _events.Count; i++)
        {
            var e = _events[i];
            var j = i - 1;
            while (j >= mark && _events[j].Seq < e.Seq)
            {
                _events[j + 1] = _events[j];
                j--;
            }
            _events[j + 1] = e;
        }
    }

    /// <summary>Aether's overlap test for a sensor contact, on proxies kept with each collider.</summary>
    private static bool TestOverlap(Fixture a, ref ATransform xfA, Fixture b, ref ATransform xfB)
    {
        var input = new DistanceInput
        {
            ProxyA = ProxyOf(a),
            ProxyB = ProxyOf(b),
            TransformA = xfA,
            TransformB = xfB,
            UseRadii = true,
        };
        Distance.ComputeDistance(out var output, out _, input);
        const float touching = 10f * nkast.Aether.Physics2D.Settings.Epsilon;
        return output.Distance < touching;
    }

    private static DistanceProxy ProxyOf(Fixture f)
    {
        if (f.Tag is not Collider2D c) return new DistanceProxy(f.Shape, 0);
        var kept = c.SpareProxy ??= new KeptProxy();
        if (!kept.Matches(f.Shape)) kept.Take(f.Shape);
        return kept.Proxy;
    }

    /// <summary>A shape's distance proxy, made again only when the shape changed since.</summary>
    internal sealed class KeptProxy
    {
        public DistanceProxy Proxy;
        private ShapeType _type;
        private float _radius;
        private AVec[] _points = Array.Empty<AVec>();
        private int _count = -1;

        public bool Matches(Shape s)
        {
            if (s.ShapeType != _type || s.Radius != _radius) return false;
            switch (s)
            {
                case CircleShape circle:
                    return _count == 1 && circle.Position == _points[0];
                case PolygonShape polygon:
                    if (polygon.Vertices.Count != _count) return false;
                    for (var i = 0; i < _count; i++)
                    {
                        if (polygon.Vertices[i] != _points[i]) return false;
                    }
                    return true;
                default:
                    return false;
            }
        }

        public void Take(Shape s)
        {
            Proxy = new DistanceProxy(s, 0);
            _type = s.ShapeType;
            _radius = s.Radius;
            switch (s)
            {
                case CircleShape circle:
                    if (_points.Length < 1) _points = new AVec[1];
                    _points[0] = circle.Position;
                    _count = 1;
                    break;
                case PolygonShape polygon:
                    if (_points.Length < polygon.Vertices.Count) _points = new AVec[polygon.Vertices.Count];
                    for (var i = 0; i < polygon.Vertices.Count; i++) _points[i] = polygon.Vertices[i];
                    _count = polygon.Vertices.Count;
                    break;
                default:
                    _count = -1;
                    break;
            }
        }
    }

    /// <summary>Runs in Aether's step just before it tests its contacts.</summary>
    private sealed class SensorStep(PhysicsWorld owner) : Controller
    {
        public override void Update(float dt) => owner.SenseSensors();
    }

    /// <summary>Aether's own tree, watched: where pairs are made, proxies go, and the contact test ends.</summary>
    private sealed class WatchedBroadPhase : IBroadPhase
    {
        public readonly DynamicTreeBroadPhase Inner = new();
        public PhysicsWorld Owner = null!;
        private readonly BroadphaseDelegate _each;
        private BroadphaseDelegate? _callback;

        public WatchedBroadPhase() => _each = Each;

        public int ProxyCount => Inner.ProxyCount;

        public void UpdatePairs(BroadphaseDelegate callback)
        {
            Owner.EndCollide();
            var was = _callback;
            _callback = callback;
            try { Inner.UpdatePairs(_each); }
            finally { _callback = was; }
        }

        private void Each(int a, int b)
        {
            Owner.BeginPair(a, b);
            try { _callback!(a, b); }
            finally { Owner.EndPair(); }
        }

        public bool TestOverlap(int proxyIdA, int proxyIdB) => Inner.TestOverlap(proxyIdA, proxyIdB);

        public int AddProxy(ref AABB aabb)
        {
            Owner.EndCollide();
            return Inner.AddProxy(ref aabb);
        }

        public void RemoveProxy(int proxyId)
        {
            Owner.EndCollide();
            Owner.ProxyGone(proxyId);
            Inner.RemoveProxy(proxyId);
        }

        public void MoveProxy(int proxyId, ref AABB aabb, AVec displacement)
        {
            Owner.EndCollide();
            Inner.MoveProxy(proxyId, ref aabb, displacement);
        }

        public void SetProxy(int proxyId, ref FixtureProxy proxy) => Inner.SetProxy(proxyId, ref proxy);
        public FixtureProxy GetProxy(int proxyId) => Inner.GetProxy(proxyId);

        public void TouchProxy(int proxyId)
        {
            Owner.EndCollide();
            Inner.TouchProxy(proxyId);
        }

        public void GetFatAABB(int proxyId, out AABB aabb) => Inner.GetFatAABB(proxyId, out aabb);
        public void Query(BroadPhaseQueryCallback callback, ref AABB aabb) => Inner.Query(callback, ref aabb);
        public void RayCast(BroadPhaseRayCastCallback callback, ref RayCastInput input) => Inner.RayCast(callback, ref input);
        public void ShiftOrigin(AVec newOrigin) => Inner.ShiftOrigin(newOrigin);
    }
}
