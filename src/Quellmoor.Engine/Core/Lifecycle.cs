using System.Numerics;

namespace Quellmoor.Engine.Core;

/// <summary>
/// Objects coming and going: copies of templates, creation calls in batches, starts, activation,
/// destroys (now or after a delay) and their removal at the end of the frame. The one way in and
/// the one way out of the world for every object.
/// </summary>
internal sealed class Lifecycle
{
    private readonly World _world;
    private readonly SceneObjects _objects;
    // Those with an Update, a FixedUpdate or a "no longer visible": the per-frame loops need no others
    // (a screen of widgets has hundreds that have none).
    private readonly List<Behaviour> _ticking = new();
    private readonly List<Behaviour> _pendingStart = new();
    private readonly List<Behaviour> _startSnapshot = new();
    private readonly List<Behaviour> _pendingAwake = new();
    private readonly List<Behaviour> _awakeBatch = new();
    private readonly List<Behaviour> _awoken = new();
    private readonly Stack<List<(GameObject Obj, bool Active)>> _stateLists = new();
    private readonly Stack<List<Behaviour>> _behaviourLists = new();
    private bool _awakening;
    private int _buildDepth;
    private readonly List<GameObject> _destroyQueue = new();
    private readonly List<GameObject> _removing = new();
    private readonly HashSet<GameObject> _gone = new();
    private bool _removingNow;
    // With the object's life it was asked in: a recycled copy is not destroyed for its earlier one.
    private readonly List<(GameObject Obj, double At, int Incarnation)> _delayedDestroy = new();

    public Lifecycle(World world, SceneObjects objects)
    {
        _world = world;
        _objects = objects;
    }

    public List<Behaviour> Ticking => _ticking;

    public CopyPool Pool { get; } = new();

    /// <summary>Builds objects as one batch: every creation call runs after the batch is complete.</summary>
    public void Build(Action build)
    {
        _buildDepth++;
        try
        {
            build();
        }
        finally
        {
            _buildDepth--;
            if (_buildDepth == 0) FlushAwake();
        }
    }

    public GameObject Instantiate(Template template, Transform? parent, Vector3 position, Vector3 eulerAngles)
    {
        // As Build, without the closure: a battle makes a copy for every arrow.
        _buildDepth++;
        try
        {
            var root = _world.RecycleCopies && Pool.TryTake(template, out var copy)
                ? Reuse(copy)
                : Pool.Build(_world, template);
            // Under a parent the template's local layout stays.
            if (parent != null) root.Transform.SetParent(parent);
            else (root.Transform.Position, root.Transform.EulerAngles) = (position, eulerAngles);
            return root;
        }
        finally
        {
            _buildDepth--;
            if (_buildDepth == 0) FlushAwake();
        }
    }

    private GameObject Reuse(CopyRecord copy)
    {
        copy.Restore(_world, this);
        return copy.Root;
    }

    public void OnComponentAdded(Component c)
    {
        Pool.Recording?.Joined(c);
        if (c is Camera) _objects.ForgetCamera();
        if (c is Widget or UICanvas or VerticalLayout or GridLayout)
        {
            c.GameObject.HasInterface = true;
            _world.Ui.Invalidate();
        }
        if (c is Behaviour b)
        {
            if (b.Kind.HasUpdate || b.Kind.HasFixedUpdate || b.Kind.HasBecameInvisible) _ticking.Add(b);
            if (_buildDepth > 0)
            {
                _pendingAwake.Add(b);
            }
            else if (b.GameObject.ActiveInHierarchy)
            {
                AwakeNow(b);
            }
        }
        if (c is IHierarchyListener l && !c.GameObject.ActiveInHierarchy)
        {
            l.OnHierarchyActiveChanged(false);
        }
    }

    private void FlushAwake()
    {
        while (_pendingAwake.Count > 0)
        {
            // A creation call that builds objects comes back in here: it gets lists of its own.
            var nested = _awakening;
            _awakening = true;
            var batch = nested ? new List<Behaviour>() : _awakeBatch;
            var awoken = nested ? new List<Behaviour>() : _awoken;
            batch.AddRange(_pendingAwake);
            _pendingAwake.Clear();
            // All creation calls of the batch first, then the enable calls.
            foreach (var b in batch)
            {
                if (b.Awoken || b.GameObject.IsDestroyed || !b.GameObject.ActiveInHierarchy) continue;
                b.Awoken = true;
                Safe(b, static x => x.Awake());
                awoken.Add(b);
            }
            foreach (var b in awoken)
            {
                if (b.IsActiveAndEnabled)
                {
                    Safe(b, static x => x.OnEnable());
                    QueueStart(b);
                }
            }
            batch.Clear();
            awoken.Clear();
            _awakening = nested;
        }
    }

    private void AwakeNow(Behaviour b)
    {
        if (b.Awoken) return;
        b.Awoken = true;
        Safe(b, static x => x.Awake());
        if (b.IsActiveAndEnabled)
        {
            Safe(b, static x => x.OnEnable());
            QueueStart(b);
        }
    }

    public void QueueStart(Behaviour b)
    {
        if (b.Started || b.StartQueued) return;
        b.StartQueued = true;
        _pendingStart.Add(b);
    }

    public void FlushStarts()
    {
        while (_pendingStart.Count > 0)
        {
            _startSnapshot.Clear();
            _startSnapshot.AddRange(_pendingStart);
            _pendingStart.Clear();
            foreach (var b in _startSnapshot)
            {
                b.StartQueued = false;
                if (b.Started || !b.Awoken) continue;
                if (!b.IsActiveAndEnabled) continue; // started on a later activation
                b.Started = true;
                Safe(b, static x => x.Start());
            }
        }
    }

    /// <summary>A list for the active states of a tree; lists come back, so switching objects on and off allocates nothing.</summary>
    public List<(GameObject Obj, bool Active)> RentStates() => _stateLists.Count > 0 ? _stateLists.Pop() : new();

    public void OnActiveChanged(GameObject root, List<(GameObject Obj, bool Active)> before)
    {
        foreach (var (obj, _) in before)
        {
            if (!obj.HasInterface) continue;
            _world.Ui.Invalidate();
            break;
        }
        _objects.ForgetCamera();
        // The same tree walked the same way: the states line up by index.
        var after = RentStates();
        var behaviours = _behaviourLists.Count > 0 ? _behaviourLists.Pop() : new List<Behaviour>();
        try
        {
            root.Transform.CollectActiveStates(after);
            for (var i = 0; i < before.Count; i++)
            {
                var (obj, wasActive) = before[i];
                var isActive = after[i].Active;
                if (wasActive == isActive) continue;
                var components = obj.ComponentList;
                for (var k = 0; k < components.Count; k++)
                {
                    if (components[k] is IHierarchyListener l) l.OnHierarchyActiveChanged(isActive);
                }
                // A copy: the calls below may add components.
                behaviours.Clear();
                for (var k = 0; k < components.Count; k++)
                {
                    if (components[k] is Behaviour bh) behaviours.Add(bh);
                }
                foreach (var b in behaviours)
                {
                    if (isActive)
                    {
                        if (!b.Awoken)
                        {
                            if (_buildDepth > 0) { _pendingAwake.Add(b); continue; }
                            b.Awoken = true;
                            Safe(b, static x => x.Awake());
                        }
                        if (b.IsActiveAndEnabled)
                        {
                            Safe(b, static x => x.OnEnable());
                            QueueStart(b);
                        }
                    }
                    else if (b.Awoken && b.Enabled)
                    {
                        _world.Routines.StopAll(b);
                        Safe(b, static x => x.OnDisable());
                    }
                }
            }
        }
        finally
        {
            behaviours.Clear();
            _behaviourLists.Push(behaviours);
            after.Clear();
            _stateLists.Push(after);
            before.Clear();
            _stateLists.Push(before);
        }
    }

    /// <summary>A lifecycle call through a static lambda, so calling it allocates no delegate.</summary>
    public void Safe(Behaviour b, Action<Behaviour> call)
    {
        try
        {
            call(b);
        }
        catch (Exception e)
        {
            // One faulty behaviour must not take the frame down with it.
            _world.Log.Error($"{b.GetType().Name} on {b.Name}: {e}");
        }
    }

    public void Safe(Behaviour b, Action call)
    {
        try { call(); }
        catch (Exception e) { _world.Log.Error($"{b.GetType().Name} on {b.Name}: {e}"); }
    }

    public void Destroy(GameObject? obj)
    {
        if (obj == null || obj.IsDestroyed || obj.IsDestroyPending) return;
        if (MarkPending(obj)) _world.Ui.Invalidate();
        _destroyQueue.Add(obj);

        // Whether the tree carries any interface; a list index loop, so no enumerator is made.
        static bool MarkPending(GameObject o)
        {
            o.IsDestroyPending = true;
            var ui = o.HasInterface;
            var children = o.Transform.ChildList;
            for (var i = 0; i < children.Count; i++) ui |= MarkPending(children[i].GameObject);
            return ui;
        }
    }

    public void Destroy(GameObject? obj, double at)
    {
        if (obj == null) return;
        _delayedDestroy.Add((obj, at, obj.Incarnation));
    }

    /// <summary>The delayed destroys that are due by <paramref name="now"/>.</summary>
    public void DestroyDue(double now)
    {
        for (var i = _delayedDestroy.Count - 1; i >= 0; i--)
        {
            var (obj, at, incarnation) = _delayedDestroy[i];
            if (at <= now)
            {
                if (obj.Incarnation == incarnation) Destroy(obj);
                _delayedDestroy.RemoveAt(i);
            }
        }
    }

    public void RemoveDestroyed()
    {
        if (_destroyQueue.Count == 0) return;
        // A handler that loads a scene comes back in here: it gets lists of its own.
        var nested = _removingNow;
        _removingNow = true;
        var queue = nested ? new List<GameObject>() : _removing;
        var gone = nested ? new HashSet<GameObject>() : _gone;
        queue.AddRange(_destroyQueue);
        _destroyQueue.Clear();
        foreach (var root in queue)
        {
            Collect(root, gone);
        }
        foreach (var o in gone)
        {
            foreach (var c in o.ComponentList)
            {
                if (c is Behaviour { Awoken: true } b)
                {
                    if (b.IsActiveAndEnabled) Safe(b, static x => x.OnDisable());
                    Safe(b, static x => x.OnDestroy());
                }
            }
            _world.Routines.StopAllOf(o);
            foreach (var c in o.ComponentList)
            {
                if (c is IHierarchyListener l) l.OnRemoved();
            }
        }
        foreach (var root in queue)
        {
            root.Transform.Parent?.RemoveChildInternal(root.Transform);
        }
        foreach (var o in gone)
        {
            o.IsDestroyed = true;
            if (o.HasInterface) _world.Ui.Invalidate();
        }
        if (_world.RecycleCopies) Pool.Return(gone);
        queue.Clear();
        gone.Clear();
        _removingNow = nested;
        _objects.DropDestroyed();
        _ticking.RemoveAll(b => b.GameObject.IsDestroyed);
        _pendingStart.RemoveAll(b => b.GameObject.IsDestroyed);

        static void Collect(GameObject o, HashSet<GameObject> into)
        {
            if (!into.Add(o)) return;
            foreach (var c in o.Transform.ChildList) Collect(c.GameObject, into);
        }
    }
}
