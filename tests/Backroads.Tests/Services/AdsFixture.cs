using Analytics;
using Backroads.Engine.Core;
using Backroads.Engine.Hosting;
using Backroads.Engine.UI;
using Backroads.Platform;
using Backroads.Platform.Advertising;
using Backroads.Platform.Analytics;
using Backroads.Services.Ads;
using Backroads.State;

namespace Backroads.Tests.Services;

/// <summary>
/// A host on a data folder of its own whose advertising and analytics are scripted, with a scene holding the
/// progress record, the analytics wrapper and an advertising front with its countdown label. The clock is
/// stepped: every frame is 1/60 s of game and real time.
/// </summary>
public sealed class AdsFixture : IDisposable
{
    public const string SceneName = "AdsTest";

    public readonly string DataDir = Path.Combine(Path.GetTempPath(), "backroads-ads-" + Guid.NewGuid().ToString("N"));
    public readonly ScriptedAdManager Manager = new();
    public readonly ScriptedAdSdk Sdk;
    public readonly ScriptedAnalytics Analytics = new();
    public readonly HeadlessHost Host;

    /// <param name="configure">Sets the front's fields before it wakes, as a scene would.</param>
    /// <param name="prewarm">Runs the start-up hooks, which build the manager before the scene.</param>
    public AdsFixture(Action<CASAds>? configure = null, bool prewarm = true, bool start = true, Func<IAnalyticsService>? analytics = null)
    {
        Sdk = new ScriptedAdSdk(Manager);
        Host = new HeadlessHost(new HostOptions
        {
            DataDir = DataDir,
            ConsoleLog = false,
            LogFile = false,
            Prefs = new MemoryPrefs(),
            HookAssemblies = prewarm ? new[] { typeof(CASPrewarm).Assembly } : Array.Empty<System.Reflection.Assembly>(),
            Setup = w => w.Scenes.Register(SceneName, _ => Build(configure)),
        });
        PlatformServices.Ads = Sdk;
        PlatformServices.AnalyticsFactory = analytics ?? (() => Analytics);
        if (start) Start();
    }

    /// <summary>Started with a manager whose loads are ready at once.</summary>
    public static AdsFixture Ready(Action<CASAds>? configure = null)
    {
        var fx = new AdsFixture(configure, start: false);
        fx.Manager.ReadyOnLoad = true;
        fx.Start();
        return fx;
    }

    public void Start()
    {
        Host.Start(SceneName);
        Host.Step();
    }

    static void Build(Action<CASAds>? configure)
    {
        new GameObject("SaveManager").AddComponent<SaveManager>();
        new GameObject("GameAnalytics").AddComponent<GameAnalytics>();
        var label = new GameObject("Countdown").AddComponent<Label>();
        new GameObject("CASAds").AddComponent<CASAds>(a =>
        {
            a.countdownText = label;
            configure?.Invoke(a);
        });
    }

    public CASAds Ads => CASAds.Instance ?? throw new InvalidOperationException("no front");
    public string Countdown => Ads.countdownText!.Text;
    public int Money => SaveManager.instance!.money;
    public int Events(string name) => Analytics.Names.Count(n => n == name);

    /// <summary>Steps frames of 1/60 s until <paramref name="seconds"/> of game time have passed.</summary>
    public void Seconds(double seconds) => Host.StepSeconds(seconds);

    public void Dispose()
    {
        Host.Dispose();
        if (Directory.Exists(DataDir)) Directory.Delete(DataDir, true);
    }
}

/// <summary>Records what a consumer heard, in order, and on which thread.</summary>
internal sealed class RecordingConsumer : IRewardedConsumer
{
    public readonly List<string> Heard = new();
    public readonly HashSet<int> Threads = new();

    void Add(string what)
    {
        lock (Heard)
        {
            Heard.Add(what);
            Threads.Add(Environment.CurrentManagedThreadId);
        }
    }

    public void OnRewardedStarted() => Add("started");
    public void OnRewardedCompleted() => Add("completed");
    public void OnRewardedAborted() => Add("aborted");
}
