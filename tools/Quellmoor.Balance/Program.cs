/*
 * Parses the arguments and takes the first mode that applies: help, serving as a worker process,
 * redrawing the plots from a saved CSV, or playing the battles and writing the report. Exit code 2
 * means bad arguments, 1 a redraw or run that failed in an expected way, 0 success.
 */
using Quellmoor.Balance;

BalanceOptions options;
try
{
    options = BalanceOptions.Parse(args);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine($"balance: {e.Message}");
    Console.Error.WriteLine("Run with --help for the options.");
    return 2;
}
if (options.ShowHelp)
{
    Console.WriteLine(BalanceOptions.Help);
    return 0;
}
if (options.Worker) return await WorkerPool.ServeAsync();
if (options.Redraw)
{
    try
    {
        foreach (var f in ReportFiles.Redraw(options.Out)) Console.WriteLine($"  {f}");
        return 0;
    }
    catch (Exception e) when (e is IOException or FormatException)
    {
        Console.Error.WriteLine($"balance: {e.Message}");
        return 1;
    }
}

try
{
    var run = await ReportRun.RunAsync(options);
    foreach (var f in ReportFiles.Write(run.Results, run.Plans, options.Out)) Console.WriteLine($"  {f}");
    return 0;
}
catch (InvalidOperationException e)
{
    Console.Error.WriteLine($"balance: {e.Message}");
    return 1;
}
