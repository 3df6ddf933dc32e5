using Quellmoor.Bench.Service;

return args.Length > 0 && args[0] == "service"
    ? await ServiceBench.RunAsync(args[1..])
    : Usage();

static int Usage()
{
    Console.Error.WriteLine("usage: Quellmoor.Bench service [options]");
    return 2;
}
