using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Quellmoor.Engine.Hosting;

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
    /// <summary>The picture the window shows as its icon (title bar, task bar), perhaps still being drawn on another thread; none when null.</summary>
    public Task<RgbaImage>? Icon { get; set; }
    /// <summary>Runs once the window is open, before the first frame.</summary>
    public Action<World>? BeforeFirstFrame { get; set; }

    /// <summary>Scripted runs: changes each frame's input after the devices were read, before the frame runs.</summary>
    public Action<World, InputFrame>? ScriptInput { get; set; }

    /// <summary>Scripted runs: asked after each frame is shown; a path it returns gets a picture of that frame.</summary>
    public Func<World, string?>? ScreenshotAfterFrame { get; set; }

    /// <summary>Runs after each frame is on the screen (start-up markers, diagnostics).</summary>
    public Action<World>? AfterFrame { get; set; }

    /// <summary>Scripted runs: each frame moves the world on by this much, whatever the clock says, so two runs draw the same pictures.</summary>
    public float? FixedFrameSeconds { get; set; }
}

/// <summary>
/// Runs a world in a raylib window: the game lays out a 1280×720 canvas, which is letterboxed into the
/// resizable window and drawn at the window's own resolution into a window-sized picture (kept for
/// screenshots and cached layers); F11 switches borderless full screen.
/// </summary>
public sealed class WindowHost : IDisposable
{
    private readonly Task<World> _making;
    private World? _world;
    private readonly InputFrame _input = new();
    private readonly StringBuilder _typed = new();
    private bool _ran;
    private bool _windowOpen;
    private RenderTexture2D _canvas;
    private RaylibDraw? _draw;
    private QuickClicks? _quickClicks;
    private string? _lastDrawError;

    private int _bringToFront;

    public WindowHost(World world) : this(Task.FromResult(world))
    {
    }

    /// <summary>
    /// The window opens while the world is still being made on another thread (its store read, its first
    /// scene built); the frames begin once it is there. A world that could not be made ends
    /// <see cref="Run"/> with that exception, the window closed.
    /// </summary>
    public WindowHost(Task<World> making) => _making = making;

    /// <summary>Raises the window above the others at the next frame; safe from any thread.</summary>
    public void BringToFront() => Interlocked.Exchange(ref _bringToFront, 1);

    public World World => _world ?? _making.GetAwaiter().GetResult();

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
        // The glyphs are rasterised while the window opens.
        var font = RaylibDraw.StartFont(width, height);
        var phases = Stopwatch.StartNew();
        InitWindow(width, height, "Quellmoor");
        var windowMs = phases.ElapsedMilliseconds;
        _windowOpen = true;
        _placement.Opened(options.StatePath, width, height);
        try
        {
            if (!IsWindowReady())
            {
                Console.Error.WriteLine("Quellmoor: the window could not be opened.");
                return 2;
            }
            SetWindowMinSize(320, 180);
            if (options.Icon is { } icon) SetIcon(icon.GetAwaiter().GetResult());
            // Escape belongs to the game (pause, back). F12 is left alone: raylib itself saves a screenshot on it.
            SetExitKey(KeyboardKey.Null);
            SetTargetFPS(60);
            _placement.Restore(saved);
            _world = _making.GetAwaiter().GetResult();
            // Made on another thread perhaps: from here on it runs on this one.
            _world.MakeCurrent();
            _world.Platform.Screen = new HostScreen(this);

            if (!FitCanvas())
            {
                Console.Error.WriteLine("Quellmoor: the graphics driver gave no render texture for the window's picture.");
                return 2;
            }
            var beforeFont = phases.ElapsedMilliseconds;
            _draw = RaylibDraw.Create(font);
            var fontMs = phases.ElapsedMilliseconds - beforeFont;
            _quickClicks = QuickClicks.TryOpen();

            _world.HasScreen = true;
            _world.DrawPhase = DrawCanvas;
            var start = $"Quellmoor window {GetScreenWidth()}x{GetScreenHeight()}, font {_draw.FontName} ({_draw.FontSource}), audio {AudioState()}; window opened in {windowMs} ms, font ready {fontMs} ms later";
            _world.Log.Info(start);
            Console.WriteLine(start);

            options.BeforeFirstFrame?.Invoke(_world);
            return Loop(_world, options);
        }
        catch (Exception e) when (_world != null)
        {
            Console.Error.WriteLine($"Quellmoor: the window host stopped on an error: {e}");
            return 1;
        }
        finally
        {
            Shutdown();
        }
    }

    private int Loop(World world, WindowRunOptions options)
    {
        var stats = options.FrameStatsPath != null ? new FrameStats() : null;
        var clock = Stopwatch.StartNew();
        var cpu = new Stopwatch();
        var frame = 0;
        while (true)
        {
            if (WindowShouldClose() || world.QuitRequested) break;
            if (options.QuitAfterSeconds is { } limit && clock.Elapsed.TotalSeconds >= limit) break;
            if (Interlocked.Exchange(ref _bringToFront, 0) == 1)
            {
                if (IsWindowMinimized()) RestoreWindow();
                SetWindowFocused();
                world.Log.Info("window: brought forward for another start");
            }

            var dt = GetFrameTime();
            var step = options.FixedFrameSeconds ?? dt;
            ReadInput();
            // From the input frame, so a tap quicker than a frame (raylib's key queue) counts too.
            if (_input.WentDown.Contains(Key.F11)) _switchScreen = !_switchScreen;
            if (_switchScreen)
            {
                _switchScreen = false;
                ToggleBorderlessWindowed();
            }
            _placement.Track();
            options.ScriptInput?.Invoke(world, _input);

            cpu.Restart();
            world.Frame(MathF.Min(step, 0.1f), _input);
            world.Audio.Update();
            cpu.Stop();
            foreach (var path in world.Captures) WindowScreenshot.Write(_canvas, path);
            world.Captures.Clear();

            BeginDrawing();
            ClearBackground(RlColor.Black);
            // Pixel for pixel: render textures are stored upside down, a negative source height turns the picture upright.
            // The picture is opaque throughout, so it is copied, not blended.
            Rlgl.DisableColorBlend();
            DrawTextureRec(_canvas.Texture, new Rectangle(0, 0, _canvas.Texture.Width, -_canvas.Texture.Height), Vector2.Zero, RlColor.White);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
            EndDrawing();
            if (options.ScreenshotAfterFrame?.Invoke(world) is { } picture && !WindowScreenshot.Write(_canvas, picture)) return 1;
            options.AfterFrame?.Invoke(world);

            // The first frames carry start-up and JIT work, not the steady state being measured.
            if (frame++ >= FrameStats.WarmupFrames) stats?.Add(dt, cpu.Elapsed.TotalSeconds);
        }

        var code = 0;
        if (options.ScreenshotPath is { } shot && !WindowScreenshot.Write(_canvas, shot)) code = 1;
        if (stats != null && options.FrameStatsPath is { } statsPath && !stats.Write(statsPath, clock.Elapsed.TotalSeconds)) code = 1;
        return code;
    }

    private readonly WindowPlacement _placement = new();
    private bool _switchScreen;

    /// <summary>The settings screen's switch: the toggle happens at the start of the next frame, beside F11's.</summary>
    private sealed class HostScreen(WindowHost host) : IScreenMode
    {
        public bool Fullscreen
        {
            get => WindowPlacement.IsFullscreen != host._switchScreen;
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
        var fresh = RaylibDraw.LoadPicture(w, h);
        if (!RaylibDraw.IsPicture(fresh)) return _canvas.Id != 0;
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
            SceneRenderer.Render(World, draw);
            draw.EndFrame();
            Bars(draw, view);
        }
        catch (Exception e)
        {
            // A faulty picture costs the rest of this frame's drawing, not the game; say so once, not sixty times a second.
            var text = e.ToString();
            if (text != _lastDrawError) World.Log.Error("drawing: " + text);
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
            draw.Rect(-far, -far, far, h + 2 * far, Rendering.Color.Black);
            draw.Rect(w, -far, far, h + 2 * far, Rendering.Color.Black);
        }
        if (view.OffsetY > 0)
        {
            draw.Rect(0, -far, w, far, Rendering.Color.Black);
            draw.Rect(0, h, w, far, Rendering.Color.Black);
        }
    }

    private void ReadInput()
    {
        var f = _input;
        RaylibKeys.ReadKeys(f);
        RaylibKeys.ReadPad(f);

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

    private static unsafe void SetIcon(RgbaImage icon)
    {
        // Raylib copies the pixels into the window system's icon at once.
        fixed (byte* pixels = icon.Pixels)
        {
            SetWindowIcon(new Raylib_cs.Image { Data = pixels, Width = icon.Width, Height = icon.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        }
    }

    private string AudioState() => World.Audio switch
    {
        RaylibAudio { Available: true } => "on",
        RaylibAudio => "off (no audio device)",
        SilentAudio => "off (silent backend)",
        var other => other.GetType().Name,
    };

    private void Shutdown()
    {
        if (_world != null) _world.DrawPhase = null;
        if (!_windowOpen) return;
        _draw?.Dispose();
        _draw = null;
        _quickClicks?.Dispose();
        _quickClicks = null;
        if (_world != null) _placement.Save(_world.Log);
        if (_canvas.Id != 0) UnloadRenderTexture(_canvas);
        _canvas = default;
        // Sounds belong to the device; close it while raylib is still up.
        if (_world?.Audio is IDisposable audio) audio.Dispose();
        CloseWindow();
        _windowOpen = false;
        if (_world != null) _world.HasScreen = false;
    }

    public void Dispose() => Shutdown();
}
