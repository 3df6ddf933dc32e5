using System.Diagnostics.Tracing;

/// <summary>
/// Loaded into a program under test with DOTNET_STARTUP_HOOKS, so the program itself carries no test
/// switches. QUELLMOOR_DYNAMIC_METHODS names a file that gets every method the runtime compiles that
/// was generated at run time (a compiled regular expression, an expression tree, an emitted
/// serializer), one "namespace name" a line. QUELLMOOR_THREAD_FAULT_WHEN names a file: once it
/// exists, a background thread of the program's throws an exception nobody catches.
/// </summary>
internal static class StartupHook
{
    public const string ThreadFaultMessage = "a fault planted on a background thread";

    private static DynamicMethodListener? s_listener;

    public static void Initialize()
    {
        if (Environment.GetEnvironmentVariable("QUELLMOOR_DYNAMIC_METHODS") is { Length: > 0 } path)
        {
            s_listener = new DynamicMethodListener(path);
        }
        if (Environment.GetEnvironmentVariable("QUELLMOOR_THREAD_FAULT_WHEN") is { Length: > 0 } trigger)
        {
            new Thread(() =>
            {
                while (!File.Exists(trigger)) Thread.Sleep(50);
                throw new InvalidOperationException(ThreadFaultMessage);
            }) { IsBackground = true, Name = "planted fault" }.Start();
        }
    }

    private sealed class DynamicMethodListener(string path) : EventListener
    {
        private const EventKeywords Jit = (EventKeywords)0x10;
        private const EventKeywords Loader = (EventKeywords)0x8;
        private const uint DynamicFlag = 0x1;
        private readonly Lock _gate = new();

        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, Jit | Loader);
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (e.EventName is not { } name || !name.StartsWith("MethodLoadVerbose", StringComparison.Ordinal) || e.PayloadNames is not { } names) return;
            object? Field(string field) => names.IndexOf(field) is var i and >= 0 ? e.Payload![i] : null;
            if ((Convert.ToUInt32(Field("MethodFlags")) & DynamicFlag) == 0) return;
            lock (_gate) File.AppendAllText(path, $"{Field("MethodNamespace")} {Field("MethodName")}\n");
        }
    }
}
