/*
 * Runs the real window twice, first idle in the Main scene and then in a level 350 battle, and
 * prints both with the ratio of their p99 frame times. Run starts an embedded service in a
 * temporary folder and shares one client with both runs through s_client. Measure builds a new
 * world and window for each run, and reads the frame statistics back from a JSON file once the
 * window has closed. CPU per frame comes from a RasterMeter called after each frame. The exit code
 * is 2 without a usable display, 1 when a run could not be measured, and 0 otherwise.
 */
using System.Text.Json;
using Quellmoor.Game;
using Quellmoor.Service;
using static Quellmoor.Bench.BenchArgs;

namespace Quellmoor.Bench.Battle;

/// <summary>
/// The window half of the battle benchmark: frame times of the real window idle in "Main" and in the
/// heaviest battle (level 350, full loadout, autoplay), in the same run. Needs a display (xvfb-run).
/// </summary>
public static class WindowBattleBench
{
    /// <summary>
    /// Null until Run has started the service, so Measure must not be called before that.
    /// </summary>
    private static ServiceClient s_client = null!;

    public static int Run(string[] args)
    {
        if (WindowHost.DisplayProblem() is { } problem)
        {
            Console.Error.WriteLine(problem);
            return 2;
        }
        var seconds = Arg(args, "--seconds", 20);
        // The window's size (a virtual screen at least that large: xvfb-run -s "-screen 0 2560x1440x24").
        var (width, height) = (Arg(args, "--width", 1280), Arg(args, "--height", 720));
        var shots = Text(args, "--shots");
        var dir = Path.Combine(Path.GetTempPath(), "quellmoor-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // Blocks until the service is up, because the client needs its RootUrl.
        var service = GameService.StartEmbeddedAsync(dir).GetAwaiter().GetResult();
        try
        {
            s_client = new ServiceClient(service.RootUrl);

            var idle = Measure(Path.Combine(dir, "idle.json"), seconds, width, height, world => world.LoadSceneNow(Scenes.Main), null, shots, "idle");
            var battle = Measure(Path.Combine(dir, "battle.json"), seconds, width, height, world => BattleStart.Level(world, 350), world => BattleAutoplay.Attach(world), shots, "battle");
            // Both runs have finished by now, so a failed idle run does not hide the battle's own
            // error message.
            if (idle == null || battle == null) return 1;

            Console.WriteLine($"window {width}x{height}: {seconds} s each under the same display, 60 fps target");
            Print("idle in Main", idle.Value);
            Print("level 350 battle", battle.Value);
            // Both figures are in microseconds, so the ratio has no unit: 12,000 over 8,000 prints
            // as 1.50.
            var p99 = (JsonElement run) => run.GetProperty("frameTimeUs").GetProperty("p99").GetDouble();
            Console.WriteLine($"  battle p99 / idle p99  {p99(battle.Value.Stats) / p99(idle.Value.Stats),5:F2}");
            return 0;
        }
        finally
        {
            // The service stops before its folder is deleted. An IOException from the delete is
            // ignored, so leftover files do not change the result.
            service.DisposeAsync().AsTask().GetAwaiter().GetResult();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Gives null after printing the reason when the run failed or was too short. load runs before
    /// the window host exists, while beforeFirstFrame is handed to the host to call.
    /// </summary>
    private static (JsonElement Stats, double MainMs, double RasterMs)? Measure(string statsPath, int seconds, int width, int height, Action<World> load, Action<World>? beforeFirstFrame, string? shots, string name)
    {
        var prefs = new MemoryPreferenceStore();
        BattleAutoplay.GiveFullLoadout(prefs, 5);
        // Using declarations are disposed in reverse order, so the window host goes first and the
        // audio outlives it.
        using var audio = new RaylibAudio();
        var world = new World(new WorldOptions { Prefs = prefs, Service = s_client, Audio = audio, DeviceSecret = DeviceIdentity.NewSecret(), Seed = 350 });
        GameScenes.Register(world);
        load(world);
        using var host = new WindowHost(world);
        var meter = new RasterMeter();
        var options = new WindowRunOptions { Width = width, Height = height, QuitAfterSeconds = seconds, FrameStatsPath = statsPath, BeforeFirstFrame = beforeFirstFrame, AfterFrame = meter.AfterFrame };
        // Does nothing without --shots. With it, the world moves a sixtieth of a second per frame
        // whatever the clock says.
        Shots(options, shots, name);
        var code = host.Run(options);
        // PerFrame needs two readings, taken at frames 30 and 60, so a run of fewer than 60 frames
        // fails here even when the window itself ended well.
        if (code != 0 || !File.Exists(statsPath) || meter.PerFrame() is not { } cpu)
        {
            Console.Error.WriteLine(code != 0 || !File.Exists(statsPath) ? $"the window run ended with {code}" : $"the window showed {meter.Frames} frames in {seconds} s, too few to measure");
            return null;
        }
        // Clone detaches the element from its JsonDocument, so it can be returned on its own.
        return (JsonDocument.Parse(File.ReadAllText(statsPath)).RootElement.Clone(), cpu.MainMs, cpu.RasterMs);
    }

    private static void Print(string name, (JsonElement Stats, double MainMs, double RasterMs) run)
    {
        // The statistics hold microseconds and are divided by 1000 for print: 16,667 becomes 16.67
        // ms. The meter's two figures are already in milliseconds.
        var s = run.Stats;
        var frame = s.GetProperty("frameTimeUs");
        var cpu = s.GetProperty("cpuTimeUs");
        Console.WriteLine($"  {name,-18} fps {s.GetProperty("fps").GetDouble(),5:F1}   frame p50 {frame.GetProperty("p50").GetDouble() / 1000,6:F2} ms  p99 {frame.GetProperty("p99").GetDouble() / 1000,6:F2} ms   update+draw p50 {cpu.GetProperty("p50").GetDouble() / 1000,6:F2} ms  p99 {cpu.GetProperty("p99").GetDouble() / 1000,6:F2} ms");
        Console.WriteLine($"  {"",-18} CPU per frame: game thread {run.MainMs,6:F2} ms, llvmpipe rasteriser threads {run.RasterMs,6:F2} ms");
        PrintMemory(s.GetProperty("memory"), "this process, with its service");
    }

    /// <summary>The frame stats' memory: resident, the runtime's counters, and resident by part.</summary>
    public static void PrintMemory(JsonElement m, string whose)
    {
        // GetProperty throws when a name is missing, so the statistics must carry all of these
        // fields.
        Console.WriteLine($"  {"",-18} resident {m.GetProperty("residentMB").GetDouble():F0} MB, GC heap {m.GetProperty("gcHeapMB").GetDouble():F0} MB ({m.GetProperty("gcCommittedMB").GetDouble():F0} MB committed, {m.GetProperty("gc").GetString()}), {m.GetProperty("threads").GetInt32()} threads, {m.GetProperty("jitMethods").GetInt32()} methods JIT-compiled ({whose})");
        foreach (var part in m.GetProperty("residentByPartMB").EnumerateObject())
        {
            Console.WriteLine($"  {"",-18}   {part.Value.GetDouble(),6:F1} MB  {part.Name}");
        }
    }
}
