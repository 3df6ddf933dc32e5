using System.Numerics;

namespace Quellmoor.Engine.Core;

/// <summary>A scene object: name, tag, active flag, transform and behaviours.</summary>
public sealed class GameObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    public GameObject(string name = "GameObject")
    {
        Name = name;
        Transform = new Transform(this);
        World = World.Current;
        World.Register(this);
    }

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";

    /// <summary>Physics layer; pairs of layers can be told not to collide.</summary>
    public int Layer { get; set; }

    public Transform Transform { get; }
    public World World { get; }

    /// <summary>Survives scene loads.</summary>
    public bool KeepOnLoad { get; private set; }

    /// <summary>Destroy was asked for; the object goes at the end of the frame.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>Carries a widget, canvas or layout: only such objects coming or going change the interface.</summary>
    internal bool HasInterface { get; set; }

    /// <summary>Removed from the world: every reference to it is stale.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>The template copy this object belongs to, when it can be recycled (on its root and every object of it).</summary>
    internal CopyRecord? Copy { get; set; }

    /// <summary>
    /// How many times the object came back as a recycled copy of its template. What was meant for an
    /// earlier life (a delayed destroy, a contact) is dropped; a reference kept past a destroy
    /// remembers it to tell its own copy from a later one made of the same objects.
    /// </summary>
    public int Incarnation { get; private set; }

    /// <summary>Back as the recipe left it, for its next life as a recycled copy.</summary>
    internal void Recycle(string name, string tag, int layer, bool activeSelf)
    {
        Name = name;
        Tag = tag;
        Layer = layer;
        _activeSelf = activeSelf;
        KeepOnLoad = false;
        IsDestroyPending = false;
        IsDestroyed = false;
        Incarnation++;
    }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
            {
                if (!t.GameObject._activeSelf)
                {
                    return false;
                }
            }
            return !IsDestroyed;
        }
    }

    public IReadOnlyList<Component> Components => _components;

    /// <summary>The list itself, for the engine's per-frame loops (no enumerator allocation).</summary>
    internal List<Component> ComponentList => _components;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed)
        {
            return;
        }
        var before = World.Lifecycle.RentStates();
        Transform.CollectActiveStates(before);
        _activeSelf = value;
        World.Lifecycle.OnActiveChanged(this, before);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    public T AddComponent<T>(T component) where T : Component
    {
        Attach(component);
        return component;
    }

    private void Attach(Component c)
    {
        c.GameObject = this;
        _components.Add(c);
        c.OnAttached();
        World.Lifecycle.OnComponentAdded(c);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t)
            {
                return t;
            }
        }
        return null;
    }

    public IEnumerable<T> GetComponents<T>() where T : class => _components.OfType<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }
        var own = GetComponent<T>();
        if (own != null)
        {
            return own;
        }
        // The list itself: an interface's enumerator would be allocated at every level.
        foreach (var child in Transform.ChildList)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    public IEnumerable<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            yield break;
        }
        foreach (var c in _components.OfType<T>())
        {
            yield return c;
        }
        foreach (var child in Transform.Children.ToArray())
        {
            foreach (var c in child.GameObject.GetComponentsInChildren<T>(includeInactive))
            {
                yield return c;
            }
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null)
            {
                return c;
            }
        }
        return null;
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    /// <summary>Marks this object and its children to survive scene loads (only a root object can).</summary>
    public void KeepAcrossLoads()
    {
        Transform.SetParent(null);
        KeepOnLoad = true;
    }

    // Convenience for scene recipes.
    public GameObject At(float x, float y, float z = 0)
    {
        Transform.LocalPosition = new Vector3(x, y, z);
        return this;
    }

    public override string ToString() => $"{Name} ({Tag})";

    /// <summary>True when the reference points at an object that still exists.</summary>
    public static bool Exists(GameObject? o) => o != null && !o.IsDestroyed;

    /// <summary>True while the object still exists in the life it had when <paramref name="incarnation"/> was read.</summary>
    public static bool Exists(GameObject? o, int incarnation) => Exists(o) && o!.Incarnation == incarnation;
}
