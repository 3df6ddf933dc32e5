using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Quellmoor.Engine.Core;

/// <summary>
/// Keeps a behaviour's copies out of the recycling of template copies: for one whose copies are still
/// referenced once destroyed, or whose state its fields cannot show.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class NotRecycledAttribute : Attribute;

/// <summary>
/// Destroyed copies of templates, kept per template and handed out again on the next copy instead of
/// a fresh build. A copy goes back exactly as its recipe left it: the objects' names, tags, layers,
/// active flags and places in the tree, each component's fields as they were when the recipe
/// returned, and then the same creation calls as a fresh copy. Copies the engine cannot put back
/// (see <see cref="RecycleKind"/>) are never kept.
/// </summary>
internal sealed class CopyPool
{
    private readonly Dictionary<Template, Queue<CopyRecord>> _free = new();
    private CopyRecord? _recording;

    /// <summary>Copies handed out again since the world began; for tests and benchmarks.</summary>
    public long Recycled { get; private set; }

    /// <summary>The copy whose recipe runs now: every object and component made joins it.</summary>
    public CopyRecord? Recording => _recording;

    public void Clear() => _free.Clear();

    public bool TryTake(Template template, out CopyRecord copy)
    {
        if (_recording == null && _free.TryGetValue(template, out var queue))
        {
            while (queue.Count > 0)
            {
                copy = queue.Dequeue();
                copy.InPool = false;
                // Code that kept a reference may have moved it or added to it while it waited: such a copy is let go.
                if (!copy.StillAsReturned()) continue;
                Recycled++;
                return true;
            }
        }
        copy = null!;
        return false;
    }

    /// <summary>Runs the recipe; outside another recipe, records the copy it builds.</summary>
    public GameObject Build(World world, Template template)
    {
        // A recipe that makes copies of other templates: they are part of this copy.
        if (_recording != null) return template.Build();
        var record = new CopyRecord(template);
        _recording = record;
        var draws = world.RandomDraws;
        GameObject root;
        try
        {
            root = template.Build();
        }
        finally
        {
            _recording = null;
        }
        // A recipe that draws random numbers makes a different copy each time: no copy stands for it.
        record.Capture(root, drewRandom: world.RandomDraws != draws);
        return root;
    }

    /// <summary>At the end of a removal: the copies that went whole go back to their template's pool.</summary>
    public void Return(HashSet<GameObject> gone)
    {
        foreach (var o in gone)
        {
            if (o.Copy is not { } record || record.Root != o || record.InPool) continue;
            if (!record.CanReturn(gone)) continue;
            record.InPool = true;
            record.NoteParents();
            // First in, first out: a copy comes back as late as it can, after references kept past its destroy have most likely let go.
            if (!_free.TryGetValue(record.Template, out var queue)) _free[record.Template] = queue = new Queue<CopyRecord>();
            queue.Enqueue(record);
        }
    }
}

/// <summary>One copy of a template: its objects and components in the order the recipe made them, and their state as it left them.</summary>
internal sealed class CopyRecord
{
    private readonly List<GameObject> _objects = new();
    private readonly List<Component> _components = new();
    private ObjectState[] _states = [];
    private FieldInfo[][] _fieldsOf = [];
    private object?[][] _fields = [];
    private bool[] _enabled = [];

    public CopyRecord(Template template) => Template = template;

    public Template Template { get; }
    public GameObject Root { get; private set; } = null!;
    public bool Recyclable { get; private set; }
    public bool InPool { get; set; }
    // Where each object hung when the copy went back, to see whether anything moved it while it waited.
    private Transform?[] _parentsAtReturn = [];

    public void Joined(GameObject o) => _objects.Add(o);
    public void Joined(Component c) => _components.Add(c);

    public void Capture(GameObject root, bool drewRandom)
    {
        Root = root;
        Recyclable = !drewRandom && root.Transform.Parent == null && IsWholeTree(root) && AllRecyclable();
        if (!Recyclable)
        {
            // Nothing to keep for a copy that will not come back.
            _objects.Clear();
            _components.Clear();
            return;
        }
        _states = new ObjectState[_objects.Count];
        _parentsAtReturn = new Transform?[_objects.Count];
        for (var i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            o.Copy = this;
            _states[i] = ObjectState.Of(o);
        }
        _fieldsOf = new FieldInfo[_components.Count][];
        _fields = new object?[_components.Count][];
        _enabled = new bool[_components.Count];
        for (var i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            var fields = _fieldsOf[i] = RecycleKind.Of(c.GetType()).Fields;
            var values = new object?[fields.Length];
            for (var f = 0; f < fields.Length; f++) values[f] = fields[f].GetValue(c);
            _fields[i] = values;
            _enabled[i] = c is not Behaviour b || b.Enabled;
        }
    }

    private bool AllRecyclable()
    {
        foreach (var o in _objects)
        {
            if (o.HasInterface) return false;
        }
        foreach (var c in _components)
        {
            if (!RecycleKind.Of(c.GetType()).Recyclable) return false;
        }
        return true;
    }

    /// <summary>The recipe's objects are exactly the returned object's tree.</summary>
    private bool IsWholeTree(GameObject root)
    {
        var count = 0;
        return Count(root.Transform) && count == _objects.Count;

        bool Count(Transform t)
        {
            if (!_objects.Contains(t.GameObject)) return false;
            count++;
            foreach (var c in t.ChildList)
            {
                if (!Count(c)) return false;
            }
            return true;
        }
    }

    /// <summary>
    /// Whether the copy (one that can be recycled, which alone its objects name) can be put back: it went in one removal, whole (no object of it destroyed
    /// apart or left behind elsewhere), with the components its recipe gave it and no others.
    /// </summary>
    public bool CanReturn(HashSet<GameObject> gone)
    {
        for (var i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (!gone.Contains(o) || !_states[i].HasSameComponents(o)) return false;
        }
        return true;
    }

    public void NoteParents()
    {
        for (var i = 0; i < _objects.Count; i++) _parentsAtReturn[i] = _objects[i].Transform.Parent;
    }

    /// <summary>Nothing of it was moved or added to since it went back to the pool.</summary>
    public bool StillAsReturned()
    {
        for (var i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (!o.IsDestroyed || o.Transform.Parent != _parentsAtReturn[i] || !_states[i].HasSameComponents(o)) return false;
        }
        return true;
    }

    /// <summary>
    /// Puts every object and component back as the recipe left them and hands them to the world
    /// again, in the order the recipe made them, as a fresh copy would arrive.
    /// </summary>
    public void Restore(World world, Lifecycle lifecycle)
    {
        for (var i = 0; i < _objects.Count; i++) _states[i].Restore(_objects[i]);
        for (var i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            var fields = _fieldsOf[i];
            var values = _fields[i];
            for (var f = 0; f < fields.Length; f++) fields[f].SetValue(c, values[f]);
            if (c is Behaviour b) b.Recycle(_enabled[i]);
            c.OnRecycle();
        }
        foreach (var o in _objects) world.Register(o);
        foreach (var c in _components)
        {
            c.OnAttached();
            lifecycle.OnComponentAdded(c);
        }
    }

    /// <summary>An object as the recipe left it.</summary>
    private readonly record struct ObjectState(
        string Name, string Tag, int Layer, bool ActiveSelf, Component[] Components,
        Transform? Parent, Transform[] Children, Vector3 LocalPosition, Vector3 LocalEuler, Vector3 LocalScale)
    {
        public static ObjectState Of(GameObject o)
        {
            var t = o.Transform;
            return new ObjectState(o.Name, o.Tag, o.Layer, o.ActiveSelf, o.ComponentList.ToArray(),
                t.Parent, t.ChildList.ToArray(), t.LocalPosition, t.LocalEulerAngles, t.LocalScale);
        }

        public bool HasSameComponents(GameObject o)
        {
            var now = o.ComponentList;
            if (now.Count != Components.Length) return false;
            for (var i = 0; i < now.Count; i++)
            {
                if (now[i] != Components[i]) return false;
            }
            return true;
        }

        public void Restore(GameObject o)
        {
            o.Recycle(Name, Tag, Layer, ActiveSelf);
            o.Transform.Recycle(Parent, Children, LocalPosition, LocalEuler, LocalScale);
        }
    }
}

/// <summary>
/// Whether and how the engine puts a component of one type back as its recipe left it. It restores
/// the fields that hold plain values or references to what the recipe set (numbers, flags, vectors,
/// colours, texts, templates, sprites, objects and components). A type with any other field (a list,
/// an array, a dictionary, a delegate, an object of its own) is recycled only when it overrides
/// <see cref="Component.OnRecycle"/> to put those back itself; <see cref="NotRecycledAttribute"/>
/// keeps a type out whatever its fields.
/// </summary>
internal sealed class RecycleKind
{
    private static readonly ConcurrentDictionary<Type, RecycleKind> Cache = new();

    private RecycleKind(bool recyclable, FieldInfo[] fields)
    {
        Recyclable = recyclable;
        Fields = fields;
    }

    public bool Recyclable { get; }

    /// <summary>The fields the engine restores; read-only ones never change, so they are left out.</summary>
    public FieldInfo[] Fields { get; }

    public static RecycleKind Of(Type t) => Cache.GetOrAdd(t, Inspect);

    private static RecycleKind Inspect(Type t)
    {
        var restored = new List<FieldInfo>();
        var others = false;
        for (var k = t; k != null && k != typeof(Behaviour) && k != typeof(Component); k = k.BaseType)
        {
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (IsPlain(f.FieldType))
                {
                    if (!f.IsInitOnly) restored.Add(f);
                }
                else
                {
                    others = true;
                }
            }
        }
        var own = t.GetMethod(nameof(Component.OnRecycle), BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        var resetsOthers = own != null && own.DeclaringType != typeof(Component);
        var recyclable = !t.IsDefined(typeof(NotRecycledAttribute), inherit: true) && (!others || resetsOthers);
        return new RecycleKind(recyclable, restored.ToArray());
    }

    internal static bool IsPlain(Type f)
    {
        if (f.IsPrimitive || f.IsEnum || f == typeof(string) || f == typeof(decimal)) return true;
        if (typeof(Component).IsAssignableFrom(f) || f == typeof(GameObject) || f == typeof(Transform)) return true;
        if (f == typeof(Template) || f == typeof(Sprite)) return true;
        if (!f.IsValueType || f.IsPointer || f.IsByRefLike) return false;
        foreach (var inner in f.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            if (!IsPlain(inner.FieldType)) return false;
        }
        return true;
    }
}
