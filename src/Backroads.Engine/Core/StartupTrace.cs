using System.Diagnostics;
using System.Globalization;

namespace Backroads.Engine.Core;

/// <summary>
/// Where start-up time goes: with BACKROADS_STARTUP_TRACE=1 each <see cref="Mark"/> writes one line to the error
/// stream with the milliseconds since the process started and since the mark before, and the methods the JIT has
/// compiled so far with the time it took (and on this thread), and the collections of each generation so far with their pauses and the bytes allocated. Off, a mark is one static
/// read, so the marks stay in the code.
/// </summary>
public static class StartupTrace
{
    public static readonly bool Enabled = Environment.GetEnvironmentVariable("BACKROADS_STARTUP_TRACE") == "1";
    static readonly object Gate = new();
    static double _last = -1;

    /// <summary>The mark the start-up benchmark waits for.</summary>
    public const string FirstFrame = "first frame drawn";

    /// <summary>Writes "[startup] T ms (+D) phase" when tracing is on.</summary>
    public static void Mark(string phase)
    {
        if (!Enabled) return;
        var now = SinceProcessStart();
        lock (Gate)
        {
            var delta = _last < 0 ? now : now - _last;
            _last = now;
            // The JIT's running totals (all threads) tell compiling from working: what precompiling would save.
            var jitted = System.Runtime.JitInfo.GetCompiledMethodCount();
            var jitMs = System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds;
            var jitHereMs = System.Runtime.JitInfo.GetCompilationTime(currentThread: true).TotalMilliseconds;
            Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"[startup] {now,8:0.0} ms (+{delta,7:0.0}) [{Environment.CurrentManagedThreadId}] jit {jitted,5} {jitMs,5:0} ms ({jitHereMs:0} here) gc {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)} {GC.GetTotalPauseDuration().TotalMilliseconds:0} ms {GC.GetTotalAllocatedBytes() >> 20} MB | {phase}"));
        }
    }

    // The process's start is read once (the OS keeps it to a hundredth of a second); the rest is the stopwatch.
    static double _startOffset = -1;
    static long _stopwatchZero;

    static double SinceProcessStart()
    {
        if (_startOffset < 0)
        {
            using var self = Process.GetCurrentProcess();
            _stopwatchZero = Stopwatch.GetTimestamp();
            _startOffset = (DateTime.Now - self.StartTime).TotalMilliseconds;
        }
        return _startOffset + Stopwatch.GetElapsedTime(_stopwatchZero).TotalMilliseconds;
    }
}
