/*
 * Spreads a scheduler's battles over child processes that run this same program with --worker.
 * Each message is one line: a battle as JSON on the child's standard input, a prefixed result or
 * error on its standard output. In the parent, every Worker reads its child's output in the
 * background and feeds one shared channel; RunAsync is the only reader, so the scheduler is never
 * called from two threads at once. ServeAsync is the child's loop and ends when its input closes,
 * which is how DisposeAsync stops it.
 */
using System.Diagnostics;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Threading.Channels;

namespace Quellmoor.Balance;

/// <summary>
/// Worker processes of this program, one battle each at a time. Processes, not threads: a battle keeps
/// its live objects in class-wide fields, so two battles cannot share a process.
/// </summary>
public sealed class WorkerPool : IAsyncDisposable
{
    /// <summary>
    /// Marks the lines that belong to the protocol; the reader in Worker drops output without one
    /// of the two prefixes.
    /// </summary>
    public const string ResultPrefix = "@result ";
    public const string ErrorPrefix = "@error ";

    /// <summary>
    /// Used by parent and child alike, so both ends agree on the format; enums travel as names.
    /// </summary>
    public static readonly JsonSerializerOptions Json = new() { Converters = { new JsonStringEnumConverter() } };

    private readonly List<Worker> _workers = new();
    /// <summary>
    /// An empty line in this channel means that the worker's output has ended.
    /// </summary>
    private readonly Channel<(Worker Worker, string Line)> _lines = Channel.CreateUnbounded<(Worker, string)>();

    public WorkerPool(int count)
    {
        for (var i = 0; i < count; i++) _workers.Add(new Worker(Start(), this));
    }

    /// <summary>Plays every battle the scheduler hands out; <paramref name="progress"/> hears of each result.</summary>
    public async Task RunAsync(Scheduler scheduler, Action<BattleResult> progress)
    {
        foreach (var w in _workers) Dispatch(w, scheduler);
        while (!scheduler.Finished)
        {
            // With no job out, no result can arrive, and the read below could wait forever.
            if (_workers.All(w => w.Job is null)) throw new InvalidOperationException("no battle can be played and none is under way");
            var (worker, line) = await _lines.Reader.ReadAsync();
            if (line.StartsWith(ErrorPrefix, StringComparison.Ordinal) || line == "")
            {
                var why = line == "" ? "the worker stopped: " + worker.LastError : line[ErrorPrefix.Length..];
                throw new InvalidOperationException($"level {worker.Job?.Level}, {worker.Job?.Plan}, run {worker.Job?.Run}: {why}");
            }
            var result = JsonSerializer.Deserialize<BattleResult>(line[ResultPrefix.Length..], Json)!;
            // The order matters: the worker must be free and the result counted before handing out
            // more. Complete may open a campaign's next shop visit, which gives work to workers
            // that found none earlier, so all idle ones are tried again, not just this one.
            worker.Job = null;
            scheduler.Complete(result);
            progress(result);
            foreach (var w in _workers.Where(w => w.Job is null)) Dispatch(w, scheduler);
        }
    }

    private static void Dispatch(Worker w, Scheduler scheduler)
    {
        // Null means nothing is playable yet; the worker stays idle until the next result comes
        // in.
        if (scheduler.Next() is not { } job) return;
        w.Job = job;
        w.Process.StandardInput.WriteLine(JsonSerializer.Serialize(job, Json));
        w.Process.StandardInput.Flush();
    }

    private static Process Start()
    {
        var self = Environment.ProcessPath!;
        var tool = typeof(WorkerPool).Assembly;
        // True only when the running executable is the tool itself, so that starting it again
        // needs no assembly path.
        var direct = Assembly.GetEntryAssembly() == tool && Path.GetFileNameWithoutExtension(self) != "dotnet";
        // Run as "dotnet Quellmoor.Balance.dll", or from another program (the benchmark), the tool is the argument.
        var info = new ProcessStartInfo(direct ? self : DotnetHost(self))
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (!direct) info.ArgumentList.Add(tool.Location);
        info.ArgumentList.Add("--worker");
        return Process.Start(info) ?? throw new InvalidOperationException("could not start a worker process");
    }

    private static string DotnetHost(string self) =>
        Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";

    public async ValueTask DisposeAsync()
    {
        // Closes every input first so that the workers wind down side by side; each is then given
        // up to ten seconds before it is killed.
        foreach (var w in _workers)
        {
            // The pipe may already be broken if the worker has exited.
            try { w.Process.StandardInput.Close(); }
            catch (IOException) { }
        }
        foreach (var w in _workers)
        {
            using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            try { await w.Process.WaitForExitAsync(wait.Token); }
            catch (OperationCanceledException) { w.Process.Kill(); }
            w.Process.Dispose();
        }
    }

    /// <summary>The worker's side: battles in on standard input, results out on standard output.</summary>
    public static async Task<int> ServeAsync()
    {
        // One player serves every battle this process gets, so its start-up is paid once.
        await using var player = await BattlePlayer.StartAsync();
        while (Console.ReadLine() is { } line)
        {
            if (line.Length == 0) continue;
            try
            {
                var job = JsonSerializer.Deserialize<BattleJob>(line, Json)!;
                var result = player.Play(job);
                Console.Out.WriteLine(ResultPrefix + JsonSerializer.Serialize(result, Json));
            }
            catch (Exception e)
            {
                // A message must fit on one line, so the stack trace's line breaks are replaced.
                // The loop goes on, though the parent ends its run on an error.
                Console.Out.WriteLine(ErrorPrefix + e.ToString().ReplaceLineEndings(" | "));
            }
            Console.Out.Flush();
        }
        return 0;
    }

    private sealed class Worker
    {
        public Worker(Process process, WorkerPool pool)
        {
            Process = process;
            // Anything else on standard output (a log line of the service, say) is not a result.
            _ = Task.Run(async () =>
            {
                while (await process.StandardOutput.ReadLineAsync() is { } line)
                {
                    if (line.StartsWith(ResultPrefix, StringComparison.Ordinal) || line.StartsWith(ErrorPrefix, StringComparison.Ordinal))
                    {
                        await pool._lines.Writer.WriteAsync((this, line));
                    }
                }
                // Reached when the child closes its output, as it does on exit; without this
                // marker RunAsync would keep waiting for a lost battle.
                await pool._lines.Writer.WriteAsync((this, ""));
            });
            // Standard error has to be drained too, or a child that fills the pipe would block
            // while writing.
            _ = Task.Run(async () =>
            {
                while (await process.StandardError.ReadLineAsync() is { } line)
                {
                    if (line.Trim().Length > 0) LastError = line;
                }
            });
        }

        public Process Process { get; }
        /// <summary>
        /// The battle under way, or null while idle.
        /// </summary>
        public BattleJob? Job { get; set; }

        /// <summary>The last line it wrote to standard error, for when it stops.</summary>
        public volatile string LastError = "";
    }
}
