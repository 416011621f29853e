using Backroads.Engine.Core;
using Backroads.Platform;
using Backroads.Platform.Analytics;

namespace Analytics;

/// <summary>
/// The game's analytics wrapper. The first one made takes the single-instance slot, survives scene loads and
/// starts the service's dependency check; until the check reports the service available, events are dropped.
/// The check completes on a worker thread, which only sets the readiness flag (or logs why not).
/// </summary>
#pragma warning disable IDE1006 // the names every caller uses
public sealed class GameAnalytics : Component
{
    static readonly WorldLocal<GameAnalytics?> Slot = new();

    public static GameAnalytics? gameAnalytics => Slot.ValueOrDefault;

    int _canUseAnalytics;
    IAnalyticsService? _service;

    /// <summary>Set once the dependency check reported the service available.</summary>
    public bool CanUseAnalytics => Volatile.Read(ref _canUseAnalytics) == 1;

    protected override void Awake()
    {
        // A second wrapper would open a second writer on the same file: it goes without checking anything.
        if (!SingleInstance.Claim(Slot, this)) return;
        var log = World.Log;
        try
        {
            _service = PlatformServices.CreateAnalytics();
            _service.CheckDependencies(status =>
            {
                if (status == AnalyticsDependencyStatus.Available) Volatile.Write(ref _canUseAnalytics, 1);
                else log.Error($"[GameAnalytics] Could not resolve all analytics dependencies: {status}");
            });
        }
        catch (Exception ex)
        {
            log.Error($"[GameAnalytics] the analytics service could not start: {ex.Message}");
        }
    }

    public void InterstitialAd() => Send("ad_impression", new AnalyticsParameter("Ad_Type", "Interstitial_Ad"));
    public void RewardedAd() => Send("ad_impression", new AnalyticsParameter("Ad_Type", "Rewarded_Ad"));
    public void BannerAd() => Send("ad_impression", new AnalyticsParameter("Ad_Type", "Banner_Ad"));
    public void InAppPurchaseEvent() => Send("purchase");
    public void LevelUp(int level) => Send("level_up", new AnalyticsParameter("level", (long)level));
    public void LogEvent(string eventName) => Send(eventName);

    void Send(string name, params AnalyticsParameter[] parameters)
    {
        if (!CanUseAnalytics || _service == null) return;
        if (parameters.Length == 0) _service.LogEvent(name);
        else _service.LogEvent(name, parameters);
    }

    protected override void OnDestroy()
    {
        SingleInstance.Release(Slot, this);
        // Writes out what is queued, so a session's last events reach the file.
        _service?.Dispose();
        _service = null;
    }
}
#pragma warning restore IDE1006
