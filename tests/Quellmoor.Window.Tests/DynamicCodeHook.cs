using System.Diagnostics.Tracing;

/// <summary>
/// Loaded into a program under test with DOTNET_STARTUP_HOOKS: writes to the file named by
/// QUELLMOOR_DYNAMIC_METHODS every method the runtime compiles that was generated at run time (a
/// compiled regular expression, an expression tree, an emitted serializer), one "namespace name" a line.
/// </summary>
internal static class StartupHook
{
    private static DynamicMethodListener? s_listener;

    public static void Initialize()
    {
        if (Environment.GetEnvironmentVariable("QUELLMOOR_DYNAMIC_METHODS") is { Length: > 0 } path)
        {
            s_listener = new DynamicMethodListener(path);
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
