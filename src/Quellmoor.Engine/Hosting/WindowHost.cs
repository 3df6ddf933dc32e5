using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Quellmoor.Engine;

public sealed class WindowRunOptions
{
    /// <summary>The window's size; when not given, the remembered one, else 1280×720.</summary>
    public int? Width { get; set; }
    public int? Height { get; set; }

    /// <summary>Where the window's size, place and full screen are remembered from one run to the next; none when null.</summary>
    public string? StatePath { get; set; }
    /// <summary>Closes the window after this much real time; for tests and benchmarks.</summary>
    public float? QuitAfterSeconds { get; set; }
    /// <summary>A PNG of the window's picture, at the window's size, written just before quitting.</summary>
    public string? ScreenshotPath { get; set; }
    /// <summary>A JSON summary of frame times written at quit.</summary>
    public string? FrameStatsPath { get; set; }
    /// <summary>The picture the window shows as its icon (title bar, task bar); none when null.</summary>
    public RgbaImage? Icon { get; set; }
    /// <summary>Runs once the window is open, before the first frame.</summary>
    public Action<World>? BeforeFirstFrame { get; set; }

    /// <summary>Scripted runs: changes each frame's input after the devices were read, before the frame runs.</summary>
    public Action<World, InputFrame>? ScriptInput { get; set; }

    /// <summary>Scripted runs: asked after each frame is shown; a path it returns gets a picture of that frame.</summary>
    public Func<World, string?>? ScreenshotAfterFrame { get; set; }

    /// <summary>Runs after each frame is on the screen (start-up markers, diagnostics).</summary>
    public Action<World>? AfterFrame { get; set; }
}

/// <summary>
/// Runs a world in a raylib window: the game lays out a 1280×720 canvas, which is letterboxed into the
/// resizable window and drawn at the window's own resolution into a window-sized picture (kept for
/// screenshots and cached layers); F11 switches borderless full screen.
/// </summary>
public sealed class WindowHost : IDisposable
{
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
    ];

    // Held, these keep acting: each repeat counts as a fresh press.
    private static readonly (Key Key, KeyboardKey Raylib)[] Repeating =
    [
        (Key.Backspace, KeyboardKey.Backspace), (Key.Delete, KeyboardKey.Delete),
        (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
        (Key.Tab, KeyboardKey.Tab), (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
    ];

    private static readonly Key[] KeyOf = BuildKeyOf();

    private readonly World _world;
    private readonly InputFrame _input = new();
    private readonly StringBuilder _typed = new();
    private bool _ran;
    private bool _windowOpen;
    private RenderTexture2D _canvas;
    private RaylibDraw? _draw;
    private QuickClicks? _quickClicks;
    private string? _lastDrawError;

    public WindowHost(World world) => _world = world;

    public World World => _world;

    private static Key[] BuildKeyOf()
    {
        var of = new Key[400];
        foreach (var (key, main, alt) in KeyMap)
        {
            of[(int)main] = key;
            if (alt != KeyboardKey.Null) of[(int)alt] = key;
        }
        return of;
    }

    /// <summary>Why no window can open here, or null when one can. Raylib crashes the process without a display.</summary>
    public static string? DisplayProblem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        if (RuntimeInformation.ProcessArchitecture != Architecture.X64)
        {
            return $"Quellmoor: no window support for Linux on {RuntimeInformation.ProcessArchitecture}; only x64 is built.";
        }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            return "Quellmoor: no display found (neither DISPLAY nor WAYLAND_DISPLAY is set). "
                + "Run it in a desktop session, or under a virtual screen: xvfb-run -a -s \"-screen 0 1280x720x24\" ...";
        }
        return null;
    }

    /// <summary>Opens the window and runs frames until it is closed or the game quits. Returns the exit code.</summary>
    public int Run(WindowRunOptions options)
    {
        if (_ran) throw new InvalidOperationException("A window host runs once.");
        _ran = true;
        if (DisplayProblem() is { } problem)
        {
            Console.Error.WriteLine(problem);
            return 2;
        }

        SetTraceLogLevel(TraceLogLevel.Warning);
        SetConfigFlags(ConfigFlags.ResizableWindow);
        var saved = options.StatePath is { } statePath ? WindowState.Load(statePath) : null;
        var width = Math.Max(WindowState.MinWidth, options.Width ?? saved?.Width ?? 1280);
        var height = Math.Max(WindowState.MinHeight, options.Height ?? saved?.Height ?? 720);
        InitWindow(width, height, "Quellmoor");
        _windowOpen = true;
        _statePath = options.StatePath;
        _windowed = new WindowState(width, height, null, null, false);
        try
        {
            if (!IsWindowReady())
            {
                Console.Error.WriteLine("Quellmoor: the window could not be opened.");
                return 2;
            }
            SetWindowMinSize(320, 180);
            if (options.Icon is { } icon) SetIcon(icon);
            // Escape belongs to the game (pause, back). F12 is left alone: raylib itself saves a screenshot on it.
            SetExitKey(KeyboardKey.Null);
            SetTargetFPS(60);
            Restore(saved);
            _world.Platform.Screen = new HostScreen(this);

            if (!FitCanvas())
            {
                Console.Error.WriteLine("Quellmoor: the graphics driver gave no render texture for the window's picture.");
                return 2;
            }
            _draw = RaylibDraw.CreateWithSystemFont();
            _quickClicks = QuickClicks.TryOpen();

            _world.HasScreen = true;
            _world.DrawPhase = DrawCanvas;
            var start = $"Quellmoor window {GetScreenWidth()}x{GetScreenHeight()}, font {_draw.FontName}, audio {AudioState()}";
            _world.Log.Info(start);
            Console.WriteLine(start);

            options.BeforeFirstFrame?.Invoke(_world);
            return Loop(options);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"Quellmoor: the window host stopped on an error: {e}");
            return 1;
        }
        finally
        {
            Shutdown();
        }
    }

    private int Loop(WindowRunOptions options)
    {
        var stats = options.FrameStatsPath != null ? new FrameStats() : null;
        var clock = Stopwatch.StartNew();
        var cpu = new Stopwatch();
        var frame = 0;
        while (true)
        {
            if (WindowShouldClose() || _world.QuitRequested) break;
            if (options.QuitAfterSeconds is { } limit && clock.Elapsed.TotalSeconds >= limit) break;

            var dt = GetFrameTime();
            ReadInput();
            // From the input frame, so a tap quicker than a frame (raylib's key queue) counts too.
            if (_input.WentDown.Contains(Key.F11)) _switchScreen = !_switchScreen;
            if (_switchScreen)
            {
                _switchScreen = false;
                ToggleBorderlessWindowed();
            }
            TrackWindow();
            options.ScriptInput?.Invoke(_world, _input);

            cpu.Restart();
            _world.Frame(MathF.Min(dt, 0.1f), _input);
            _world.Audio.Update();
            cpu.Stop();
            foreach (var path in _world.Captures) WriteScreenshot(path);
            _world.Captures.Clear();

            BeginDrawing();
            ClearBackground(RlColor.Black);
            // Pixel for pixel: render textures are stored upside down, a negative source height turns the picture upright.
            DrawTextureRec(_canvas.Texture, new Rectangle(0, 0, _canvas.Texture.Width, -_canvas.Texture.Height), Vector2.Zero, RlColor.White);
            EndDrawing();
            if (options.ScreenshotAfterFrame?.Invoke(_world) is { } picture && !WriteScreenshot(picture)) return 1;
            options.AfterFrame?.Invoke(_world);

            // The first frames carry start-up and JIT work, not the steady state being measured.
            if (frame++ >= FrameStats.WarmupFrames) stats?.Add(dt, cpu.Elapsed.TotalSeconds);
        }

        var code = 0;
        if (options.ScreenshotPath is { } shot && !WriteScreenshot(shot)) code = 1;
        if (stats != null && options.FrameStatsPath is { } statsPath && !stats.Write(statsPath, clock.Elapsed.TotalSeconds)) code = 1;
        return code;
    }

    private string? _statePath;
    private WindowState _windowed = new(1280, 720, null, null, false);
    private bool _switchScreen;

    private static bool IsFullscreen => IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>The remembered place, when it still lies on a screen, and full screen.</summary>
    private void Restore(WindowState? saved)
    {
        if (saved == null) return;
        if (saved.X is { } x && saved.Y is { } y && OnAScreen(x, y))
        {
            SetWindowPosition(x, y);
            _windowed = _windowed with { X = x, Y = y };
        }
        if (saved.Fullscreen) ToggleBorderlessWindowed();
    }

    /// <summary>A window whose top left corner is on no monitor (one unplugged since) opens where the system puts it.</summary>
    private static bool OnAScreen(int x, int y)
    {
        for (var m = 0; m < GetMonitorCount(); m++)
        {
            var at = GetMonitorPosition(m);
            if (x >= at.X && y >= at.Y && x < at.X + GetMonitorWidth(m) && y < at.Y + GetMonitorHeight(m)) return true;
        }
        return false;
    }

    /// <summary>The windowed size and place, followed while windowed: full screen keeps what to go back to.</summary>
    private void TrackWindow()
    {
        if (IsFullscreen) return;
        var at = GetWindowPosition();
        var w = GetScreenWidth();
        var h = GetScreenHeight();
        if (w < WindowState.MinWidth || h < WindowState.MinHeight) return;
        _windowed = new WindowState(w, h, (int)at.X, (int)at.Y, false);
    }

    private void SaveState()
    {
        if (_statePath == null) return;
        var state = _windowed with { Fullscreen = IsFullscreen };
        if (!state.Save(_statePath)) _world.Log.Error($"could not keep the window's state in {_statePath}");
    }

    /// <summary>The settings screen's switch: the toggle happens at the start of the next frame, beside F11's.</summary>
    private sealed class HostScreen(WindowHost host) : IScreenMode
    {
        public bool Fullscreen
        {
            get => IsFullscreen != host._switchScreen;
            set
            {
                if (value != Fullscreen) host._switchScreen = !host._switchScreen;
            }
        }
    }

    /// <summary>Keeps the picture the size of the window (a minimised window keeps the last one). False when none can be made.</summary>
    private bool FitCanvas()
    {
        var w = Math.Max(1, GetScreenWidth());
        var h = Math.Max(1, GetScreenHeight());
        if (_canvas.Id != 0 && (_canvas.Texture.Width == w && _canvas.Texture.Height == h || GetScreenWidth() <= 0 || GetScreenHeight() <= 0)) return true;
        var fresh = LoadRenderTexture(w, h);
        if (!IsRenderTextureValid(fresh)) return _canvas.Id != 0;
        // Laid onto the window one to one: sampling must not smear it.
        SetTextureFilter(fresh.Texture, TextureFilter.Point);
        if (_canvas.Id != 0) UnloadRenderTexture(_canvas);
        _canvas = fresh;
        return true;
    }

    private void DrawCanvas()
    {
        var draw = _draw!;
        FitCanvas();
        BeginTextureMode(_canvas);
        RaylibDraw.CanvasBlend();
        draw.Canvas = _canvas;
        var view = Letterbox.For(_canvas.Texture.Width, _canvas.Texture.Height);
        try
        {
            ClearBackground(RlColor.Black);
            draw.BeginFrame(view);
            SceneRenderer.Render(_world, draw);
            draw.EndFrame();
            Bars(draw, view);
        }
        catch (Exception e)
        {
            // A faulty picture costs the rest of this frame's drawing, not the game; say so once, not sixty times a second.
            var text = e.ToString();
            if (text != _lastDrawError) _world.Log.Error("drawing: " + text);
            _lastDrawError = text;
        }
        finally
        {
            draw.EndFrame();
            EndBlendMode();
            EndTextureMode();
        }
    }

    /// <summary>Black over whatever the world drew past the canvas's edges, into the letterbox's bars.</summary>
    private static void Bars(RaylibDraw draw, Letterbox view)
    {
        const float w = Camera.CanvasWidth;
        const float h = Camera.CanvasHeight;
        // In canvas units, reaching well past the window on each side.
        var far = 4 * MathF.Max(w, h);
        draw.Transform = System.Numerics.Matrix3x2.Identity;
        if (view.OffsetX > 0)
        {
            draw.Rect(-far, -far, far, h + 2 * far, Engine.Color.Black);
            draw.Rect(w, -far, far, h + 2 * far, Engine.Color.Black);
        }
        if (view.OffsetY > 0)
        {
            draw.Rect(0, -far, w, far, Engine.Color.Black);
            draw.Rect(0, h, w, far, Engine.Color.Black);
        }
    }

    private void ReadInput()
    {
        var f = _input;
        f.Held.Clear();
        f.WentDown.Clear();
        f.WentUp.Clear();
        foreach (var (key, main, alt) in KeyMap)
        {
            var altOn = alt != KeyboardKey.Null;
            if (IsKeyDown(main) || (altOn && IsKeyDown(alt))) f.Held.Add(key);
            if (IsKeyPressed(main) || (altOn && IsKeyPressed(alt))) f.WentDown.Add(key);
            if (IsKeyReleased(main) || (altOn && IsKeyReleased(alt))) f.WentUp.Add(key);
        }
        // A key pressed and released between two frames shows in neither state, only in raylib's queue of
        // presses: count it as going down and up in this frame, so a quick tap still fires.
        for (var k = GetKeyPressed(); k != 0; k = GetKeyPressed())
        {
            if ((uint)k >= (uint)KeyOf.Length || KeyOf[k] is not (var key and not Key.None)) continue;
            if (f.WentDown.Contains(key)) continue;
            f.WentDown.Add(key);
            if (!f.WentUp.Contains(key)) f.WentUp.Add(key);
        }
        foreach (var (key, raylib) in Repeating)
        {
            if (IsKeyPressedRepeat(raylib) && !f.WentDown.Contains(key)) f.WentDown.Add(key);
        }
        ReadPad(f);

        f.Pointer = Letterbox.For(GetScreenWidth(), GetScreenHeight()).ToCanvas(GetMousePosition());
        f.PointerHeld = IsMouseButtonDown(MouseButton.Left);
        f.PointerWentDown = IsMouseButtonPressed(MouseButton.Left);
        f.PointerWentUp = IsMouseButtonReleased(MouseButton.Left);
        // A click quicker than a frame leaves no state behind in raylib; the X server still saw it.
        var inWindow = GetMousePosition() is var m && m.X >= 0 && m.Y >= 0 && m.X < GetScreenWidth() && m.Y < GetScreenHeight();
        if (_quickClicks?.MissedClick(f.PointerWentDown, f.PointerHeld, f.PointerWentUp, IsWindowFocused() && inWindow) == true)
        {
            f.PointerWentDown = true;
            f.PointerWentUp = true;
        }
        f.Scroll = GetMouseWheelMove();

        _typed.Clear();
        for (var c = GetCharPressed(); c != 0; c = GetCharPressed())
        {
            if (c < 32 || c == 127 || c > 0x10FFFF || (c >= 0xD800 && c <= 0xDFFF)) continue;
            if (c < 0x10000) _typed.Append((char)c);
            else _typed.Append(char.ConvertFromUtf32(c));
        }
        f.TypedText = _typed.Length == 0 ? "" : _typed.ToString();
    }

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
    private static void ReadPad(InputFrame f)
    {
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
            f.LeftStick = new Vector2(GetGamepadAxisMovement(pad, GamepadAxis.LeftX), GetGamepadAxisMovement(pad, GamepadAxis.LeftY));
            // The trigger rests at -1 (or at 0 on drivers that have not seen it move yet): only its far half counts.
            f.RightTrigger = MathF.Max(0, GetGamepadAxisMovement(pad, GamepadAxis.RightTrigger));
            return;
        }
    }

    private bool WriteScreenshot(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            if (Path.GetDirectoryName(full) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
            var image = LoadImageFromTexture(_canvas.Texture);
            try
            {
                ImageFlipVertical(ref image);
                if (!ExportImage(image, full))
                {
                    Console.Error.WriteLine($"Quellmoor: could not write the screenshot {full}");
                    return false;
                }
            }
            finally
            {
                UnloadImage(image);
            }
            Console.WriteLine($"screenshot {full}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"Quellmoor: could not write the screenshot {path}: {e.Message}");
            return false;
        }
    }

    private static unsafe void SetIcon(RgbaImage icon)
    {
        // Raylib copies the pixels into the window system's icon at once.
        fixed (byte* pixels = icon.Pixels)
        {
            SetWindowIcon(new Raylib_cs.Image { Data = pixels, Width = icon.Width, Height = icon.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        }
    }

    private string AudioState() => _world.Audio switch
    {
        RaylibAudio { Available: true } => "on",
        RaylibAudio => "off (no audio device)",
        SilentAudio => "off (silent backend)",
        var other => other.GetType().Name,
    };

    private void Shutdown()
    {
        _world.DrawPhase = null;
        if (!_windowOpen) return;
        _draw?.Dispose();
        _draw = null;
        _quickClicks?.Dispose();
        _quickClicks = null;
        SaveState();
        if (_canvas.Id != 0) UnloadRenderTexture(_canvas);
        _canvas = default;
        // Sounds belong to the device; close it while raylib is still up.
        if (_world.Audio is IDisposable audio) audio.Dispose();
        CloseWindow();
        _windowOpen = false;
        _world.HasScreen = false;
    }

    public void Dispose() => Shutdown();

    /// <summary>Frame times kept in memory and summarised once, at quit.</summary>
    private sealed class FrameStats
    {
        public const int WarmupFrames = 5;

        private readonly List<double> _frame = new(8192);
        private readonly List<double> _cpu = new(8192);

        public void Add(double frameSeconds, double cpuSeconds)
        {
            _frame.Add(frameSeconds * 1e6);
            _cpu.Add(cpuSeconds * 1e6);
        }

        public bool Write(string path, double elapsedSeconds)
        {
            try
            {
                var full = Path.GetFullPath(path);
                if (Path.GetDirectoryName(full) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
                using (var stream = File.Create(full))
                using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
                {
                    json.WriteStartObject();
                    json.WriteNumber("frames", _frame.Count);
                    json.WriteNumber("warmupFrames", WarmupFrames);
                    json.WriteNumber("seconds", Math.Round(elapsedSeconds, 3));
                    var total = _frame.Sum() / 1e6;
                    json.WriteNumber("fps", total > 0 ? Math.Round(_frame.Count / total, 2) : 0);
                    Summary(json, "frameTimeUs", _frame);
                    Summary(json, "cpuTimeUs", _cpu);
                    json.WriteEndObject();
                }
                Console.WriteLine($"frame stats {full}");
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Console.Error.WriteLine($"Quellmoor: could not write the frame stats {path}: {e.Message}");
                return false;
            }
        }

        private static void Summary(Utf8JsonWriter json, string name, List<double> values)
        {
            var sorted = values.ToArray();
            Array.Sort(sorted);
            json.WriteStartObject(name);
            json.WriteNumber("p50", Math.Round(Percentile(sorted, 0.50), 1));
            json.WriteNumber("p99", Math.Round(Percentile(sorted, 0.99), 1));
            json.WriteNumber("mean", sorted.Length > 0 ? Math.Round(sorted.Average(), 1) : 0);
            json.WriteNumber("max", sorted.Length > 0 ? Math.Round(sorted[^1], 1) : 0);
            json.WriteEndObject();
        }

        private static double Percentile(double[] sorted, double q)
        {
            if (sorted.Length == 0) return 0;
            var i = (int)Math.Ceiling(q * sorted.Length) - 1;
            return sorted[Math.Clamp(i, 0, sorted.Length - 1)];
        }
    }
}
