using Backroads.Platform.Advertising;
using Backroads.Platform.Analytics;

namespace Backroads.Platform;

/// <summary>
/// Which implementation of each outside service the game talks to. The game sets them at start (the desktop
/// ones, configured from the command line); tests put scripted ones in their place. Disposing a host puts
/// the defaults back.
/// </summary>
public static class PlatformServices
{
    /// <summary>The stored setting that switches analytics off when 0.</summary>
    public const string AnalyticsEnabledKey = "AnalyticsEnabled";

    // One choice per world, so hosts side by side (the tests) each talk to their own.
    static readonly WorldLocal<IAdSdk?> AdSlot = new();
    static readonly WorldLocal<Func<IAnalyticsService>?> AnalyticsSlot = new();
    static readonly WorldLocal<bool> AnalyticsOffSlot = new();

    /// <summary>The advertising service; by default the desktop house advertisements with the data folder's settings.</summary>
    public static IAdSdk Ads
    {
        get => AdSlot.Value ??= new DesktopAdSdk();
        set => AdSlot.Value = value;
    }

    /// <summary>Builds the analytics service; null gives the desktop JSON-lines file, unless switched off.</summary>
    public static Func<IAnalyticsService>? AnalyticsFactory
    {
        get => AnalyticsSlot.Value;
        set => AnalyticsSlot.Value = value;
    }

    /// <summary>Set by the command line's --no-analytics.</summary>
    public static bool AnalyticsOffByOption
    {
        get => AnalyticsOffSlot.Value;
        set => AnalyticsOffSlot.Value = value;
    }

    public static IAnalyticsService CreateAnalytics() => AnalyticsFactory?.Invoke() ?? DesktopAnalytics();

    /// <summary>The JSON-lines file in the data folder, or nothing when an option or the stored setting switched analytics off.</summary>
    public static IAnalyticsService DesktopAnalytics()
    {
        var log = Engine.Core.World.Current.Log;
        if (AnalyticsOffByOption)
        {
            log.Info("[Analytics] switched off by --no-analytics; no events are written");
            return new NoAnalytics();
        }
        var stored = Prefs.GetInt(AnalyticsEnabledKey, 1);
        if (stored == 0)
        {
            log.Info($"[Analytics] switched off by the stored setting \"{AnalyticsEnabledKey}\"; no events are written");
            return new NoAnalytics();
        }
        if (stored != 1) log.Warning($"[Analytics] the stored setting \"{AnalyticsEnabledKey}\" is {stored}, neither 0 nor 1; analytics stay on");
        return new JsonLinesAnalytics(Application.DataFolder, log);
    }

    /// <summary>Analytics switched off: the check passes and every event is dropped.</summary>
    sealed class NoAnalytics : IAnalyticsService
    {
        public void CheckDependencies(Action<AnalyticsDependencyStatus> completed) => Task.Run(() => completed(AnalyticsDependencyStatus.Available));
        public void LogEvent(string name) { }
        public void LogEvent(string name, params AnalyticsParameter[] parameters) { }
        public void Dispose() { }
    }
}
