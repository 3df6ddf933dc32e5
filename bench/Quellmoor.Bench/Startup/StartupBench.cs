using System.Diagnostics;
using System.Globalization;
using Quellmoor.Game;
using Quellmoor.Service;
using static Quellmoor.Bench.BenchArgs;

namespace Quellmoor.Bench.Startup;

/// <summary>
/// Starts the built program N times on one data folder with a registered player who has seen the
/// intro, presses Skip as soon as the window is there, and reads the program's start-up lines from its
/// log: process start to the first frame, to "scene Main", and to the home screen ready (every start
/// request answered); then the level-350 battle for a while, and where its memory is then. Needs a
/// display (xvfb-run) and xdotool.
/// </summary>
public static class StartupBench
{
    public static async Task<int> RunAsync(string[] args)
    {
        var runs = Arg(args, "--runs", 5);
        var program = args.SkipWhile(a => a != "--program").Skip(1).FirstOrDefault() ?? DefaultProgram();
        if (program == null || !File.Exists(program))
        {
            Console.Error.WriteLine("startup bench: the program was not found; build it, or name it with --program PATH (a .dll or an executable)");
            return 2;
        }
        var dir = Path.Combine(Path.GetTempPath(), "startup-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            await RegisterAsync(dir);
            Console.WriteLine($"startup bench: {program}, {runs} runs, load average {LoadAverage()}");
            var marks = new List<Marks>();
            // The first start pays for what the system caches (files, fonts): it is not counted.
            for (var i = 0; i <= runs; i++)
            {
                var m = await StartOnceAsync(program, dir);
                if (m == null)
                {
                    Console.Error.WriteLine("startup bench: a run did not reach the home screen; see " + Path.Combine(dir, "quellmoor.log"));
                    return 1;
                }
                if (i == 0) continue;
                marks.Add(m);
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  run {0}: first frame {1:0.000} s ({4:0.000} s CPU), scene Main {2:0.000} s, level list {6:0.000} s, home ready {3:0.000} s ({5:0.000} s CPU)", i, m.FirstFrame, m.SceneMain, m.HomeReady, m.FirstFrameCpu, m.HomeReadyCpu, m.LevelList));
            }
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  median: first frame {0:0.000} s ({3:0.000} s CPU), scene Main {1:0.000} s, level list {5:0.000} s, home ready {2:0.000} s ({4:0.000} s CPU); Skip pressed from the first frame on",
                Median(marks.Select(m => m.FirstFrame)), Median(marks.Select(m => m.SceneMain)), Median(marks.Select(m => m.HomeReady)),
                Median(marks.Select(m => m.FirstFrameCpu)), Median(marks.Select(m => m.HomeReadyCpu)), Median(marks.Select(m => m.LevelList))));
            var memorySeconds = Arg(args, "--memory-seconds", 25);
            return memorySeconds > 0 ? await MemoryInBattleAsync(program, dir, memorySeconds) : 0;
        }
        finally
        {
            if (Environment.GetEnvironmentVariable("STARTUP_KEEP") == "1") Console.WriteLine("kept " + dir); else try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The same program in the level-350 battle (autoplay) for a while, and where its memory is at the
    /// end, as it writes it into its frame stats.
    /// </summary>
    private static async Task<int> MemoryInBattleAsync(string program, string dir, int seconds)
    {
        var stats = Path.Combine(dir, "battle-stats.json");
        var info = StartInfo(program);
        foreach (var a in new[] { "--data-dir", dir, "--level", "350", "--autoplay", "--quit-after", seconds.ToString(CultureInfo.InvariantCulture) }) info.ArgumentList.Add(a);
        info.Environment["QUELLMOOR_FRAME_STATS"] = stats;
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        using var process = Process.Start(info)!;
        _ = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        if (process.ExitCode != 0 || !File.Exists(stats))
        {
            Console.Error.WriteLine($"startup bench: the battle run ended with {process.ExitCode}: {(await errors).Trim()}");
            return 1;
        }
        var memory = System.Text.Json.JsonDocument.Parse(File.ReadAllText(stats)).RootElement.GetProperty("memory");
        Console.WriteLine($"  level 350 battle, autoplay, at {seconds} s:");
        Battle.WindowBattleBench.PrintMemory(memory, "the program, with its service");
        return 0;
    }

    private static ProcessStartInfo StartInfo(string program) => program.EndsWith(".dll", StringComparison.OrdinalIgnoreCase)
        ? new ProcessStartInfo("dotnet") { ArgumentList = { program } }
        : new ProcessStartInfo(program);

    private sealed record Marks(double FirstFrame, double SceneMain, double HomeReady, double FirstFrameCpu, double HomeReadyCpu, double LevelList);

    /// <summary>The game itself, headless on the same data folder and service, registers a player and sees the intro.</summary>
    private static async Task RegisterAsync(string dir)
    {
        var log = new GameLog();
        using var prefs = FilePreferenceStore.Open(dir, log);
        var device = DeviceIdentity.Load(dir, null, log);
        await using var service = await GameService.StartEmbeddedAsync(dir);
        // The token is fetched through a callback, so the client, created before registration, can
        // use the token once it is stored.
        var client = new ServiceClient(service.RootUrl, authorization: () => prefs.GetString(StoreKeys.Token));
        var host = new HeadlessHost(new WorldOptions { Prefs = prefs, Service = client, DeviceId = device.Id, DeviceSecret = device.Secret, Log = log });
        // The game's own registration, as a battle places it for a device without a token.
        RegisterAPI.PlaceIfUnregistered();
        // One limit of 20 seconds covers both waits. If the first uses it up, the second loop does
        // not step at all and the check after it decides.
        var until = DateTime.UtcNow.AddSeconds(20);
        while (prefs.GetString(StoreKeys.Token).Trim().Length == 0 && DateTime.UtcNow < until) Step(host);
        var named = client.UpdateUserName("Bench");
        while (!named.IsDone && DateTime.UtcNow < until) Step(host);
        if (!named.IsDone || !named.Answer.IsAccepted) throw new InvalidOperationException("the bench player could not be registered");
        // Marks the intro as seen, which the Skip press in the measured starts depends on.
        prefs.SetInt(StoreKeys.Video, 1);
        client.Finish(TimeSpan.FromSeconds(3), log);

        static void Step(HeadlessHost host)
        {
            host.Step();
            Thread.Sleep(5);
        }
    }

    private static async Task<Marks?> StartOnceAsync(string program, string dir)
    {
        var logPath = Path.Combine(dir, "quellmoor.log");
        var info = StartInfo(program);
        foreach (var a in new[] { "--data-dir", dir, "--quit-after", "15" }) info.ArgumentList.Add(a);
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        var started = DateTime.UtcNow;
        using var process = Process.Start(info)!;
        _ = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        Marks? marks = null;
        var deadline = started.AddSeconds(14);
        string? window = null;
        while (DateTime.UtcNow < deadline && !process.HasExited)
        {
            var lines = ReadLines(logPath, started);
            if (lines.Any(l => l.Text.StartsWith("home screen ready", StringComparison.Ordinal)))
            {
                var home = lines.First(l => l.Text.StartsWith("home screen ready", StringComparison.Ordinal));
                var first = lines.First(l => l.Text.StartsWith("first frame", StringComparison.Ordinal));
                var main = lines.First(l => l.Text == "scene Main");
                // The level list is built once the played levels are in: "The level list is built: N levels played."
                var list = lines.FirstOrDefault(l => l.Text.StartsWith("The level list is built", StringComparison.Ordinal));
                var listAt = list.Text == null ? double.NaN : (list.At - started).TotalSeconds;
                marks = new Marks(Seconds(first.Text, 0), (main.At - started).TotalSeconds, Seconds(home.Text, 0), Seconds(first.Text, 1), Seconds(home.Text, 1), listAt);
                break;
            }
            // The window is looked for while it opens, so the press follows the first frame without a search in between.
            window ??= Xdotool("search", "--name", "^Quellmoor$")?.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            // Skip, as a player who has seen the intro would press it.
            if (window != null && lines.Any(l => l.Text.StartsWith("first frame", StringComparison.Ordinal)) && !lines.Any(l => l.Text == "scene Main"))
            {
                Xdotool("mousemove", "--window", window, "1150", "660", "click", "1");
            }
            await Task.Delay(15);
        }
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        await process.WaitForExitAsync();
        if (marks == null) Console.Error.WriteLine($"startup bench: the program ended with {process.ExitCode}: {(await errors).Trim()}");
        return marks;
    }

    /// <summary>The log's lines written since the run started, with their times.</summary>
    private static List<(DateTime At, string Text)> ReadLines(string path, DateTime since)
    {
        var list = new List<(DateTime, string)>();
        if (!File.Exists(path)) return list;
        // The program still has the log open, so the sharing flags must allow its writing.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        while (reader.ReadLine() is { } line)
        {
            var space = line.IndexOf(' ');
            // A line counts only if the text before its first space parses as a time. The styles
            // give UTC, to match the UTC start time it is compared with.
            if (space < 0 || !DateTime.TryParse(line[..space], CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var at)) continue;
            // The 5 ms margin admits stamps slightly before the start: for a start at 10.000 s, a
            // line at 9.996 s is kept and one at 9.990 s is dropped.
            if (at >= since.AddMilliseconds(-5)) list.Add((at, line[(space + 1)..]));
        }
        return list;
    }

    /// <summary>"first frame at 0.412 s, 0.630 s CPU" gives 0.412 (figure 0) and 0.630 (figure 1).</summary>
    private static double Seconds(string text, int figure)
    {
        // Commas separate too, and any word starting with a digit counts as a figure, so a
        // digit-led word added to these log messages would shift the positions.
        var numbers = text.Split(' ', ',').Where(w => w.Length > 0 && char.IsDigit(w[0])).ToArray();
        return double.Parse(numbers[figure], CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Returns the standard output, or null on a non-zero exit code, which callers take as "not
    /// found yet".
    /// </summary>
    private static string? Xdotool(params string[] args)
    {
        var info = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info);
        if (p == null) return null;
        var text = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return p.ExitCode == 0 ? text : null;
    }

    private static string? DefaultProgram()
    {
        // Climbs from the bench's own output folder to the one holding the solution file, so the
        // working directory does not matter.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Quellmoor.sln")))
            {
                // The path is not checked here; RunAsync tests that the file exists.
                return Path.Combine(d.FullName, "src", "Quellmoor", "bin", "Release", "net10.0", "Quellmoor.dll");
            }
        }
        return null;
    }

    private static double Median(IEnumerable<double> values)
    {
        var v = values.Order().ToList();
        // An even count averages the middle pair: 0.9, 1.0, 1.1, 1.2 gives 1.05. No values, as
        // with --runs 0, gives 0.
        return v.Count == 0 ? 0 : v.Count % 2 == 1 ? v[v.Count / 2] : (v[v.Count / 2 - 1] + v[v.Count / 2]) / 2;
    }
}
