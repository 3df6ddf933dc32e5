using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Quellmoor.Engine.Core;

/// <summary>Anything attached to a scene object.</summary>
public abstract class Component
{
    public GameObject GameObject { get; internal set; } = null!;
    public Transform Transform => GameObject.Transform;
    public string Name => GameObject.Name;
    public string Tag => GameObject.Tag;
    public World World => GameObject.World;

    internal virtual void OnAttached() { }

    /// <summary>
    /// A recycled copy comes back: the engine has put back this component's plain fields as the
    /// recipe left them; a component with other state (a list it fills, an object it owns) puts that
    /// back here. Overriding this is what lets such a component be recycled at all.
    /// </summary>
    protected internal virtual void OnRecycle() { }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
}

/// <summary>
/// Game code. The engine calls Awake when the object is created (or first activated), Start once
/// before the first frame, then FixedUpdate per physics step and Update per frame while active.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    internal bool Awoken;
    internal bool Started;
    internal bool StartQueued;
    internal bool WasVisible;
    internal BehaviourKind Kind = null!;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (this is Widget) World.Ui.Invalidate();
            if (value) World.Lifecycle.QueueStart(this);
        }
    }

    /// <summary>Active in the hierarchy and enabled: the engine calls it.</summary>
    public bool IsActiveAndEnabled => _enabled && GameObject.ActiveInHierarchy && !GameObject.IsDestroyed;

    internal override void OnAttached() => Kind = BehaviourKind.Of(GetType());

    /// <summary>Not yet created nor started, as a fresh copy's behaviour.</summary>
    internal void Recycle(bool enabled)
    {
        _enabled = enabled;
        Awoken = false;
        Started = false;
        StartQueued = false;
        WasVisible = false;
    }

    protected internal virtual void Awake() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnCollisionEnter2D(Collision2D collision) { }
    protected internal virtual void OnCollisionExit2D(Collision2D collision) { }
    protected internal virtual void OnTriggerEnter2D(Collider2D other) { }
    protected internal virtual void OnTriggerExit2D(Collider2D other) { }
    protected internal virtual void OnBecameInvisible() { }

    // Timed routines, owned by this behaviour.
    public Coroutine StartCoroutine(IEnumerator routine) => World.Routines.Start(this, routine);

    /// <summary>Starts a routine by the name of a method of this behaviour that returns IEnumerator.</summary>
    public Coroutine StartCoroutine(string methodName)
    {
        var m = GetType().GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
            ?? throw new MissingMethodException(GetType().Name, methodName);
        return StartCoroutine((IEnumerator)m.Invoke(this, null)!);
    }

    public void StopCoroutine(Coroutine c) => World.Routines.Stop(c);
    public void StopAllCoroutines() => World.Routines.StopAll(this);

    // Shortcuts that scene code and behaviours use everywhere.
    public static GameObject Instantiate(Template template, Vector3 position, Vector3 eulerAngles) =>
        World.Current.Instantiate(template, position, eulerAngles);

    public static GameObject Instantiate(Template template, Vector3 position) =>
        World.Current.Instantiate(template, position, Vector3.Zero);

    public static GameObject Instantiate(Template template, Transform parent) =>
        World.Current.Instantiate(template, parent);

    public static void Destroy(GameObject? obj) => World.Current.Destroy(obj);

    public static void Destroy(GameObject? obj, float delaySeconds) => World.Current.Destroy(obj, delaySeconds);

    public static GameObject? FindWithTag(string tag) => World.Current.FindWithTag(tag);
    public static GameObject? Find(string name) => World.Current.Find(name);
    public static T? FindObjectOfType<T>() where T : class => World.Current.FindObjectOfType<T>();
}

/// <summary>Which lifecycle calls a behaviour type overrides, so the loop skips the empty ones.</summary>
internal sealed class BehaviourKind
{
    private static readonly ConcurrentDictionary<Type, BehaviourKind> Cache = new();

    public bool HasUpdate;
    public bool HasFixedUpdate;
    public bool HasBecameInvisible;

    public static BehaviourKind Of(Type t) => Cache.GetOrAdd(t, static t => new BehaviourKind
    {
        HasUpdate = Overrides(t, nameof(Behaviour.Update)),
        HasFixedUpdate = Overrides(t, nameof(Behaviour.FixedUpdate)),
        HasBecameInvisible = Overrides(t, nameof(Behaviour.OnBecameInvisible)),
    });

    private static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(Behaviour);
    }
}

/// <summary>A recipe that builds a fresh object tree; copies are made with Instantiate.</summary>
public sealed class Template
{
    private readonly Func<GameObject> _build;

    public Template(string name, Func<GameObject> build)
    {
        Name = name;
        _build = build;
    }

    public string Name { get; }

    internal GameObject Build() => _build();

    public override string ToString() => Name;
}
