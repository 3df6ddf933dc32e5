using System.Diagnostics;

namespace Quellmoor.Window.Tests;

public sealed record ProgramResult(int ExitCode, string Stdout, string Stderr, bool TimedOut, string? ScreenshotPath)
{
    public override string ToString() =>
        $"exit {ExitCode}{(TimedOut ? " (timed out)" : "")}\n--- stdout\n{Stdout}\n--- stderr\n{Stderr}";
}

/// <summary>
/// Starts a built program (the desktop program, or this assembly's window probe) as a child process
/// and collects what it did. Opens windows on the display the tests have, else on a virtual screen of its own.
/// </summary>
public sealed class ProgramRunner
{
    private const string VirtualScreen = "-screen 0 1280x720x24";

    public ProgramRunner(string dll) => Dll = dll;

    /// <summary>The desktop program as built next to the tests.</summary>
    public static ProgramRunner ForProgram() => new(Path.Combine(AppContext.BaseDirectory, "Quellmoor.dll"));

    /// <summary>The small window program inside this test assembly.</summary>
    public static ProgramRunner ForProbe() => new(typeof(ProgramRunner).Assembly.Location) { LeadingArgs = [WindowProbe.Verb] };

    /// <summary>A self-contained program (a release build) started as it is, not through dotnet.</summary>
    public static ProgramRunner ForExecutable(string path, params string[] leadingArgs) => new(path) { IsExecutable = true, LeadingArgs = leadingArgs };

    public string Dll { get; }
    public bool IsExecutable { get; private init; }
    public IReadOnlyList<string> LeadingArgs { get; init; } = [];
    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(90);
    /// <summary>Extra environment for the child; a null value removes the variable. No error dialog pops up unless a test records it.</summary>
    public Dictionary<string, string?> Environment { get; } = new() { [Engine.Hosting.ErrorDialog.ToolVariable] = "none" };
    /// <summary>False runs the child as it is, with whatever display (or none) it inherits.</summary>
    public bool NeedsWindow { get; set; } = true;

    /// <summary>Why no window can open for a child here, or null when one can.</summary>
    public static string? NoWindowReason()
    {
        if (!OperatingSystem.IsLinux()) return null;
        if (HasDisplay() || XvfbRun() != null) return null;
        return "no display and no xvfb-run (apt-get install xvfb xauth)";
    }

    /// <summary>Skips the test where no window can open, except on CI, where that is a failure.</summary>
    public static void RequireWindow()
    {
        var reason = NoWindowReason();
        Require(reason == null, reason ?? "");
    }

    /// <summary>Skips the test when a condition of its machine does not hold, except on CI, where that is a failure.</summary>
    public static void Require(bool holds, string reason)
    {
        if (holds) return;
        if (System.Environment.GetEnvironmentVariable("CI") == "true") Assert.Fail("Window tests must run on CI: " + reason);
        Skip.If(true, reason);
    }

    /// <summary>A fresh folder for one test's files.</summary>
    public static string NewTempDir()
    {
        var dir = Path.Combine(s_runRoot.Value, Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    // One folder per test run: a run unpacks archives and Wine prefixes by the gigabyte, and runs that
    // kept them filled the disk. It is deleted as the run ends; what the test host is stopped before
    // deleting (a full run's two gigabytes can take longer than it is given), and a killed run's, the
    // next run sweeps, so at most one run's folders stay.
    private static readonly Lazy<string> s_runRoot = new(() =>
    {
        var parent = Path.Combine(Path.GetTempPath(), "quellmoor-window-tests");
        Directory.CreateDirectory(parent);
        foreach (var old in Directory.EnumerateDirectories(parent, "run-*"))
        {
            if (int.TryParse(Path.GetFileName(old)["run-".Length..], out var pid) && !Directory.Exists($"/proc/{pid}") && OperatingSystem.IsLinux())
            {
                TryDelete(old);
            }
        }
        var root = Path.Combine(parent, $"run-{System.Environment.ProcessId}");
        Directory.CreateDirectory(root);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => TryDelete(root);
        return root;
    });

    private static void TryDelete(string dir)
    {
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A file still held open: the next run's sweep takes it.
        }
    }

    /// <summary>Runs with <c>--screenshot</c> into a fresh file and returns its path with the result.</summary>
    public ProgramResult RunWithScreenshot(params string[] args)
    {
        var shot = Path.Combine(NewTempDir(), "shot.png");
        return Run([.. args, "--screenshot", shot]) with { ScreenshotPath = shot };
    }

    public ProgramResult Run(params string[] args) => Start(args).WaitForExit();

    /// <summary>Starts the program and returns at once, for tests that act on its window while it runs.</summary>
    public RunningProgram Start(params string[] args)
    {
        var psi = new ProcessStartInfo
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        var wrap = NeedsWindow && OperatingSystem.IsLinux() && !HasDisplay() ? XvfbRun() : null;
        if (wrap != null)
        {
            psi.FileName = wrap;
            foreach (var a in (string[])["-a", "-s", VirtualScreen]) psi.ArgumentList.Add(a);
            psi.ArgumentList.Add(IsExecutable ? Dll : DotnetHost());
        }
        else
        {
            psi.FileName = IsExecutable ? Dll : DotnetHost();
        }
        if (!IsExecutable) psi.ArgumentList.Add(Dll);
        foreach (var a in LeadingArgs) psi.ArgumentList.Add(a);
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in Environment)
        {
            if (v == null) psi.Environment.Remove(k);
            else psi.Environment[k] = v;
        }
        var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start " + psi.FileName);
        return new RunningProgram(p, Timeout);
    }

    /// <summary>True when windows open on the tests' own display, where tools like xdotool can reach them.</summary>
    public static bool HasDisplay() =>
        !string.IsNullOrEmpty(System.Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(System.Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public static string? FindOnPath(string name)
    {
        foreach (var dir in (System.Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var full = Path.Combine(dir, name);
            if (File.Exists(full)) return full;
        }
        return null;
    }

    private static string? XvfbRun() => FindOnPath("xvfb-run");

    /// <summary>The process itself and every process below it (Linux).</summary>
    public static IEnumerable<int> ProcessTree(int root)
    {
        var queue = new Queue<int>([root]);
        while (queue.Count > 0)
        {
            var pid = queue.Dequeue();
            yield return pid;
            if (!Directory.Exists($"/proc/{pid}/task")) continue;
            foreach (var task in Directory.EnumerateDirectories($"/proc/{pid}/task"))
            {
                var children = Path.Combine(task, "children");
                if (!File.Exists(children)) continue;
                foreach (var c in File.ReadAllText(children).Split(' ', StringSplitOptions.RemoveEmptyEntries)) queue.Enqueue(int.Parse(c));
            }
        }
    }

    // The same dotnet that runs the tests runs the child.
    private static string DotnetHost()
    {
        var self = System.Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase)) return self;
        var root = System.Environment.GetEnvironmentVariable("DOTNET_ROOT");
        if (root != null && File.Exists(Path.Combine(root, "dotnet"))) return Path.Combine(root, "dotnet");
        return FindOnPath("dotnet") ?? "dotnet";
    }
}

/// <summary>
/// Stands in for the desktop's dialog tool: the program runs it with the title and the message, and the
/// test reads what the player would have been shown.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class DialogRecorder
{
    private readonly string _record;

    public DialogRecorder()
    {
        var dir = ProgramRunner.NewTempDir();
        _record = Path.Combine(dir, "shown.txt");
        Script = Path.Combine(dir, "dialog.sh");
        File.WriteAllText(Script, $"#!/bin/sh\nprintf '%s\\n%s\\n' \"$1\" \"$2\" >> '{_record}'\n");
        File.SetUnixFileMode(Script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    public string Script { get; }

    /// <summary>Every title and message shown, in order; empty when none was.</summary>
    public string Shown => File.Exists(_record) ? File.ReadAllText(_record) : "";

    public void AttachTo(ProgramRunner runner) => runner.Environment[Engine.Hosting.ErrorDialog.ToolVariable] = Script;
}

/// <summary>A started program; <see cref="WaitForExit"/> collects its result, killing it after the time-out.</summary>
public sealed class RunningProgram : IDisposable
{
    private readonly Process _process;
    private readonly TimeSpan _timeout;
    private readonly Task<string> _stdout;
    private readonly Task<string> _stderr;

    internal RunningProgram(Process process, TimeSpan timeout)
    {
        _process = process;
        _timeout = timeout;
        _stdout = process.StandardOutput.ReadToEndAsync();
        _stderr = process.StandardError.ReadToEndAsync();
    }

    public bool HasExited => _process.HasExited;

    public int Id => _process.Id;

    public ProgramResult WaitForExit()
    {
        var timedOut = !_process.WaitForExit(_timeout);
        if (timedOut)
        {
            _process.Kill(entireProcessTree: true);
        }
        _process.WaitForExit(); // drains the redirected streams
        return new ProgramResult(timedOut ? -1 : _process.ExitCode, _stdout.Result, _stderr.Result, timedOut, null);
    }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.Dispose();
    }
}
