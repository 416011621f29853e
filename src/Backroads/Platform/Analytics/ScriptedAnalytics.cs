namespace Backroads.Platform.Analytics;

/// <summary>An analytics service for tests: it keeps what it was sent, and its check answers when the test says.</summary>
public sealed class ScriptedAnalytics : IAnalyticsService
{
    readonly List<(string name, AnalyticsParameter[] parameters)> _events = new();
    readonly HashSet<int> _threads = new();
    Action<AnalyticsDependencyStatus>? _pending;

    /// <summary>Answer the check at once with this status; null leaves it waiting for <see cref="CompleteCheck"/>.</summary>
    public AnalyticsDependencyStatus? AnswerAtOnce { get; set; } = AnalyticsDependencyStatus.Available;

    public IReadOnlyList<(string name, AnalyticsParameter[] parameters)> Events { get { lock (_events) return _events.ToArray(); } }
    public IEnumerable<string> Names => Events.Select(e => e.name);
    public bool Disposed { get; private set; }
    /// <summary>The threads events were sent from.</summary>
    public IReadOnlyCollection<int> Threads { get { lock (_events) return _threads.ToArray(); } }

    public void CheckDependencies(Action<AnalyticsDependencyStatus> completed)
    {
        if (AnswerAtOnce is { } status) Task.Run(() => completed(status)).Wait();
        else _pending = completed;
    }

    /// <summary>Answers a waiting check on a worker thread and waits for it.</summary>
    public void CompleteCheck(AnalyticsDependencyStatus status)
    {
        var pending = _pending ?? throw new InvalidOperationException("no check is waiting");
        _pending = null;
        Task.Run(() => pending(status)).Wait();
    }

    public void LogEvent(string name) => LogEvent(name, Array.Empty<AnalyticsParameter>());

    public void LogEvent(string name, params AnalyticsParameter[] parameters)
    {
        lock (_events)
        {
            _events.Add((name, parameters));
            _threads.Add(Environment.CurrentManagedThreadId);
        }
    }

    public void Dispose() => Disposed = true;
}
