using System.Diagnostics;
using System.Globalization;

namespace Backroads.Engine.Core;

/// <summary>
/// Where start-up time goes: with BACKROADS_STARTUP_TRACE=1 each <see cref="Mark"/> writes one line to the error
/// stream with the milliseconds since the process started and since the mark before. Off, a mark is one static
/// read, so the marks stay in the code.
/// </summary>
public static class StartupTrace
{
    public static readonly bool Enabled = Environment.GetEnvironmentVariable("BACKROADS_STARTUP_TRACE") is "1" or "2";
    /// <summary>
    /// BACKROADS_STARTUP_TRACE=2: the first drawn frame's start, per-frame and late calls are also timed by
    /// component type. Timing every call costs a little, so the plain trace (which the start-up benchmark uses) leaves it out.
    /// </summary>
    public static readonly bool ByComponent = Environment.GetEnvironmentVariable("BACKROADS_STARTUP_TRACE") == "2";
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
            Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"[startup] {now,8:0.0} ms (+{delta,7:0.0}) [{Environment.CurrentManagedThreadId}] {phase}"));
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
