using System.Diagnostics;
using System.Runtime;
using System.Runtime.InteropServices;

namespace Quellmoor.Bench.Service;

/// <summary>
/// The service bench runs under the service's own runtime settings, its runtimeconfig.json (server
/// GC, the ICU tables), as the deployed service does, not under the bench's (workstation GC, invariant
/// globalization), which suit the game's benches: the bench starts itself again with them.
/// </summary>
internal static class AsDeployed
{
    private const string Marker = "QUELLMOOR_BENCH_AS_SERVICE";

    public static bool Running => Environment.GetEnvironmentVariable(Marker) == "1";

    public static string Describe() =>
        $"runtime as deployed (the service's runtimeconfig.json): {(GCSettings.IsServerGC ? "server" : "workstation")} GC, {(CultureInfoIsInvariant() ? "invariant" : "ICU")} globalization";

    public static async Task<int> RelaunchAsync(string[] args)
    {
        var folder = AppContext.BaseDirectory;
        var start = new ProcessStartInfo(Host()) { UseShellExecute = false };
        string[] exec =
        [
            "exec",
            "--runtimeconfig", Path.Combine(folder, "Quellmoor.Service.runtimeconfig.json"),
            "--depsfile", Path.Combine(folder, "Quellmoor.Bench.deps.json"),
            Path.Combine(folder, "Quellmoor.Bench.dll"),
        ];
        foreach (var arg in exec.Concat(args))
        {
            start.ArgumentList.Add(arg);
        }
        start.Environment[Marker] = "1";
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"could not start {start.FileName}");
        await process.WaitForExitAsync();
        return process.ExitCode;
    }

    // The dotnet host this process runs on: `dotnet run` starts the bench through its apphost instead.
    private static string Host()
    {
        if (Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } named && File.Exists(named))
        {
            return named;
        }
        if (Environment.ProcessPath is { } path && Path.GetFileNameWithoutExtension(path) == "dotnet")
        {
            return path;
        }
        var beside = Path.GetFullPath(Path.Combine(RuntimeEnvironment.GetRuntimeDirectory(), "..", "..", "..", OperatingSystem.IsWindows() ? "dotnet.exe" : "dotnet"));
        return File.Exists(beside) ? beside : "dotnet";
    }

    private static bool CultureInfoIsInvariant() =>
        AppContext.TryGetSwitch("System.Globalization.Invariant", out var invariant) && invariant;
}
