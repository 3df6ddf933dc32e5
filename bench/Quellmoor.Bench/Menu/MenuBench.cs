using System.Numerics;
using System.Diagnostics;
using System.Text.Json;
using Quellmoor.Contract;
using Quellmoor.Game;
using Quellmoor.Service;
using static Quellmoor.Bench.BenchArgs;

namespace Quellmoor.Bench.Menu;

/// <summary>
/// The main menu's speed on the embedded service (SQLite, real HTTP on loopback), for a registered
/// player with 120 levels won: opening "Main" until the home screen is interactive, building the
/// 350 level buttons, and the first frame that shows the list. With --window, frame times of the real
/// window idle on the home screen and with the level list scrolled every frame, in one run.
/// </summary>
public static class MenuBench
{
    private const string DeviceId = "bench-menu-device";
    private const string DeviceSecret = "bench-menu-device-secret-0123";
    private const int LevelsWon = 120;

    // The one client every world of the bench owns, as the program's does.
    private static ServiceClient s_client = null!;

    public static int Run(string[] args)
    {
        var window = args.Contains("--window");
        if (window && WindowHost.DisplayProblem() is { } problem)
        {
            Console.Error.WriteLine(problem);
            return 2;
        }
        var runs = Arg(args, "--runs", 20);
        var seconds = Arg(args, "--seconds", 10);
        var dir = Path.Combine(Path.GetTempPath(), "quellmoor-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // The embedded service as the program starts it, without the per-device rate limit: the bench opens
        // the menu dozens of times a second, which a player never does, and without the battle-time budget:
        // the seed wins its levels at once.
        var service = GameService.StartAsync(new ServiceOptions { DataFolder = dir, RateLimit = { Enabled = false }, Results = { PaceLimit = false } }).GetAwaiter().GetResult();
        try
        {
            var prefs = new MemoryPreferenceStore();
            s_client = new ServiceClient(service.RootUrl, authorization: () => prefs.GetString(StoreKeys.Token));
            prefs.SetString(StoreKeys.Token, Seed(service.RootUrl));
            // The window's size (a virtual screen at least that large: xvfb-run -s "-screen 0 2560x1440x24").
            return window ? Window(prefs, seconds, dir, Arg(args, "--width", 1280), Arg(args, "--height", 720), Text(args, "--shots")) : Headless(prefs, runs);
        }
        finally
        {
            service.DisposeAsync().AsTask().GetAwaiter().GetResult();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static int Headless(MemoryPreferenceStore prefs, int runs)
    {
        var open = new List<double>();
        var build = new List<double>();
        var show = new List<double>();
        var idleFrame = new List<double>();
        var scrollFrame = new List<double>();
        long idleCalls = 0, scrollCalls = 0;
        double idlePixels = 0, scrollPixels = 0;
        for (var i = 0; i < runs + 2; i++)
        {
            var host = new HeadlessHost(new WorldOptions { Prefs = prefs, Service = s_client, DeviceId = DeviceId, DeviceSecret = DeviceSecret, Audio = new SilentAudio(), Platform = NoAdverts() });
            GameScenes.Register(host.World);
                var clock = Stopwatch.StartNew();
            host.Load(Scenes.Main);
            var account = host.World.FindObjectOfType<weapis>()!;
            var list = host.World.FindObjectOfType<levelSelect>()!;
            // Interactive: the loading screen is gone, the player's details are shown and nothing is on its way.
            while (!(!account.LoadingScreen!.ActiveSelf && account.playerNameText[0].Text.Length > 0 && host.World.Routines.Count == 0) && clock.Elapsed.TotalSeconds < 30)
            {
                host.Step();
                Thread.Yield();
            }
            if (clock.Elapsed.TotalSeconds >= 30)
            {
                Console.Error.WriteLine($"the menu never became interactive: loading {account.LoadingScreen.ActiveSelf}, name \"{account.playerNameText[0].Text}\", routines {host.World.Routines.Count}; {string.Join(" / ", host.World.Log.Recent.TakeLast(6))}");
                return 1;
            }
            var opened = clock.Elapsed.TotalMilliseconds;

            // The buttons again, on their own: what the played-levels answer costs once it is in.
            var bench = new GameObject("BenchList");
            var copy = bench.AddComponent<levelSelect>();
            var holder = new GameObject("BenchHolder");
            holder.AddComponent<GridLayout>();
            copy.levelselectholder = holder;
            copy.levelButton = LevelsScreen.LevelButtonTemplate;
            copy.levels.AddRange(list.levels);
            clock.Restart();
            copy.addLevel();
            var built = clock.Elapsed.TotalMilliseconds;
            var count = holder.Transform.ChildCount;
            bench.SetActive(false);
            host.World.Destroy(bench);
            host.World.Destroy(holder);

            idleFrame.Add(FrameCost(host, null, ref idleCalls, ref idlePixels));
            clock.Restart();
            host.World.FindObjectOfType<Navigation>()!.onHomePlay();
            host.Step();
            var shown = clock.Elapsed.TotalMilliseconds;
            if (list.Buttons.Count != LevelRules.LastLevel || count != LevelRules.LastLevel) return Fail("the list has the wrong buttons");
            scrollFrame.Add(FrameCost(host, list.scroll, ref scrollCalls, ref scrollPixels));
            // The first two runs warm the JIT and the service's caches.
            if (i < 2) continue;
            open.Add(opened);
            build.Add(built);
            show.Add(shown);
        }
        Console.WriteLine($"menu on the embedded service (SQLite), a player with {LevelsWon} levels won, {runs} runs, headless:");
        Print("open Main to an interactive home screen", open);
        Print("build the 350 level buttons", build);
        Print("show the list (first frame, layout)", show);
        Print("a frame, idle home screen (counted drawing)", idleFrame);
        Print("a frame, list scrolled (counted drawing)", scrollFrame);
        Console.WriteLine($"  drawing calls per frame: idle home screen {idleCalls}, list scrolled {scrollCalls}");
        // What the software rasteriser fills, in canvas pixels (one screen is 1280 x 720 = 0.92 M): a kept layer counts as one screen.
        Console.WriteLine($"  pixels filled per frame: idle home screen {idlePixels / 1e6:F2} M, list scrolled {scrollPixels / 1e6:F2} M");
        return 0;
    }

    private static int Window(MemoryPreferenceStore prefs, int seconds, string dir, int width, int height, string? shots)
    {
        var idle = Measure(prefs, Path.Combine(dir, "idle.json"), seconds, width, height, scroll: false, shots);
        var scrolled = Measure(prefs, Path.Combine(dir, "scroll.json"), seconds, width, height, scroll: true, shots);
        if (idle == null || scrolled == null) return 1;
        Console.WriteLine($"menu window {width}x{height}: {seconds} s each under the same display, 60 fps target");
        PrintFrames("idle on the home screen", idle.Value);
        PrintFrames("level list, scrolled every frame", scrolled.Value);
        var i = idle.Value.Stats.GetProperty("frameTimeUs").GetProperty("p99").GetDouble();
        var l = scrolled.Value.Stats.GetProperty("frameTimeUs").GetProperty("p99").GetDouble();
        Console.WriteLine($"  level list p99 / idle p99          {l / i,5:F2}");
        return 0;
    }

    private static (JsonElement Stats, double MainMs, double RasterMs)? Measure(MemoryPreferenceStore prefs, string statsPath, int seconds, int width, int height, bool scroll, string? shots)
    {
        using var audio = new RaylibAudio();
        var world = new World(new WorldOptions { Prefs = prefs, Service = s_client, Audio = audio, DeviceId = DeviceId, DeviceSecret = DeviceSecret, Platform = NoAdverts() });
        GameScenes.Register(world);
        world.LoadSceneNow(Scenes.Main);
        var frame = 0;
        var down = true;
        using var host = new WindowHost(world);
        var meter = new RasterMeter();
        var options = new WindowRunOptions
        {
            Width = width,
            Height = height,
            QuitAfterSeconds = seconds,
            FrameStatsPath = statsPath,
            AfterFrame = meter.AfterFrame,
            ScriptInput = (w, input) =>
            {
                if (!scroll || ++frame < 5) return;
                var list = w.FindObjectOfType<levelSelect>();
                if (list?.scroll is not { } view) return;
                if (frame == 5) w.FindObjectOfType<Navigation>()!.onHomePlay();
                // Pictures to compare are taken at one place in the list, however fast its levels came.
                if (shots != null)
                {
                    view.ScrollTo(1000);
                    return;
                }
                // The wheel one notch a frame, down to the end and back up.
                if (view.Offset >= view.MaxOffset - 1) down = false;
                if (view.Offset <= 0) down = true;
                input.Pointer = view.Center;
                input.Scroll = down ? -1 : 1;
            },
        };
        Shots(options, shots, scroll ? "list" : "home");
        var code = host.Run(options);
        if (code != 0 || !File.Exists(statsPath) || meter.PerFrame() is not { } cpu)
        {
            Console.Error.WriteLine(code != 0 || !File.Exists(statsPath) ? $"the window run ended with {code}" : $"the window showed {meter.Frames} frames in {seconds} s, too few to measure");
            return null;
        }
        var stats = JsonDocument.Parse(File.ReadAllText(statsPath)).RootElement.Clone();
        return (stats, cpu.MainMs, cpu.RasterMs);
    }

    /// <summary>The menu alone: the play button's interstitial would cover the list being measured.</summary>
    private static PlatformServices NoAdverts() => new() { Adverts = new HouseAdverts(options: new HouseAdvertsOptions { FailLoads = true }) };

    /// <summary>Registers the bench's player and wins its first levels, each with a different number of stars.</summary>
    private static string Seed(string root)
    {
        var answer = Send(s_client.PostForm(root + Paths.Register, [new(Members.GrantType, Members.PasswordGrant), new(Members.DeviceId, DeviceId), new(Members.FacebookId, ""), new(Members.DeviceSecret, DeviceSecret)]), null);
        var json = Json.Parse(answer);
        var token = json.GetText(Members.TokenType) + " " + json.GetText(Members.AccessToken);
        Send(s_client.PostRaw(root + Paths.UpdateUserName, new JsonWriter().Add(Members.DeviceId, DeviceId).Add(Members.UserName, "Bench").ToString()), token);
        for (var level = 1; level <= LevelsWon; level++)
        {
            var score = LevelRules.EnemyCount(level) * (level % 3 + 1) * 2 / 3;
            var body = new JsonWriter().Add(Members.DeviceId, DeviceId).Add(Members.Score, score).Add(Members.Coin, score).Add(Members.Level, level).ToString();
            Send(s_client.PostRaw(root + Paths.SaveLevelResult, body).SetRequestHeader("content-type", ContentTypes.Json), token);
        }
        return token;
    }

    private static string Send(WebRequest request, string? token)
    {
        if (token != null) request.SetRequestHeader("Authorization", token);
        if (!request.Send().Wait(TimeSpan.FromSeconds(30)) || request.IsNetworkError) throw new IOException("the embedded service did not answer: " + request.Error);
        return request.Text;
    }

    /// <summary>
    /// Milliseconds per frame over 120 frames, each a step and a draw into a backend that only counts,
    /// the wheel turning the list each frame when one is given; and the drawing calls per frame.
    /// </summary>
    private static double FrameCost(HeadlessHost host, ScrollView? list, ref long calls, ref double pixels)
    {
        var draw = new CountingDraw();
        var clock = Stopwatch.StartNew();
        for (var f = 0; f < 120; f++)
        {
            if (list != null) host.Scroll(list.Center, f % 80 < 40 ? -1 : 1);
            host.Step();
            SceneRenderer.Render(host.World, draw);
        }
        calls = draw.Calls / 120;
        pixels = draw.Pixels / 120;
        return clock.Elapsed.TotalMilliseconds / 120;
    }

    /// <summary>
    /// Counts drawing calls and the canvas pixels they cover (each shape's area, cut to the clip and the
    /// canvas by its bounds); a layer kept from an earlier frame counts as the part of the screen it is laid over.
    /// </summary>
    private sealed class CountingDraw : IDraw
    {
        private readonly Dictionary<int, ulong> _kept = new();
        private readonly Stack<(float X0, float Y0, float X1, float Y1)> _clips = new();
        public long Calls;
        public double Pixels;
        public Matrix3x2 Transform { get; set; } = Matrix3x2.Identity;

        private Vector2 T(Vector2 p) => Vector2.Transform(p, Transform);

        private void Cover(ReadOnlySpan<Vector2> local)
        {
            Calls++;
            Span<Vector2> p = stackalloc Vector2[local.Length];
            for (var i = 0; i < local.Length; i++) p[i] = T(local[i]);
            double area = 0;
            var min = p[0];
            var max = p[0];
            for (var i = 0; i < p.Length; i++)
            {
                var q = p[(i + 1) % p.Length];
                area += p[i].X * q.Y - q.X * p[i].Y;
                min = Vector2.Min(min, p[i]);
                max = Vector2.Max(max, p[i]);
            }
            AddArea(Math.Abs(area) / 2, min, max);
        }

        private void AddArea(double area, Vector2 min, Vector2 max)
        {
            var (x0, y0, x1, y1) = _clips.Count > 0 ? _clips.Peek() : (0f, 0f, Camera.CanvasWidth, Camera.CanvasHeight);
            var box = (max.X - min.X) * (max.Y - min.Y);
            var cut = Math.Max(0, Math.Min(max.X, x1) - Math.Max(min.X, x0)) * Math.Max(0, Math.Min(max.Y, y1) - Math.Max(min.Y, y0));
            if (box > 0) Pixels += area * cut / box;
        }

        public void Triangle(Vector2 a, Vector2 b, Vector2 c, Color color) => Cover([a, b, c]);
        public void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Color color) => Cover([a, b, c, d]);
        public void Rect(float x, float y, float w, float h, Color color) => Cover([new(x, y), new(x + w, y), new(x + w, y + h), new(x, y + h)]);
        public void Circle(Vector2 center, float radius, Color color, int segments = 24) => Ellipse(center, radius, radius, color, segments);
        public void Ellipse(Vector2 center, float rx, float ry, Color color, int segments = 24)
        {
            Calls++;
            var k = Math.Abs(Transform.GetDeterminant());
            var c = T(center);
            var r = new Vector2(rx, ry) * MathF.Sqrt(k);
            AddArea(Math.PI * rx * ry * k, c - r, c + r);
        }
        public void Polygon(ReadOnlySpan<Vector2> points, Color color) => Cover(points);
        public void Line(Vector2 a, Vector2 b, float width, Color color)
        {
            var n = Vector2.Normalize(new Vector2(a.Y - b.Y, b.X - a.X) + new Vector2(1e-6f)) * width / 2;
            Cover([a + n, b + n, b - n, a - n]);
        }
        public void Gradient(float x, float y, float w, float h, Color top, Color bottom) => Rect(x, y, w, h, top);
        public void Text(string text, Vector2 position, float size, Color color, TextAlign align = TextAlign.Left)
        {
            // Each glyph is a textured quad about the size by half the size.
            Calls++;
            var w = text.Length * size * 0.5f;
            AddArea(w * size, position, position + new Vector2(w, size));
        }
        public Vector2 MeasureText(string text, float size) => new(text.Length * size * 0.5f, size);
        public void PushClip(float x, float y, float w, float h) { Calls++; _clips.Push((x, y, x + w, y + h)); }
        public void PopClip() { Calls++; _clips.Pop(); }

        public void Layer(int slot, ulong stamp, Action draw, (float X, float Y, float W, float H)? bounds = null)
        {
            if (!_kept.TryGetValue(slot, out var last) || last != stamp)
            {
                draw();
                _kept[slot] = stamp;
            }
            Calls++;
            var (x, y, w, h) = bounds ?? (0, 0, Camera.CanvasWidth, Camera.CanvasHeight);
            var saved = Transform;
            Transform = Matrix3x2.Identity;
            Cover([new(x, y), new(x + w, y), new(x + w, y + h), new(x, y + h)]);
            Transform = saved;
            Calls--;
        }
    }

    private static int Fail(string why)
    {
        Console.Error.WriteLine(why);
        return 1;
    }

    private static void Print(string name, List<double> ms)
    {
        ms.Sort();
        Console.WriteLine($"  {name,-46} median {ms[ms.Count / 2],7:F2} ms   p90 {ms[(int)(ms.Count * 0.9)],7:F2} ms   min {ms[0],7:F2} ms");
    }

    private static void PrintFrames(string name, (JsonElement Stats, double MainMs, double RasterMs) run)
    {
        var s = run.Stats;
        var frame = s.GetProperty("frameTimeUs");
        var cpu = s.GetProperty("cpuTimeUs");
        Console.WriteLine($"  {name,-34} fps {s.GetProperty("fps").GetDouble(),5:F1}   frame p50 {frame.GetProperty("p50").GetDouble() / 1000,6:F2} ms  p99 {frame.GetProperty("p99").GetDouble() / 1000,6:F2} ms   update+draw p50 {cpu.GetProperty("p50").GetDouble() / 1000,6:F2} ms  p99 {cpu.GetProperty("p99").GetDouble() / 1000,6:F2} ms");
        Console.WriteLine($"  {"",-34} CPU per frame: game thread {run.MainMs,6:F2} ms, llvmpipe rasteriser threads {run.RasterMs,6:F2} ms");
    }
}
