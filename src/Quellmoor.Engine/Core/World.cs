using System.Numerics;
using Quellmoor.Engine.Net;

namespace Quellmoor.Engine.Core;

/// <summary>
/// The running game and the frame loop that both hosts drive. It hands its work to parts with one
/// job each: the objects (<see cref="SceneObjects"/>) and their coming and going (<see cref="Lifecycle"/>),
/// the scenes (<see cref="SceneRegistry"/>), the device and its service (<see cref="Session"/>), timed
/// routines, physics and the interface. One per host; behaviours reach it through <see cref="Current"/>.
/// </summary>
public sealed class World
{
    // Per flow of control rather than per thread: a test that awaits goes on on another pool thread,
    // where another test's world may be running, and must still find its own.
    private static readonly AsyncLocal<World?> s_current = new();

    private readonly SceneObjects _objects = new();
    private readonly SceneRegistry _scenes;
    private readonly OwnedValues _owned = new();
    private readonly List<Behaviour> _updateSnapshot = new();
    private readonly List<string> _captures = new();
    private double _fixedAccumulator;
    // Set from a signal handler's thread as well as from the game.
    private volatile bool _quitRequested;

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        Rng = options.Seed is { } seed ? new System.Random(seed) : new System.Random();
        Prefs = options.Prefs ?? new MemoryPreferenceStore();
        Audio = options.Audio ?? new SilentAudio();
        Clock = options.Clock ?? TimeProvider.System;
        Platform = options.Platform ?? new PlatformServices();
        Log = options.Log ?? new GameLog();
        Session = new Session(options.Service, options.DeviceId, options.DeviceSecret, Log);
        Time = new GameTime();
        Input = new InputState(Time);
        Routines = new RoutineRunner(this);
        Physics = new PhysicsWorld(this);
        Ui = new UiSystem(this);
        Lifecycle = new Lifecycle(this, _objects);
        _scenes = new SceneRegistry(this);
        MakeCurrent();
    }

    public static World Current => s_current.Value ?? throw new InvalidOperationException("No world is running here.");
    public static bool HasCurrent => s_current.Value != null;

    public void MakeCurrent() => s_current.Value = this;

    public GameTime Time { get; }
    public InputState Input { get; }
    public RoutineRunner Routines { get; }
    public PhysicsWorld Physics { get; }
    public UiSystem Ui { get; }
    public GameLog Log { get; }
    public System.Random Rng { get; }
    internal long RandomDraws;
    public IPreferenceStore Prefs { get; }
    public IAudioBackend Audio { get; }
    /// <summary>
    /// Wall-clock time for the game (timers that run while the game is closed, dates): the host's one
    /// provider, which tests replace with one they move by hand. Frame time is <see cref="Time"/>.
    /// </summary>
    public TimeProvider Clock { get; set; }
    public PlatformServices Platform { get; }
    public Session Session { get; }
    public ServiceClient Service => Session.Service;
    public string DeviceId => Session.DeviceId;
    public string DeviceSecret => Session.DeviceSecret;
    internal Lifecycle Lifecycle { get; }

    /// <summary>True in the window host; the headless host has no screen.</summary>
    public bool HasScreen { get; set; }

    /// <summary>
    /// The world's one <typeparamref name="T"/>: state that lives as long as the run rather than a
    /// scene (settings, what the next scene is to say), made by <paramref name="create"/> on first ask.
    /// A new world starts with none, so nothing is carried from one run or test to the next.
    /// </summary>
    public T Owned<T>(Func<T> create) where T : class => _owned.Get(create);

    public T Owned<T>() where T : class, new() => _owned.Get<T>();

    /// <summary>Puts the world's one <typeparamref name="T"/> in place (the program's settings, for one).</summary>
    public void Own<T>(T value) where T : class => _owned.Set(value);

    /// <summary>
    /// The loaded scene's one <typeparamref name="T"/>: what lives as long as the scene (the live objects
    /// others find by class). Loading a scene starts it anew, after the old scene's objects are gone.
    /// </summary>
    public T SceneOwned<T>() where T : class, new() => _scenes.Owned.Get<T>();

    /// <summary>The loaded scene's published <typeparamref name="T"/>, the one others find by its class; null until published.</summary>
    public T? Published<T>() where T : class => SceneOwned<Slot<T>>().Value;

    public void Publish<T>(T? value) where T : class => SceneOwned<Slot<T>>().Value = value;

    private sealed class Slot<T> where T : class
    {
        public T? Value;
    }

    public bool QuitRequested => _quitRequested;

    /// <summary>Ends the run after this frame; safe to call from any thread.</summary>
    public void Quit() => _quitRequested = true;

    /// <summary>Drawing for this frame; set by the window host.</summary>
    public Action? DrawPhase { get; set; }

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

    // ---------------------------------------------------------------- scenes

    public string ActiveSceneName => _scenes.ActiveName;
    public void RegisterScene(string name, Action<World> build) => _scenes.Register(name, build);
    public bool HasScene(string name) => _scenes.Has(name);

    /// <summary>Replaces the current scene at the end of this frame.</summary>
    public void LoadScene(string name) => _scenes.Request(name);

    /// <summary>Loads a scene at once; for hosts before the first frame and for tests.</summary>
    public void LoadSceneNow(string name) => _scenes.LoadNow(name);

    // ---------------------------------------------------------------- objects

    public IReadOnlyList<GameObject> Objects => _objects.List;
    internal List<GameObject> ObjectList => _objects.List;
    public int LiveObjectCount => _objects.List.Count;

    /// <summary>Builds objects as one batch: every creation call runs after the batch is complete.</summary>
    public void Build(Action build) => Lifecycle.Build(build);

    public GameObject Instantiate(Template template, Vector3 position, Vector3 eulerAngles) =>
        Lifecycle.Instantiate(template, null, position, eulerAngles);

    /// <summary>A copy under a parent, keeping the template's local layout.</summary>
    public GameObject Instantiate(Template template, Transform parent) =>
        Lifecycle.Instantiate(template, parent, Vector3.Zero, Vector3.Zero);

    /// <summary>
    /// Destroyed copies of templates come back as the next copies of their template instead of fresh
    /// builds (on unless switched off); the battle is the same either way.
    /// </summary>
    public bool RecycleCopies { get; set; } = true;

    /// <summary>Copies that came back recycled since the world began.</summary>
    public long RecycledCopies => Lifecycle.Pool.Recycled;

    public void Destroy(GameObject? obj) => Lifecycle.Destroy(obj);
    public void Destroy(GameObject? obj, float delaySeconds) => Lifecycle.Destroy(obj, Time.TimeAsDouble + delaySeconds);

    public GameObject? Find(string name) => _objects.Find(name);
    public GameObject? FindWithTag(string tag) => _objects.FindWithTag(tag);
    public List<GameObject> FindAllWithTag(string tag, bool includeInactive = false) => _objects.FindAllWithTag(tag, includeInactive);
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class => _objects.FindObjectOfType<T>(includeInactive);
    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class => _objects.FindObjectsOfType<T>(includeInactive);

    /// <summary>
    /// The first active camera, as <see cref="FindObjectOfType{T}"/> finds it; looked for again only
    /// after objects were added, removed or switched on or off.
    /// </summary>
    public Camera? MainCamera => _objects.MainCamera;

    internal void Register(GameObject o)
    {
        _objects.Add(o);
        Lifecycle.Pool.Recording?.Joined(o);
    }
    internal void ForgetCamera() => _objects.ForgetCamera();
    internal void Safe(Behaviour b, Action call) => Lifecycle.Safe(b, call);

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

        Lifecycle.FlushStarts();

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
            Lifecycle.FlushStarts();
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

        Lifecycle.FlushStarts();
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

        Lifecycle.DestroyDue(Time.TimeAsDouble);
        Lifecycle.RemoveDestroyed();
        _scenes.LoadRequested();
    }

    private void Snapshot()
    {
        _updateSnapshot.Clear();
        _updateSnapshot.AddRange(Lifecycle.Ticking);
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
