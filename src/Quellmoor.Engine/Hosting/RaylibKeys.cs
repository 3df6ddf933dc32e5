/*
 * Translates raylib's keyboard and gamepad state into the game's own InputFrame. The window host
 * calls ReadKeys and then ReadPad on the same frame object before each world step, and each method
 * first resets the fields it fills, so nothing carries over from the frame before. ReadKeys works
 * in three passes, polled state, then the queue of presses, then repeats, and the later passes
 * skip what an earlier one has recorded. The static tables hold the pairings, with KeyOf as the
 * reverse of KeyMap.
 */
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Quellmoor.Engine.Hosting;

/// <summary>The game's keys and pad buttons as raylib names them, and their reading into an input frame.</summary>
internal static class RaylibKeys
{
    /// <summary>
    /// Alt is a second physical key that acts as the same game key, such as keypad Enter; Null
    /// means there is none. A keyboard key missing from this table does not reach the input frame.
    /// </summary>
    private static readonly (Key Key, KeyboardKey Main, KeyboardKey Alt)[] KeyMap =
    [
        (Key.W, KeyboardKey.W, KeyboardKey.Null),
        (Key.A, KeyboardKey.A, KeyboardKey.Null),
        (Key.S, KeyboardKey.S, KeyboardKey.Null),
        (Key.D, KeyboardKey.D, KeyboardKey.Null),
        (Key.Up, KeyboardKey.Up, KeyboardKey.Null),
        (Key.Down, KeyboardKey.Down, KeyboardKey.Null),
        (Key.Left, KeyboardKey.Left, KeyboardKey.Null),
        (Key.Right, KeyboardKey.Right, KeyboardKey.Null),
        (Key.Space, KeyboardKey.Space, KeyboardKey.Null),
        (Key.Escape, KeyboardKey.Escape, KeyboardKey.Null),
        (Key.Enter, KeyboardKey.Enter, KeyboardKey.KpEnter),
        (Key.Backspace, KeyboardKey.Backspace, KeyboardKey.Null),
        (Key.Tab, KeyboardKey.Tab, KeyboardKey.Null),
        (Key.F11, KeyboardKey.F11, KeyboardKey.Null),
        (Key.P, KeyboardKey.P, KeyboardKey.Null),
        (Key.Delete, KeyboardKey.Delete, KeyboardKey.Null),
        (Key.Home, KeyboardKey.Home, KeyboardKey.Null),
        (Key.End, KeyboardKey.End, KeyboardKey.Null),
        (Key.PageUp, KeyboardKey.PageUp, KeyboardKey.Null),
        (Key.PageDown, KeyboardKey.PageDown, KeyboardKey.Null),
        (Key.Shift, KeyboardKey.LeftShift, KeyboardKey.RightShift),
        (Key.Control, KeyboardKey.LeftControl, KeyboardKey.RightControl),
        (Key.V, KeyboardKey.V, KeyboardKey.Null),
        (Key.B, KeyboardKey.B, KeyboardKey.Null), (Key.C, KeyboardKey.C, KeyboardKey.Null),
        (Key.E, KeyboardKey.E, KeyboardKey.Null), (Key.F, KeyboardKey.F, KeyboardKey.Null),
        (Key.G, KeyboardKey.G, KeyboardKey.Null), (Key.H, KeyboardKey.H, KeyboardKey.Null),
        (Key.I, KeyboardKey.I, KeyboardKey.Null), (Key.J, KeyboardKey.J, KeyboardKey.Null),
        (Key.K, KeyboardKey.K, KeyboardKey.Null), (Key.L, KeyboardKey.L, KeyboardKey.Null),
        (Key.M, KeyboardKey.M, KeyboardKey.Null), (Key.N, KeyboardKey.N, KeyboardKey.Null),
        (Key.O, KeyboardKey.O, KeyboardKey.Null), (Key.Q, KeyboardKey.Q, KeyboardKey.Null),
        (Key.R, KeyboardKey.R, KeyboardKey.Null), (Key.T, KeyboardKey.T, KeyboardKey.Null),
        (Key.U, KeyboardKey.U, KeyboardKey.Null), (Key.X, KeyboardKey.X, KeyboardKey.Null),
        (Key.Y, KeyboardKey.Y, KeyboardKey.Null), (Key.Z, KeyboardKey.Z, KeyboardKey.Null),
        (Key.Digit0, KeyboardKey.Zero, KeyboardKey.Kp0), (Key.Digit1, KeyboardKey.One, KeyboardKey.Kp1),
        (Key.Digit2, KeyboardKey.Two, KeyboardKey.Kp2), (Key.Digit3, KeyboardKey.Three, KeyboardKey.Kp3),
        (Key.Digit4, KeyboardKey.Four, KeyboardKey.Kp4), (Key.Digit5, KeyboardKey.Five, KeyboardKey.Kp5),
        (Key.Digit6, KeyboardKey.Six, KeyboardKey.Kp6), (Key.Digit7, KeyboardKey.Seven, KeyboardKey.Kp7),
        (Key.Digit8, KeyboardKey.Eight, KeyboardKey.Kp8), (Key.Digit9, KeyboardKey.Nine, KeyboardKey.Kp9),
    ];

    // Held, these keep acting: each repeat counts as a fresh press.
    private static readonly (Key Key, KeyboardKey Raylib)[] Repeating =
    [
        (Key.Backspace, KeyboardKey.Backspace), (Key.Delete, KeyboardKey.Delete),
        (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
        (Key.Tab, KeyboardKey.Tab), (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
    ];

    /// <summary>
    /// Must stay below KeyMap: static fields are initialised in the order they are written, and
    /// BuildKeyOf would otherwise loop over a null array and the type would fail to load.
    /// </summary>
    private static readonly Key[] KeyOf = BuildKeyOf();

    /// <summary>
    /// Turns KeyMap round, so that a raylib key code is the index and the game's key the value;
    /// Enter and KpEnter both lead to Key.Enter. Slots that no entry fills keep the enum's zero
    /// value.
    /// </summary>
    private static Key[] BuildKeyOf()
    {
        // Must be larger than the highest key code in KeyMap, or filling the table throws while
        // the type is being initialised.
        var of = new Key[400];
        foreach (var (key, main, alt) in KeyMap)
        {
            of[(int)main] = key;
            // Without the check, each key that has no second one would write itself into the slot
            // of the Null code.
            if (alt != KeyboardKey.Null) of[(int)alt] = key;
        }
        return of;
    }

    /// <summary>The keyboard's state this frame: held, gone down and up, with quick taps and repeats.</summary>
    public static void ReadKeys(InputFrame f)
    {
        f.Held.Clear();
        f.WentDown.Clear();
        f.WentUp.Clear();
        foreach (var (key, main, alt) in KeyMap)
        {
            var altOn = alt != KeyboardKey.Null;
            // Either physical key is enough. With both Shift keys down, letting go of one puts
            // Shift in WentUp while it also stays in Held.
            if (IsKeyDown(main) || (altOn && IsKeyDown(alt))) f.Held.Add(key);
            if (IsKeyPressed(main) || (altOn && IsKeyPressed(alt))) f.WentDown.Add(key);
            if (IsKeyReleased(main) || (altOn && IsKeyReleased(alt))) f.WentUp.Add(key);
        }
        // A key pressed and released between two frames shows in neither state, only in raylib's queue of
        // presses: count it as going down and up in this frame, so a quick tap still fires.
        for (var k = GetKeyPressed(); k != 0; k = GetKeyPressed())
        {
            // The unsigned comparison turns away negative codes and those past the table in one
            // test; a key the game has no name for is dropped as well.
            if ((uint)k >= (uint)KeyOf.Length || KeyOf[k] is not (var key and not Key.None)) continue;
            // An ordinary press is in the queue too, but the first pass has already recorded it.
            // Without this skip, a key just pressed and still held would also be reported as
            // released. It also makes two quick taps of one key within a frame count as one.
            if (f.WentDown.Contains(key)) continue;
            f.WentDown.Add(key);
            // The key may already be here: held before, let go and tapped again, all since the
            // last frame. A quick tap is not added to Held.
            if (!f.WentUp.Contains(key)) f.WentUp.Add(key);
        }
        foreach (var (key, raylib) in Repeating)
        {
            // A repeat adds only to WentDown, so one long hold gives several downs before its
            // single up. The check keeps a key from being listed twice in a frame.
            if (IsKeyPressedRepeat(raylib) && !f.WentDown.Contains(key)) f.WentDown.Add(key);
        }
    }

    /// <summary>
    /// Face buttons are matched by position: A is the lower one, B the right, X the left and Y the
    /// upper. The right trigger appears here as a button and is also read as an axis in ReadPad.
    /// </summary>
    private static readonly (PadButton Button, GamepadButton Raylib)[] PadMap =
    [
        (PadButton.Up, GamepadButton.LeftFaceUp), (PadButton.Down, GamepadButton.LeftFaceDown),
        (PadButton.Left, GamepadButton.LeftFaceLeft), (PadButton.Right, GamepadButton.LeftFaceRight),
        (PadButton.A, GamepadButton.RightFaceDown), (PadButton.B, GamepadButton.RightFaceRight),
        (PadButton.X, GamepadButton.RightFaceLeft), (PadButton.Y, GamepadButton.RightFaceUp),
        (PadButton.Start, GamepadButton.MiddleRight), (PadButton.Back, GamepadButton.MiddleLeft),
        (PadButton.LeftShoulder, GamepadButton.LeftTrigger1), (PadButton.RightShoulder, GamepadButton.RightTrigger1),
        (PadButton.RightTrigger, GamepadButton.RightTrigger2),
    ];

    /// <summary>The first pad that is plugged in, asked afresh every frame so one plugged in mid-game just works.</summary>
    public static void ReadPad(InputFrame f)
    {
        // Reset before looking for a pad, so that with none plugged in, or one just pulled out,
        // the stick reads as centred and no button as held.
        f.PadHeld.Clear();
        f.LeftStick = Vector2.Zero;
        f.RightTrigger = 0;
        for (var pad = 0; pad < 4; pad++)
        {
            if (!IsGamepadAvailable(pad)) continue;
            foreach (var (button, raylib) in PadMap)
            {
                if (IsGamepadButtonDown(pad, raylib)) f.PadHeld.Add(button);
            }
            // The axes are passed on as raylib gives them, with no dead zone applied here, so a
            // stick resting slightly off centre gives a small non-zero value.
            f.LeftStick = new Vector2(GetGamepadAxisMovement(pad, GamepadAxis.LeftX), GetGamepadAxisMovement(pad, GamepadAxis.LeftY));
            // The trigger rests at -1 (or at 0 on drivers that have not seen it move yet): only its far half counts.
            f.RightTrigger = MathF.Max(0, GetGamepadAxisMovement(pad, GamepadAxis.RightTrigger));
            // Stops at the lowest-numbered pad available. Going on would mix a second pad's
            // buttons into PadHeld and overwrite the first one's stick and trigger.
            return;
        }
    }
}
