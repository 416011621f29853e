using System.Diagnostics;
using System.Globalization;

namespace Backroads.Engine.Core;

/// <summary>
/// Where start-up time goes: with BACKROADS_STARTUP_TRACE=1 each <see cref="Mark"/> writes one line to the error
/// stream with the milliseconds since the process started and since the mark before, the methods the JIT has
/// compiled so far with the time it took (and on the marking thread), and the collections of each generation so
/// far with their pauses and the bytes allocated. Off, a mark is one static read, so the marks stay in the code.
/// A mark only takes the figures; a thread of its own formats and writes the lines, so the error stream's
/// opening, the process's start time and the number formats (tens of milliseconds in all) do not delay the
/// start-up being measured. Lines still waiting when the process ends are written then.
/// </summary>
public static class StartupTrace
{
    public static readonly bool Enabled = Environment.GetEnvironmentVariable("BACKROADS_STARTUP_TRACE") is "1" or "2";
    /// <summary>
    /// BACKROADS_STARTUP_TRACE=2: the first drawn frame's start, per-frame and late calls are also timed by
    /// component type. Timing every call costs a little, so the plain trace (which the start-up benchmark uses) leaves it out.
    /// </summary>
    public static readonly bool ByComponent = Environment.GetEnvironmentVariable("BACKROADS_STARTUP_TRACE") == "2";

    readonly record struct Line(long Timestamp, int Thread, string Phase, long Jitted, double JitMs, double JitHereMs,
        int Gen0, int Gen1, int Gen2, double PauseMs, long AllocatedMb);

    static readonly object Gate = new();
    // Held while lines are written, so the writer and the flush at exit keep them in order.
    static readonly object WriteGate = new();
    static readonly Queue<Line> Waiting = new();
    static Thread? _writer;
    static double _last = -1;

    /// <summary>The mark the start-up benchmark waits for.</summary>
    public const string FirstFrame = "first frame drawn";

    /// <summary>Writes "[startup] T ms (+D) [thread] phase" when tracing is on.</summary>
    public static void Mark(string phase)
    {
        if (!Enabled) return;
        lock (Gate)
        {
            // The JIT's running totals (all threads, and this one) tell compiling from working: what precompiling would save.
            Waiting.Enqueue(new Line(Stopwatch.GetTimestamp(), Environment.CurrentManagedThreadId, phase,
                System.Runtime.JitInfo.GetCompiledMethodCount(),
                System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds,
                System.Runtime.JitInfo.GetCompilationTime(currentThread: true).TotalMilliseconds,
                GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2),
                GC.GetTotalPauseDuration().TotalMilliseconds, GC.GetTotalAllocatedBytes() >> 20));
            if (_writer != null)
            {
                Monitor.Pulse(Gate);
                return;
            }
            _writer = new Thread(WriteLines) { Name = "Start-up trace", IsBackground = true };
        }
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Flush();
        AppDomain.CurrentDomain.UnhandledException += (_, _) => Flush();
        _writer.Start();
    }

    static void WriteLines()
    {
        while (true)
        {
            lock (Gate)
                while (Waiting.Count == 0) Monitor.Wait(Gate);
            Flush();
        }
    }

    static void Flush()
    {
        lock (WriteGate)
        {
            while (true)
            {
                Line line;
                lock (Gate)
                {
                    if (Waiting.Count == 0) return;
                    line = Waiting.Dequeue();
                }
                var now = SinceProcessStart(line.Timestamp);
                var delta = _last < 0 ? now : now - _last;
                _last = now;
                Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"[startup] {now,8:0.0} ms (+{delta,7:0.0}) [{line.Thread}] jit {line.Jitted,5} {line.JitMs,5:0} ms ({line.JitHereMs:0} here) gc {line.Gen0}/{line.Gen1}/{line.Gen2} {line.PauseMs:0} ms {line.AllocatedMb} MB | {line.Phase}"));
            }
        }
    }

    // The process's start is read once (the OS keeps it to a hundredth of a second); the rest is the stopwatch.
    static double _startOffset = -1;
    static long _stopwatchZero;

    static double SinceProcessStart(long timestamp)
    {
        if (_startOffset < 0)
        {
            using var self = Process.GetCurrentProcess();
            _stopwatchZero = Stopwatch.GetTimestamp();
            _startOffset = (DateTime.Now - self.StartTime).TotalMilliseconds;
        }
        return _startOffset + Stopwatch.GetElapsedTime(_stopwatchZero, timestamp).TotalMilliseconds;
    }
}
