using System.Numerics;

namespace Quellmoor.Engine.Core;

public enum Key
{
    None,
    W, A, S, D, Up, Down, Left, Right, Space, Escape, Enter, Backspace, Tab, F11, P,
    Delete, Home, End, PageUp, PageDown, Shift, Control, V,
    // The rest of the letters and the digits, which a player may choose for the battle's actions.
    B, C, E, F, G, H, I, J, K, L, M, N, O, Q, R, T, U, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
}

/// <summary>Keys and pad buttons as a player reads them on screen.</summary>
public static class InputNames
{
    public static string Name(this Key key) => key switch
    {
        >= Key.Digit0 and <= Key.Digit9 => ((int)(key - Key.Digit0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        Key.PageUp => "PAGE UP",
        Key.PageDown => "PAGE DOWN",
        Key.Control => "CTRL",
        Key.Escape => "ESC",
        _ => key.ToString().ToUpperInvariant(),
    };

    public static string Name(this PadButton button) => button switch
    {
        PadButton.Up => "D-PAD UP",
        PadButton.Down => "D-PAD DOWN",
        PadButton.Left => "D-PAD LEFT",
        PadButton.Right => "D-PAD RIGHT",
        PadButton.LeftShoulder => "LB",
        PadButton.RightShoulder => "RB",
        PadButton.RightTrigger => "RT",
        _ => button.ToString().ToUpperInvariant(),
    };
}

/// <summary>
/// A gamepad's buttons by position (A is the bottom face button). Up, Down, Left and Right are the
/// D-pad or the left stick pushed that way; RightTrigger is the trigger pulled past half.
/// </summary>
public enum PadButton
{
    Up, Down, Left, Right, A, B, X, Y, Start, Back, LeftShoulder, RightShoulder, RightTrigger,
}

/// <summary>Where the player's last input came from; hints name the keys or the pad's buttons by it.</summary>
public enum InputDevice { Keyboard, Pointer, Pad }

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

    /// <summary>Pad buttons held now (the D-pad as its four buttons); the stick and trigger come separately.</summary>
    public HashSet<PadButton> PadHeld { get; } = new();
    /// <summary>Left stick, each axis -1..1, y down.</summary>
    public Vector2 LeftStick { get; set; }
    /// <summary>Right trigger, 0 (released) to 1 (pulled).</summary>
    public float RightTrigger { get; set; }

    /// <summary>Empty again, for a host that fills one frame after another into the same two.</summary>
    internal void Clear()
    {
        Held.Clear();
        WentDown.Clear();
        WentUp.Clear();
        Pointer = null;
        PointerHeld = false;
        PointerWentDown = false;
        PointerWentUp = false;
        Scroll = 0;
        TypedText = "";
        PadHeld.Clear();
        LeftStick = Vector2.Zero;
        RightTrigger = 0;
    }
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
    private readonly HashSet<PadButton> _padHeld = new();
    private readonly HashSet<PadButton> _padDown = new();
    private readonly HashSet<PadButton> _padUp = new();
    private readonly HashSet<PadButton> _padFixedDown = new();
    private readonly HashSet<PadButton> _padFixedUp = new();
    private readonly List<PadButton> _padWas = new();
    private readonly GameTime _time;

    /// <summary>How far the stick or trigger must go to count as a press; a resting stick drifts a little.</summary>
    public const float PadThreshold = 0.5f;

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
        ReadPad(f);
        if (f.WentDown.Count > 0 || f.TypedText.Length > 0) LastDevice = InputDevice.Keyboard;
        else if (f.PointerWentDown || f.Scroll != 0) LastDevice = InputDevice.Pointer;
        else if (_padDown.Count > 0) LastDevice = InputDevice.Pad;
    }

    /// <summary>The pad's edges follow from its held state frame to frame, the stick and trigger counted as buttons.</summary>
    private void ReadPad(InputFrame f)
    {
        _padWas.Clear();
        _padWas.AddRange(_padHeld);
        _padHeld.Clear();
        foreach (var b in f.PadHeld) _padHeld.Add(b);
        var s = f.LeftStick;
        if (s.Y <= -PadThreshold) _padHeld.Add(PadButton.Up);
        if (s.Y >= PadThreshold) _padHeld.Add(PadButton.Down);
        if (s.X <= -PadThreshold) _padHeld.Add(PadButton.Left);
        if (s.X >= PadThreshold) _padHeld.Add(PadButton.Right);
        if (f.RightTrigger >= PadThreshold) _padHeld.Add(PadButton.RightTrigger);
        LeftStick = s;
        _padDown.Clear();
        _padUp.Clear();
        foreach (var b in _padHeld)
        {
            if (!_padWas.Contains(b)) { _padDown.Add(b); _padFixedDown.Add(b); }
        }
        foreach (var b in _padWas)
        {
            if (!_padHeld.Contains(b)) { _padUp.Add(b); _padFixedUp.Add(b); }
        }
    }

    public InputDevice LastDevice { get; private set; } = InputDevice.Pointer;
    public Vector2 LeftStick { get; private set; }

    /// <summary>
    /// Takes a press away from everyone after the interface used it, so the one press that chose a
    /// control does not also reach the game (at this frame or at the next physics step).
    /// </summary>
    public void Consume(Key k)
    {
        _down.Remove(k);
        _fixedDown.Remove(k);
    }

    public void Consume(PadButton b)
    {
        _padDown.Remove(b);
        _padFixedDown.Remove(b);
    }

    /// <summary>Presses made while no physics step ran (the game paused) are forgotten, not kept for the step after the pause.</summary>
    internal void ForgetFixedPresses() => AfterFixedStep();

    internal void AfterFixedStep()
    {
        _fixedDown.Clear();
        _fixedUp.Clear();
        _padFixedDown.Clear();
        _padFixedUp.Clear();
    }

    /// <summary>The keys that went down this frame.</summary>
    public IReadOnlyCollection<Key> KeysDown => _down;

    /// <summary>The pad's buttons that went down this frame.</summary>
    public IReadOnlyCollection<PadButton> ButtonsDown => _padDown;

    public bool Held(Key k) => _held.Contains(k);
    public bool WentDown(Key k) => _time.InFixedStep ? _fixedDown.Contains(k) : _down.Contains(k);
    public bool WentUp(Key k) => _time.InFixedStep ? _fixedUp.Contains(k) : _up.Contains(k);

    public bool Held(PadButton b) => _padHeld.Contains(b);
    public bool AnyPadHeld => _padHeld.Count > 0;
    public bool WentDown(PadButton b) => _time.InFixedStep ? _padFixedDown.Contains(b) : _padDown.Contains(b);
    public bool WentUp(PadButton b) => _time.InFixedStep ? _padFixedUp.Contains(b) : _padUp.Contains(b);
}

public static class Input
{
    private static InputState S => World.Current.Input;

    public static bool GetKey(Key k) => S.Held(k);
    public static bool GetKeyDown(Key k) => S.WentDown(k);
    public static bool GetKeyUp(Key k) => S.WentUp(k);
    public static bool GetButton(PadButton b) => S.Held(b);
    public static bool GetButtonDown(PadButton b) => S.WentDown(b);
    public static bool GetButtonUp(PadButton b) => S.WentUp(b);
    public static InputDevice LastDevice => S.LastDevice;
}
