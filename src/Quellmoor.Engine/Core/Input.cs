using System.Numerics;

namespace Quellmoor.Engine;

public enum Key
{
    None,
    W, A, S, D, Up, Down, Left, Right, Space, Escape, Enter, Backspace, Tab, F11, P,
}

/// <summary>What the host saw since the previous frame.</summary>
public sealed class InputFrame
{
    public HashSet<Key> Held { get; } = new();
    public List<Key> WentDown { get; } = new();
    public List<Key> WentUp { get; } = new();

    /// <summary>Pointer in virtual canvas pixels (1280×720, origin top left); null when outside it.</summary>
    public Vector2? Pointer { get; set; }
    public bool PointerHeld { get; set; }
    public bool PointerWentDown { get; set; }
    public bool PointerWentUp { get; set; }
    public float Scroll { get; set; }
    public string TypedText { get; set; } = "";
}

/// <summary>
/// Key and pointer state. "Went down/up" hold for the frame in which they happened; read inside
/// FixedUpdate they mean "since the previous physics step", so no press is lost in a frame without a step.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> _held = new();
    private readonly HashSet<Key> _down = new();
    private readonly HashSet<Key> _up = new();
    private readonly HashSet<Key> _fixedDown = new();
    private readonly HashSet<Key> _fixedUp = new();
    private readonly GameTime _time;

    internal InputState(GameTime time) => _time = time;

    public Vector2? Pointer { get; private set; }
    public Vector2 LastPointer { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerWentDown { get; private set; }
    public bool PointerWentUp { get; private set; }
    public float Scroll { get; private set; }
    public string TypedText { get; private set; } = "";

    internal void BeginFrame(InputFrame f)
    {
        _down.Clear();
        _up.Clear();
        foreach (var k in f.WentDown) { _down.Add(k); _fixedDown.Add(k); }
        foreach (var k in f.WentUp) { _up.Add(k); _fixedUp.Add(k); }
        _held.Clear();
        foreach (var k in f.Held) _held.Add(k);
        Pointer = f.Pointer;
        if (f.Pointer is { } p) LastPointer = p;
        PointerHeld = f.PointerHeld;
        PointerWentDown = f.PointerWentDown;
        PointerWentUp = f.PointerWentUp;
        Scroll = f.Scroll;
        TypedText = f.TypedText;
    }

    internal void AfterFixedStep()
    {
        _fixedDown.Clear();
        _fixedUp.Clear();
    }

    public bool Held(Key k) => _held.Contains(k);
    public bool WentDown(Key k) => _time.InFixedStep ? _fixedDown.Contains(k) : _down.Contains(k);
    public bool WentUp(Key k) => _time.InFixedStep ? _fixedUp.Contains(k) : _up.Contains(k);
}

public static class Input
{
    private static InputState S => World.Current.Input;

    public static bool GetKey(Key k) => S.Held(k);
    public static bool GetKeyDown(Key k) => S.WentDown(k);
    public static bool GetKeyUp(Key k) => S.WentUp(k);
}
