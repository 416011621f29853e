using System.Diagnostics.Tracing;

namespace Backroads.Engine.Core;

/// <summary>
/// With BACKROADS_JIT_TRACE=1, every method the JIT compiles is written to the error stream as "[jit] thread
/// Namespace.Type::Method", from the runtime's own events: what start-up still compiles despite the precompiled code.
/// </summary>
public sealed class JitTrace : EventListener
{
    public static readonly bool Enabled = Environment.GetEnvironmentVariable("BACKROADS_JIT_TRACE") == "1";
    static JitTrace? _listener;

    /// <summary>Starts listening, once, when asked for.</summary>
    public static void StartIfAsked()
    {
        if (Enabled) _listener ??= new JitTrace();
    }

    protected override void OnEventSourceCreated(EventSource source)
    {
        // 0x10: the JIT keyword; verbose level carries the method names.
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x10);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName != "MethodJittingStarted_V1" || e.Payload == null) return;
        string ns = "", name = "";
        for (int i = 0; i < e.PayloadNames!.Count; i++)
        {
            if (e.PayloadNames[i] == "MethodNamespace") ns = e.Payload[i] as string ?? "";
            else if (e.PayloadNames[i] == "MethodName") name = e.Payload[i] as string ?? "";
        }
        Console.Error.WriteLine($"[jit] {e.OSThreadId} {ns}::{name}");
    }
}
