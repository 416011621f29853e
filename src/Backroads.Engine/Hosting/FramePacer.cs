using System.Diagnostics;

namespace Backroads.Engine.Hosting;

/// <summary>
/// Holds the window's frames to a target rate on a fixed schedule: frame n is due at start + n periods, so a sleep
/// that overshoots (the OS wakes a sleeper late, the more so on a busy machine) is taken back from the next frame's
/// wait instead of adding up. Waiting "a period minus this frame's work" from the end of each frame, as a plain
/// limiter does, makes every late wake-up a slower frame: 60 asked, 57 held on a loaded machine. Slow frames are
/// made up the same way: the frames after one run without waiting until the schedule is met again, so the rate
/// holds whenever the work fits on average. A frame more than <see cref="MaxCatchUpPeriods"/> late (a scene load,
/// a stall) starts the schedule again from now rather than rushing a string of frames to catch up.
/// The wait sleeps most of the way and spins the last stretch, since a sleep's wake-up is only good to about a
/// millisecond. The clock and the sleep are replaceable so the schedule can be tested without waiting.
/// </summary>
public sealed class FramePacer
{
    readonly Func<long> _now;
    readonly Action<TimeSpan> _sleep;
    readonly Action _spin;
    readonly long _ticksPerSecond;
    long _period;
    long _due = long.MinValue;
    long _lastStart = long.MinValue;

    /// <summary>How many periods behind the schedule may fall and still be made up.</summary>
    public int MaxCatchUpPeriods { get; set; } = 4;

    /// <summary>How far before a frame's due time the sleep stops and the spin takes over.</summary>
    public TimeSpan SpinMargin { get; set; } = TimeSpan.FromMilliseconds(1.5);

    /// <summary>The wall clock of the process, sleeping and spinning for real.</summary>
    public FramePacer() : this(Stopwatch.GetTimestamp, Thread.Sleep, () => Thread.SpinWait(64), Stopwatch.Frequency) { }

    /// <param name="now">A monotonic clock in ticks.</param>
    /// <param name="sleep">Sleeps about the time given (may wake late).</param>
    /// <param name="spin">Passes a very short time while spinning up to the due time.</param>
    /// <param name="ticksPerSecond">Ticks of <paramref name="now"/> in a second.</param>
    public FramePacer(Func<long> now, Action<TimeSpan> sleep, Action spin, long ticksPerSecond)
    {
        _now = now;
        _sleep = sleep;
        _spin = spin;
        _ticksPerSecond = ticksPerSecond;
    }

    /// <summary>Seconds the frames took from their start to the next frame's wait, summed (for the frame report).</summary>
    public double WorkSeconds { get; set; }
    /// <summary>Frames whose work alone took longer than a period.</summary>
    public int OverPeriodFrames { get; set; }

    /// <summary>The rate frames are held to; 0 or less lets them run as fast as they come.</summary>
    public int TargetFps
    {
        get => _period > 0 ? (int)Math.Round((double)_ticksPerSecond / _period) : 0;
        set
        {
            var period = value > 0 ? _ticksPerSecond / value : 0;
            if (period == _period) return;
            _period = period;
            // A new rate starts a new schedule.
            _due = long.MinValue;
        }
    }

    /// <summary>
    /// Called at the start of each frame: waits until the frame is due (when a rate is set) and returns the
    /// seconds since the previous frame started (0 for the first frame).
    /// </summary>
    public float BeginFrame()
    {
        var workEnd = _now();
        if (_lastStart != long.MinValue)
        {
            var work = workEnd - _lastStart;
            WorkSeconds += (double)work / _ticksPerSecond;
            if (_period > 0 && work > _period) OverPeriodFrames++;
        }
        if (_period > 0) WaitUntilDue();
        var start = _now();
        var dt = _lastStart == long.MinValue ? 0f : (float)((double)(start - _lastStart) / _ticksPerSecond);
        _lastStart = start;
        return dt;
    }

    void WaitUntilDue()
    {
        var now = _now();
        if (_due == long.MinValue || now - _due > _period * Math.Max(1, MaxCatchUpPeriods))
        {
            // First frame, or too far behind: run this one now and count the next from here.
            _due = now + _period;
            return;
        }
        var due = _due;
        _due += _period;
        var margin = (long)(SpinMargin.TotalSeconds * _ticksPerSecond);
        var sleepTicks = due - now - margin;
        if (sleepTicks > 0)
        {
            // Whole milliseconds: that is what the OS sleep is good to anyway.
            var ms = sleepTicks * 1000 / _ticksPerSecond;
            if (ms > 0) _sleep(TimeSpan.FromMilliseconds(ms));
        }
        while (_now() < due) _spin();
    }
}
