using System.Diagnostics;

namespace Quellmoor.Window.Tests;

/// <summary>
/// A throwaway Wine prefix of one test's own. Every program run in it has a time limit; past it, or
/// when the prefix is disposed, everything of the prefix ends (its wineserver, then any process still
/// carrying the prefix), since Wine's processes leave the tree of the one started.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class WinePrefix : IDisposable
{
    /// <summary>
    /// What every prefix does about Wine's own faults. Wine's debugger is switched off: on a display it
    /// opens a crash window and holds the crashed process forever.
    /// </summary>
    private const string Always = "WINEDLLOVERRIDES=winedbg.exe=d (Wine's debugger off, so a crash ends the process instead of hanging in winedbg); "
        + "mscoree and mshtml off while the prefix boots only (no Mono or Gecko installer asked for)";

    private readonly Dictionary<string, string> _workaroundVariables = [];
    private readonly List<string> _workarounds = [Always];

    private readonly string _loader;
    private readonly string _server;

    public WinePrefix(string loader, string server)
    {
        _loader = loader;
        _server = server;
        // A path no other prefix has, so that ending this one's processes ends no one else's.
        Path = System.IO.Path.Combine(ProgramRunner.NewTempDir(), "prefix");
    }

    public string Path { get; }

    /// <summary>Every workaround of Wine's own faults in use, in words, for the failure messages.</summary>
    public string Workarounds => string.Join("; ", _workarounds);

    /// <summary>Sets a variable for the programs run from now on, to get past a fault of Wine's own.</summary>
    public void WorkAround(string variable, string value, string why)
    {
        _workaroundVariables[variable] = value;
        _workarounds.Add($"{variable}={value} ({why})");
    }

    /// <summary>Wine's 64-bit loader and its server, or null where Wine is not installed.</summary>
    public static (string Loader, string Server)? Find()
    {
        var loader = new[] { "/usr/lib/wine/wine64", ProgramRunner.FindOnPath("wine64") }.FirstOrDefault(File.Exists);
        if (loader == null) return null;
        var server = new[] { System.IO.Path.Combine(System.IO.Path.GetDirectoryName(loader)!, "wineserver"), ProgramRunner.FindOnPath("wineserver") }.FirstOrDefault(File.Exists);
        return server == null ? null : (loader, server);
    }

    /// <summary>The path a Windows program in the prefix reaches a Linux file by (Wine's Z: drive is the root).</summary>
    public static string WindowsPath(string path) => "Z:" + path.Replace('/', '\\');

    /// <summary>The Windows user's local application data, where the game keeps its saves and its log.</summary>
    public string LocalAppData(string app) =>
        Directory.EnumerateDirectories(System.IO.Path.Combine(Path, "drive_c", "users"))
            .Select(user => System.IO.Path.Combine(user, "AppData", "Local", app))
            .FirstOrDefault(Directory.Exists) ?? System.IO.Path.Combine(Path, "drive_c", "users", Environment.UserName, "AppData", "Local", app);

    /// <summary>Makes the prefix (Wine's first boot: registry, Windows folders, services).</summary>
    public WineResult Boot(TimeSpan limit) => Start("wineboot", ["--init"], limit, booting: true).Wait();

    public WineResult Run(string exe, TimeSpan limit, params string[] args) => Start(exe, args, limit).Wait();

    public WineProgram Start(string exe, IEnumerable<string> args, TimeSpan limit, bool booting = false)
    {
        var psi = new ProcessStartInfo(_loader) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(exe);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["WINEPREFIX"] = Path;
        // Wine's own trace stays out of the program's standard error, its errors stay in.
        psi.Environment["WINEDEBUG"] = "fixme-all,warn-all";
        // An IL-only assembly loaded from its own file imports mscoree, so a run with it off cannot load
        // one ("Module not found"): it is off only while the prefix boots, to keep the Mono installer away.
        psi.Environment["WINEDLLOVERRIDES"] = booting ? "mscoree,mshtml=;winedbg.exe=d" : "winedbg.exe=d";
        psi.Environment[Engine.Hosting.ErrorDialog.ToolVariable] = "none";
        foreach (var (k, v) in _workaroundVariables) psi.Environment[k] = v;
        var process = Process.Start(psi) ?? throw new InvalidOperationException("could not start " + _loader);
        return new WineProgram(this, process, $"{System.IO.Path.GetFileName(exe)} {string.Join(' ', args)}", limit);
    }

    /// <summary>Wine's version as it says it, for the failure messages.</summary>
    public string Version()
    {
        var psi = new ProcessStartInfo(_loader, "--version") { RedirectStandardOutput = true, UseShellExecute = false };
        using var p = Process.Start(psi)!;
        var said = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(10_000)) p.Kill();
        return said.Wait(1000) ? said.Result.Trim() : "wine (version unknown)";
    }

    /// <summary>Ends every process of this prefix: its server first, then whatever still carries the prefix.</summary>
    public void EndAll()
    {
        var psi = new ProcessStartInfo(_server, "-k") { UseShellExecute = false, RedirectStandardError = true };
        psi.Environment["WINEPREFIX"] = Path;
        using (var server = Process.Start(psi))
        {
            if (server != null && !server.WaitForExit(15_000)) server.Kill();
        }
        foreach (var pid in Processes())
        {
            try { Process.GetProcessById(pid).Kill(); }
            catch (ArgumentException) { } // gone already
            catch (InvalidOperationException) { }
        }
    }

    /// <summary>The processes whose environment names this prefix: only ever this test's own.</summary>
    public List<int> Processes()
    {
        var mine = "WINEPREFIX=" + Path;
        var found = new List<int>();
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(System.IO.Path.GetFileName(dir), out var pid)) continue;
            try
            {
                if (File.ReadAllText(System.IO.Path.Combine(dir, "environ")).Split('\0').Contains(mine)) found.Add(pid);
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        return found;
    }

    public void Dispose() => EndAll();
}

public sealed record WineResult(string Command, int ExitCode, string Stdout, string Stderr, bool TimedOut)
{
    public bool Succeeded => ExitCode == 0 && !TimedOut;

    /// <summary>
    /// Wine 8.0 refuses placeholder reservations (VirtualAlloc2 with MEM_RESERVE_PLACEHOLDER, on Windows
    /// since 10 1803), through which the runtime maps the precompiled code inside a single-file program,
    /// so the runtime's first assembly does not load: invalid parameter.
    /// </summary>
    public bool CannotMapBundledCode => Stderr.Contains("Failed to load System.Private.CoreLib.dll (error code 0x80070057)", StringComparison.Ordinal);

    public const string PlaceholderFault = "Wine refuses the placeholder memory reservations through which the runtime maps the precompiled code "
        + "inside the single-file program (Windows has them since Windows 10 1803), so System.Private.CoreLib.dll does not load";

    /// <summary>What went wrong that is Wine's and not the game's, as far as it shows; null when nothing known.</summary>
    public string? WineFault()
    {
        var faults = new List<string>();
        if (Stderr.Contains("Internal CLR error", StringComparison.Ordinal))
        {
            faults.Add("the runtime stopped with an internal error, as it does under Wine's handling of write-xor-execute memory when code "
                + "is generated at run time (DOTNET_EnableWriteXorExecute=0 works around it; the game must not need it, see the emitted-code test)");
        }
        if (Stderr.Contains("mscoree.dll not found, IL-only binary", StringComparison.Ordinal))
        {
            faults.Add("Wine's loader has no mscoree.dll, which every IL-only assembly imports, so the runtime's own System.Runtime.dll "
                + "cannot load (mscoree must not be overridden off while the game runs)");
        }
        if (CannotMapBundledCode)
        {
            faults.Add(PlaceholderFault + " (DOTNET_ReadyToRun=0 works around it)");
        }
        if (TimedOut && Stderr.Contains("starting debugger", StringComparison.Ordinal))
        {
            faults.Add("the program crashed and Wine's debugger held it (WINEDLLOVERRIDES=winedbg.exe=d switches it off)");
        }
        return faults.Count == 0 ? null : string.Join("; ", faults);
    }

    public override string ToString() =>
        $"{Command}: exit {ExitCode}{(TimedOut ? " (timed out: every process of the prefix was ended)" : "")}"
        + (WineFault() is { } fault ? "\nWine's own fault, not the game's: " + fault : "")
        + $"\n--- stdout\n{Stdout}\n--- stderr\n{Stderr}";
}

/// <summary>A program running in a prefix; past its time limit the whole prefix is ended.</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class WineProgram : IDisposable
{
    private readonly WinePrefix _prefix;
    private readonly Process _process;
    private readonly string _command;
    private readonly DateTime _deadline;
    private readonly Task<string> _stdout;
    private readonly Task<string> _stderr;

    internal WineProgram(WinePrefix prefix, Process process, string command, TimeSpan limit)
    {
        _prefix = prefix;
        _process = process;
        _command = command;
        _deadline = DateTime.UtcNow + limit;
        _stdout = process.StandardOutput.ReadToEndAsync();
        _stderr = process.StandardError.ReadToEndAsync();
    }

    public bool HasExited => _process.HasExited;

    /// <summary>Waits for the end, at most until the time limit, then ends every process of the prefix.</summary>
    public WineResult Wait()
    {
        var left = _deadline - DateTime.UtcNow;
        var timedOut = !_process.WaitForExit(left > TimeSpan.Zero ? left : TimeSpan.Zero);
        if (timedOut) _prefix.EndAll();
        return Collect(timedOut);
    }

    /// <summary>Ends the program now (a kill, not a quit) and collects what it wrote.</summary>
    public WineResult Kill()
    {
        if (!_process.HasExited) _process.Kill();
        return Collect(false);
    }

    private WineResult Collect(bool timedOut)
    {
        _process.WaitForExit(10_000);
        // A process Wine started beside it may still hold the pipes: what came so far is what counts.
        Task.WaitAll([_stdout, _stderr], TimeSpan.FromSeconds(10));
        var exit = _process.HasExited && !timedOut ? _process.ExitCode : -1;
        return new WineResult(_command, exit, Read(_stdout), Read(_stderr), timedOut);
    }

    private static string Read(Task<string> stream) => stream.IsCompletedSuccessfully ? stream.Result : "(the stream was still open)";

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill();
        _process.Dispose();
    }
}
