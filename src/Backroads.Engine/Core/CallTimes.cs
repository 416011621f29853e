using System.Diagnostics;

namespace Backroads.Engine.Core;

/// <summary>Traced start-up only: the time of a batch of component calls, summed by component type.</summary>
sealed class CallTimes
{
    readonly Dictionary<Type, (int n, long ticks)> _byType = new();

    /// <summary>Counts one call of a <paramref name="type"/> that began at timestamp <paramref name="start"/>.</summary>
    public void Add(Type type, long start)
    {
        var dt = Stopwatch.GetTimestamp() - start;
        _byType.TryGetValue(type, out var e);
        _byType[type] = (e.n + 1, e.ticks + dt);
    }

    /// <summary>Marks the costliest types, most first.</summary>
    public void Report(string what, int top = 15)
    {
        foreach (var (type, (n, ticks)) in _byType.OrderByDescending(p => p.Value.ticks).Take(top))
            StartupTrace.Mark($"  {what} of {n} {type.Name}: {ticks * 1000.0 / Stopwatch.Frequency:0.0} ms");
    }
}
