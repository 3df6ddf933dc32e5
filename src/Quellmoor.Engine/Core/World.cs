using System.Collections.Concurrent;
using System.Numerics;
using Quellmoor.Engine.Net;

namespace Quellmoor.Engine;

/// <summary>
/// The running game: objects, behaviours, scenes, routines, physics and the frame loop that both
/// hosts drive. One per host; behaviours reach it through <see cref="Current"/>.
/// </summary>
public sealed class World
{
    // Per flow of control rather than per thread: a test that awaits goes on on another pool thread,
    // where another test's world may be running, and must still find its own.
    private static readonly AsyncLocal<World?> s_current = new();

    private readonly List<GameObject> _objects = new();
    private readonly List<Behaviour> _updateSnapshot = new();
    // Those with an Update, a FixedUpdate or a "no longer visible": the per-frame loops need no others
    // (a screen of widgets has hundreds that have none).
    private readonly List<Behaviour> _ticking = new();
    private readonly List<Behaviour> _pendingStart = new();
    private readonly List<Behaviour> _startSnapshot = new();
    private readonly List<Behaviour> _pendingAwake = new();
    private readonly List<GameObject> _destroyQueue = new();
    private readonly List<GameObject> _removing = new();
    private readonly HashSet<GameObject> _gone = new();
    private bool _removingNow;
    private readonly List<Behaviour> _awakeBatch = new();
    private readonly List<Behaviour> _awoken = new();
    private bool _awakening;
    private Camera? _camera;
    private bool _cameraStale = true;
    private readonly List<(GameObject Obj, double At)> _delayedDestroy = new();
    private readonly Dictionary<string, Action<World>> _scenes = new();
    // Written from other threads too (the program's start tells the menu of a damaged database).
    private readonly ConcurrentDictionary<Type, object> _owned = new();
    private readonly Dictionary<Type, object> _sceneOwned = new();
    private int _buildDepth;
    private double _fixedAccumulator;
    private string? _requestedScene;

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        Rng = options.Seed is { } seed ? new System.Random(seed) : new System.Random();
        Prefs = options.Prefs ?? new MemoryPreferenceStore();
        Audio = options.Audio ?? new SilentAudio();
        Clock = options.Clock ?? TimeProvider.System;
        Platform = options.Platform ?? new PlatformServices();
        Service = options.Service ?? new ServiceClient();
        DeviceId = options.DeviceId ?? "00000000000000000000000000000000";
        DeviceSecret = options.DeviceSecret ?? "";
        Time = new GameTime();
        Input = new InputState(Time);
        Routines = new RoutineRunner(this);
        Physics = new PhysicsWorld(this);
        Ui = new UiSystem(this);
        Log = options.Log ?? new GameLog();
        // The id alone registers the device where no secret guards it yet: the log keeps neither.
        Log.HideSecret(() => DeviceId);
        Log.HideSecret(() => DeviceSecret);
        MakeCurrent();
    }

    public static World Current => s_current.Value ?? throw new InvalidOperationException("No world is running here.");
    public static bool HasCurrent => s_current.Value != null;

    public GameTime Time { get; }
    public InputState Input { get; }
    public RoutineRunner Routines { get; }
    public PhysicsWorld Physics { get; }
    public UiSystem Ui { get; }
    public GameLog Log { get; }
    public System.Random Rng { get; }
    public IPreferenceStore Prefs { get; }
    public IAudioBackend Audio { get; }
    /// <summary>
    /// Wall-clock time for the game (timers that run while the game is closed, dates): the host's one
    /// provider, which tests replace with one they move by hand. Frame time is <see cref="Time"/>.
    /// </summary>
    public TimeProvider Clock { get; set; }
    public PlatformServices Platform { get; }
    /// <summary>The one way to the game service; its calls outlive the scenes that make them.</summary>
    public ServiceClient Service { get; }
    public string DeviceId { get; }

    /// <summary>The device's secret, sent only when registering (see <see cref="DeviceKey"/>); empty when there is none.</summary>
    public string DeviceSecret { get; }

    /// <summary>True in the window host; the headless host has no screen.</summary>
    public bool HasScreen { get; set; }

    /// <summary>
    /// The world's one <typeparamref name="T"/>: state that lives as long as the run rather than a
    /// scene (settings, what the next scene is to say), made by <paramref name="create"/> on first ask.
    /// A new world starts with none, so nothing is carried from one run or test to the next.
    /// </summary>
    public T Owned<T>(Func<T> create) where T : class
    {
        if (!_owned.TryGetValue(typeof(T), out var value)) value = _owned.GetOrAdd(typeof(T), static (_, make) => make(), create);
        return (T)value;
    }

    public T Owned<T>() where T : class, new() => Owned(() => new T());

    /// <summary>Puts the world's one <typeparamref name="T"/> in place (the program's settings, for one).</summary>
    public void Own<T>(T value) where T : class => _owned[typeof(T)] = value;

    /// <summary>
    /// The loaded scene's one <typeparamref name="T"/>: what lives as long as the scene (the live objects
    /// others find by class). Loading a scene starts it anew, after the old scene's objects are gone.
    /// </summary>
    public T SceneOwned<T>() where T : class, new()
    {
        if (!_sceneOwned.TryGetValue(typeof(T), out var value)) _sceneOwned[typeof(T)] = value = new T();
        return (T)value;
    }

    /// <summary>The loaded scene's published <typeparamref name="T"/>, the one others find by its class; null until published.</summary>
    public T? Published<T>() where T : class => SceneOwned<Slot<T>>().Value;

    public void Publish<T>(T? value) where T : class => SceneOwned<Slot<T>>().Value = value;

    private sealed class Slot<T> where T : class
    {
        public T? Value;
    }

    public string ActiveSceneName { get; private set; } = "";
    // Set from a signal handler's thread as well as from the game.
    private volatile bool _quitRequested;

    public bool QuitRequested => _quitRequested;
    public IReadOnlyList<GameObject> Objects => _objects;
    internal List<GameObject> ObjectList => _objects;
    public int LiveObjectCount => _objects.Count;

    /// <summary>Drawing for this frame; set by the window host.</summary>
    public Action? DrawPhase { get; set; }

    private readonly List<string> _captures = new();

    /// <summary>
    /// Asks for a PNG of the window as this frame draws it; false (and nothing written) with no screen.
    /// For scripted runs and their tests.
    /// </summary>
    public bool RequestCapture(string path)
    {
        if (!HasScreen) return false;
        _captures.Add(path);
        return true;
    }

    internal List<string> Captures => _captures;

    public void MakeCurrent() => s_current.Value = this;

    /// <summary>Ends the run after this frame; safe to call from any thread.</summary>
    public void Quit() => _quitRequested = true;

    // ---------------------------------------------------------------- scenes

    public void RegisterScene(string name, Action<World> build) => _scenes[name] = build;
    public bool HasScene(string name) => _scenes.ContainsKey(name);

    /// <summary>Replaces the current scene at the end of this frame.</summary>
    public void LoadScene(string name)
    {
        if (!_scenes.ContainsKey(name))
        {
            Log.Error($"no scene named {name}");
            return;
        }
        _requestedScene = name;
    }

    /// <summary>Loads a scene at once; for hosts before the first frame and for tests.</summary>
    public void LoadSceneNow(string name)
    {
        MakeCurrent();
        foreach (var o in _objects.ToArray())
        {
            if (o.Transform.Parent == null && !o.KeepOnLoad && !o.IsDestroyed)
            {
                Destroy(o);
            }
        }
        RemoveDestroyed();
        _sceneOwned.Clear();
        ActiveSceneName = name;
        Log.Info($"scene {name}");
        Build(() => _scenes[name](this));
    }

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

    // ---------------------------------------------------------------- objects

    internal void Register(GameObject o) => _objects.Add(o);

    public GameObject Instantiate(Template template, Vector3 position, Vector3 eulerAngles)
    {
        GameObject? root = null;
        Build(() =>
        {
            root = template.Build();
            root.Transform.Position = position;
            root.Transform.EulerAngles = eulerAngles;
        });
        return root!;
    }

    /// <summary>A copy under a parent, keeping the template's local layout.</summary>
    public GameObject Instantiate(Template template, Transform parent)
    {
        GameObject? root = null;
        Build(() =>
        {
            root = template.Build();
            root.Transform.SetParent(parent);
        });
        return root!;
    }

    public void Destroy(GameObject? obj)
    {
        if (obj == null || obj.IsDestroyed || obj.IsDestroyPending) return;
        MarkPending(obj);
        _destroyQueue.Add(obj);
        Ui.Invalidate();

        static void MarkPending(GameObject o)
        {
            o.IsDestroyPending = true;
            foreach (var c in o.Transform.Children) MarkPending(c.GameObject);
        }
    }

    public void Destroy(GameObject? obj, float delaySeconds)
    {
        if (obj == null) return;
        _delayedDestroy.Add((obj, Time.TimeAsDouble + delaySeconds));
    }

    public GameObject? Find(string name)
    {
        foreach (var o in _objects)
        {
            if (o.Name == name && !o.IsDestroyed && o.ActiveInHierarchy) return o;
        }
        return null;
    }

    public GameObject? FindWithTag(string tag)
    {
        foreach (var o in _objects)
        {
            if (o.Tag == tag && !o.IsDestroyed && o.ActiveInHierarchy) return o;
        }
        return null;
    }

    public List<GameObject> FindAllWithTag(string tag, bool includeInactive = false) =>
        _objects.Where(o => o.Tag == tag && !o.IsDestroyed && (includeInactive || o.ActiveInHierarchy)).ToList();

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var o in _objects)
        {
            if (o.IsDestroyed || (!includeInactive && !o.ActiveInHierarchy)) continue;
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var o in _objects)
        {
            if (o.IsDestroyed || (!includeInactive && !o.ActiveInHierarchy)) continue;
            foreach (var c in o.ComponentList)
            {
                if (c is T t) list.Add(t);
            }
        }
        return list;
    }

    /// <summary>
    /// The first active camera, as <see cref="FindObjectOfType{T}"/> finds it; looked for again only
    /// after objects were added, removed or switched on or off.
    /// </summary>
    public Camera? MainCamera
    {
        get
        {
            if (_cameraStale)
            {
                _camera = FindObjectOfType<Camera>();
                _cameraStale = false;
            }
            return _camera;
        }
    }

    internal void ForgetCamera() => _cameraStale = true;

    // ---------------------------------------------------------------- lifecycle

    internal void OnComponentAdded(Component c)
    {
        if (c is Camera) _cameraStale = true;
        if (c is Widget or UICanvas or VerticalLayout or GridLayout) Ui.Invalidate();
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

    internal void QueueStart(Behaviour b)
    {
        if (b.Started || b.StartQueued) return;
        b.StartQueued = true;
        _pendingStart.Add(b);
    }

    private void FlushStarts()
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

    internal void OnActiveChanged(GameObject root, Dictionary<GameObject, bool> before)
    {
        Ui.Invalidate();
        _cameraStale = true;
        var after = root.Transform.CollectActiveStates();
        foreach (var (obj, wasActive) in before)
        {
            var isActive = after[obj];
            if (wasActive == isActive) continue;
            foreach (var c in obj.Components)
            {
                if (c is IHierarchyListener l) l.OnHierarchyActiveChanged(isActive);
            }
            foreach (var b in obj.Components.OfType<Behaviour>().ToArray())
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
                    Routines.StopAll(b);
                    Safe(b, static x => x.OnDisable());
                }
            }
        }
    }

    /// <summary>A lifecycle call through a static lambda, so calling it allocates no delegate.</summary>
    internal void Safe(Behaviour b, Action<Behaviour> call)
    {
        try
        {
            call(b);
        }
        catch (Exception e)
        {
            Log.Error($"{b.GetType().Name} on {b.Name}: {e}");
        }
    }

    internal void Safe(Behaviour b, Action call)
    {
        try
        {
            call();
        }
        catch (Exception e)
        {
            // One faulty behaviour must not take the frame down with it.
            Log.Error($"{b.GetType().Name} on {b.Name}: {e}");
        }
    }

    // ---------------------------------------------------------------- the frame

    /// <summary>One frame, in the order the game relies on.</summary>
    public void Frame(float unscaledDelta, InputFrame input)
    {
        MakeCurrent();
        Time.FrameCount++;
        Time.UnscaledDeltaTime = unscaledDelta;
        Time.UnscaledTime += unscaledDelta;
        Time.FrameDeltaTime = unscaledDelta * Time.TimeScale;
        Time.TimeAsDouble += Time.FrameDeltaTime;
        Input.BeginFrame(input);

        FlushStarts();

        // Physics steps that are due: FixedUpdate, the world step, contact callbacks.
        _fixedAccumulator += Time.FrameDeltaTime;
        var steps = 0;
        while (_fixedAccumulator >= GameTime.FixedStep - 1e-7)
        {
            _fixedAccumulator -= GameTime.FixedStep;
            if (++steps > 8)
            {
                _fixedAccumulator = 0; // a long stall: drop the backlog rather than spiral
                break;
            }
            Time.InFixedStep = true;
            FlushStarts();
            Snapshot();
            foreach (var b in _updateSnapshot)
            {
                if (!b.Kind.HasFixedUpdate || !b.Started || !b.IsActiveAndEnabled) continue;
                try { b.FixedUpdate(); }
                catch (Exception e) { Log.Error($"{b.GetType().Name} on {b.Name}: {e}"); }
            }
            Physics.Step(GameTime.FixedStep);
            Physics.DispatchEvents();
            Time.InFixedStep = false;
            Input.AfterFixedStep();
        }

        // Paused: a press waits for no step; it would act when play goes on.
        if (steps == 0 && Time.TimeScale == 0) Input.ForgetFixedPresses();

        Ui.ProcessPointer();

        FlushStarts();
        Snapshot();
        foreach (var b in _updateSnapshot)
        {
            if (!b.Kind.HasUpdate || !b.Started || !b.IsActiveAndEnabled) continue;
            // Inline rather than through a delegate: this loop runs for every behaviour every frame.
            try { b.Update(); }
            catch (Exception e) { Log.Error($"{b.GetType().Name} on {b.Name}: {e}"); }
        }

        // Answers first: what they bring is in place before the routines waiting on them resume.
        Service.Dispatch(Log);
        Routines.ResumeDue();

        Visibility.Update(this, _updateSnapshot);
        DrawPhase?.Invoke();

        Routines.ResumeEndOfFrame();

        for (var i = _delayedDestroy.Count - 1; i >= 0; i--)
        {
            if (_delayedDestroy[i].At <= Time.TimeAsDouble)
            {
                Destroy(_delayedDestroy[i].Obj);
                _delayedDestroy.RemoveAt(i);
            }
        }
        RemoveDestroyed();

        if (_requestedScene != null)
        {
            var name = _requestedScene;
            _requestedScene = null;
            LoadSceneNow(name);
        }
    }

    private void Snapshot()
    {
        _updateSnapshot.Clear();
        _updateSnapshot.AddRange(_ticking);
    }

    private void RemoveDestroyed()
    {
        if (_destroyQueue.Count == 0) return;
        Ui.Invalidate();
        _cameraStale = true;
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
            Routines.StopAllOf(o);
            foreach (var c in o.ComponentList)
            {
                if (c is IHierarchyListener l) l.OnRemoved();
            }
        }
        foreach (var root in queue)
        {
            root.Transform.Parent?.RemoveChildInternal(root.Transform);
        }
        foreach (var o in gone) o.IsDestroyed = true;
        queue.Clear();
        gone.Clear();
        _removingNow = nested;
        _objects.RemoveAll(o => o.IsDestroyed);
        _ticking.RemoveAll(b => b.GameObject.IsDestroyed);
        _pendingStart.RemoveAll(b => b.GameObject.IsDestroyed);

        static void Collect(GameObject o, HashSet<GameObject> into)
        {
            if (!into.Add(o)) return;
            foreach (var c in o.Transform.ChildList) Collect(c.GameObject, into);
        }
    }
}

/// <summary>Components that follow their object's activation and removal (colliders, bodies, widgets).</summary>
internal interface IHierarchyListener
{
    void OnHierarchyActiveChanged(bool active);
    void OnRemoved();
}

public sealed class WorldOptions
{
    public int? Seed { get; set; }
    public IPreferenceStore? Prefs { get; set; }
    public IAudioBackend? Audio { get; set; }
    public TimeProvider? Clock { get; set; }
    public PlatformServices? Platform { get; set; }
    public ServiceClient? Service { get; set; }
    public string? DeviceId { get; set; }
    public string? DeviceSecret { get; set; }
    public GameLog? Log { get; set; }
}
