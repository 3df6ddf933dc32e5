using System.Numerics;

namespace Quellmoor.Engine.Hosting;

/// <summary>
/// Runs the game with no window and no native calls: a fixed frame time, scripted keys and pointer,
/// seeded random numbers. Tests and benchmarks drive it frame by frame.
/// </summary>
public sealed class HeadlessHost
{
    private readonly HashSet<Key> _held = new();
    private InputFrame _next = new();
    // The frame the world read last, filled again as the one after next: a step allocates nothing.
    private InputFrame _spare = new();
    private bool _pointerHeld;
    private Vector2? _pointer;
    private readonly HashSet<PadButton> _padHeld = new();
    private Vector2 _stick;
    private float _trigger;

    public HeadlessHost(WorldOptions? options = null, float frameTime = 1f / 60f)
    {
        options ??= new WorldOptions();
        options.Seed ??= 12345;
        World = new World(options);
        FrameTime = frameTime;
    }

    public World World { get; }
    public float FrameTime { get; set; }

    public void Load(string scene) => World.LoadSceneNow(scene);

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            var f = _next;
            _next = _spare;
            _next.Clear();
            foreach (var k in _held) f.Held.Add(k);
            f.Pointer = _pointer;
            f.PointerHeld = _pointerHeld;
            foreach (var b in _padHeld) f.PadHeld.Add(b);
            f.LeftStick = _stick;
            f.RightTrigger = _trigger;
            World.Frame(FrameTime, f);
            _spare = f;
        }
    }

    /// <summary>Steps frames until this much unscaled time has passed.</summary>
    public void StepSeconds(float seconds) => Step(Math.Max(1, (int)MathF.Ceiling(seconds / FrameTime - 1e-4f)));

    /// <summary>
    /// Steps until the condition holds, sleeping a little between frames so that real web requests can
    /// finish. Returns false when it never held within the frame budget.
    /// </summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 6000, int sleepMs = 0)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
            if (sleepMs > 0) Thread.Sleep(sleepMs);
        }
        return condition();
    }

    public void KeyDown(Key k)
    {
        if (_held.Add(k)) _next.WentDown.Add(k);
    }

    public void KeyUp(Key k)
    {
        if (_held.Remove(k)) _next.WentUp.Add(k);
    }

    /// <summary>Press in the next frame and release in the one after.</summary>
    public void Tap(Key k)
    {
        KeyDown(k);
        Step();
        KeyUp(k);
    }

    public void PadDown(PadButton b) => _padHeld.Add(b);

    public void PadUp(PadButton b) => _padHeld.Remove(b);

    /// <summary>Press a pad button in the next frame and release it in the one after.</summary>
    public void TapPad(PadButton b)
    {
        PadDown(b);
        Step();
        PadUp(b);
    }

    /// <summary>Where the left stick stays (each axis -1..1, y down) until moved again.</summary>
    public void Stick(Vector2 at) => _stick = at;

    public void Trigger(float pull) => _trigger = pull;

    public void Type(string text) => _next.TypedText += text;

    public void PointerDown(Vector2 canvasPoint)
    {
        _pointer = canvasPoint;
        _pointerHeld = true;
        _next.PointerWentDown = true;
    }

    public void PointerMove(Vector2 canvasPoint) => _pointer = canvasPoint;

    public void PointerUp()
    {
        _pointerHeld = false;
        _next.PointerWentUp = true;
    }

    /// <summary>Clicks at the centre of a widget through the pointer, as a player would.</summary>
    public void Click(Widget w)
    {
        PointerDown(w.Center);
        Step();
        PointerUp();
        Step();
    }

    public void Scroll(Vector2 at, float amount)
    {
        _pointer = at;
        _next.Scroll += amount;
    }
}
