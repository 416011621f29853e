namespace Backroads.Platform.Analytics;

/// <summary>What the dependency check found; only <see cref="Available"/> lets events through.</summary>
public enum AnalyticsDependencyStatus
{
    Available,
    UnavailableDisabled,
    UnavailableOther,
}

/// <summary>One event parameter: a name with a text or a 64-bit integer value.</summary>
public readonly record struct AnalyticsParameter
{
    public AnalyticsParameter(string name, string text) { Name = name; Text = text; }
    public AnalyticsParameter(string name, long number) { Name = name; Number = number; }

    public string Name { get; }
    public string? Text { get; }
    public long Number { get; }
    public bool IsText => Text != null;
}

/// <summary>
/// The analytics service: a dependency check whose completion runs on a worker thread, and named events with
/// optional parameters. Logging never blocks the caller.
/// </summary>
public interface IAnalyticsService : IDisposable
{
    /// <summary>Checks on a worker thread and calls <paramref name="completed"/> there with the result.</summary>
    void CheckDependencies(Action<AnalyticsDependencyStatus> completed);
    void LogEvent(string name);
    void LogEvent(string name, params AnalyticsParameter[] parameters);
}
