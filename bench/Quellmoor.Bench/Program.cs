/*
 * Runs the bench that the first argument names, handing it the remaining arguments, and returns
 * its result as the process's exit code.
 */
using Quellmoor.Bench;
using Quellmoor.Bench.Battle;
using Quellmoor.Bench.Menu;
using Quellmoor.Bench.Service;
using Quellmoor.Bench.Startup;

// dotnet run -c Release --project bench/Quellmoor.Bench -- <engine|battle|balance|stone|service|menu|startup> [options]
var which = args.Length > 0 ? args[0] : "";
var rest = args.Skip(1).ToArray();
// The relaunch takes args whole, not rest: the child process passes through this switch again and
// needs the word "service" to reach ServiceBench.
return which switch
{
    "engine" => EngineBench.Run(rest),
    "battle" => rest.Contains("--window") ? WindowBattleBench.Run(rest) : BattleBench.Run(rest),
    "balance" => await BalanceBench.RunAsync(rest),
    "stone" => StoneBench.Run(rest),
    "service" => AsDeployed.Running ? await ServiceBench.RunAsync(rest) : await AsDeployed.RelaunchAsync(args),
    "menu" => MenuBench.Run(rest),
    "startup" => await StartupBench.RunAsync(rest),
    _ => Usage(),
};

// Also reached without arguments, as an empty name matches no bench.
static int Usage()
{
    Console.Error.WriteLine("usage: Quellmoor.Bench <engine|battle|balance|stone|service|menu|startup> [options]");
    return 2;
}
