/*
 * Checks the desktop advertisement manager and its settings, then the same advertisements inside
 * the village scene. The timing tests step a host's clock to just before and just after a delay,
 * so latency and countdowns need no real waiting. DesktopAdSdk builds the manager from overrides,
 * and Heard writes down its events in order. With ReportInline on, events can be checked right
 * after the step or call that causes them; without it they come from the thread pool and the test
 * must wait for them.
 */
using Backroads.Content;
using Backroads.Content.Prefabs;
using Backroads.Content.Scenes;
using Backroads.Engine.Core;
using Backroads.Engine.Hosting;
using Backroads.Engine.Input;
using Backroads.Platform;
using Backroads.Platform.Advertising;
using Backroads.Services.Ads;
using Backroads.State;
using Backroads.Tests.State;

namespace Backroads.Tests.Services;

/// <summary>The house advertisements a desktop player meets, in headless hosts on a stepped clock.</summary>
public sealed class DesktopAdsTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "backroads-desktop-ads-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    HeadlessHost Host()
    {
        var host = new HeadlessHost(new HostOptions { DataDir = _dir, ConsoleLog = false, LogFile = false, Prefs = new MemoryPrefs() });
        host.Start(null);
        return host;
    }

    /// <summary>
    /// Subscribes on construction, so create it before the first Load or Show whose events matter.
    /// </summary>
    sealed class Heard
    {
        public readonly List<string> Events = new();
        public readonly HashSet<int> Threads = new();

        public Heard(IAdManager m)
        {
            m.InterstitialLoaded += () => Add("interstitial loaded");
            m.InterstitialFailedToLoad += e => Add("interstitial failed " + e.Code);
            m.InterstitialShown += () => Add("interstitial shown");
            m.InterstitialFailedToShow += e => Add("interstitial not shown " + e.Code);
            m.InterstitialClosed += () => Add("interstitial closed");
            m.RewardedLoaded += () => Add("rewarded loaded");
            m.RewardedFailedToLoad += e => Add("rewarded failed " + e.Code);
            m.RewardedShown += () => Add("rewarded shown");
            m.RewardedFailedToShow += e => Add("rewarded not shown " + e.Code);
            m.RewardedCompleted += () => Add("rewarded completed");
            m.RewardedClosed += () => Add("rewarded closed");
        }

        void Add(string what)
        {
            // Events may come from pool threads while the test reads. The thread id is added under
            // the same lock as the text, so once Snapshot shows an event, its thread is recorded
            // too.
            lock (Events)
            {
                Events.Add(what);
                Threads.Add(Environment.CurrentManagedThreadId);
            }
        }

        public string[] Snapshot { get { lock (Events) return Events.ToArray(); } }
    }

    /// <summary>
    /// Rates of 0 and 1 take chance out of the result: the load must succeed, must fail or must
    /// find nothing.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, "rewarded loaded")]
    [InlineData(1f, 0f, "rewarded failed NetworkError")]
    [InlineData(0f, 1f, "rewarded failed NoFill")]
    public void A_load_takes_its_latency_of_real_time_and_fails_or_finds_nothing_as_the_settings_say(float failure, float noFill, string outcome)
    {
        using var host = Host();
        var m = new DesktopAdSdk { ReportInline = true, Overrides = [("loadLatency", 2f), ("failureRate", failure), ("noFillRate", noFill)] }.BuildManager();
        var heard = new Heard(m);
        m.Load(AdKind.Rewarded);
        Time.TimeScale = 0f; // real time: a paused game still loads
        // 1.9 s is short of the 2 s latency, and 2.1 s in total is past it, so the report has to
        // come in between.
        host.StepSeconds(1.9);
        Assert.Empty(heard.Snapshot);
        host.StepSeconds(0.2);
        Assert.Equal(new[] { outcome }, heard.Snapshot);
        Assert.Equal(outcome == "rewarded loaded", m.IsReady(AdKind.Rewarded));
    }

    [Fact]
    public void An_interstitial_closes_only_after_its_delay_and_gives_the_pointer_back()
    {
        using var host = Host();
        var m = (DesktopAdManager)new DesktopAdSdk { ReportInline = true, Overrides = [("loadLatency", 0f), ("interstitialCloseDelay", 3f)] }.BuildManager();
        var heard = new Heard(m);
        Cursor.LockState = CursorLockMode.Locked;
        m.Show(AdKind.Interstitial);
        Assert.Equal("interstitial not shown NotReady", heard.Snapshot.Single());
        m.Load(AdKind.Interstitial);
        // A latency of 0 still runs out on the host's clock, so the load needs a step before Show.
        host.Step();
        m.Show(AdKind.Interstitial);
        var screen = m.Screen!;
        Assert.Equal(CursorLockMode.None, Cursor.LockState);
        host.Step();
        Assert.False(screen.CanClose);
        Assert.Equal("Закрыть можно через 3 с", screen.countdownLabel!.Text);
        // Close must do nothing during the delay: the screen lives on, and the events at the end
        // hold a single "interstitial closed".
        screen.Close();
        host.StepSeconds(3);
        Assert.True(screen.CanClose);
        EconomyFixture.Click(host, screen.closeButton!);
        Assert.True(screen.IsDestroyed);
        Assert.Null(m.Screen);
        // The state from before the view comes back: Locked, then None while the advertisement is
        // open, then Locked again.
        Assert.Equal(CursorLockMode.Locked, Cursor.LockState);
        Assert.Equal(new[] { "interstitial loaded", "interstitial shown", "interstitial closed" }, heard.Snapshot.Skip(1));
    }

    [Fact]
    public void A_rewarded_view_closed_early_forfeits_and_one_run_to_the_end_completes_before_it_closes()
    {
        using var host = Host();
        var m = (DesktopAdManager)new DesktopAdSdk { ReportInline = true, Overrides = [("loadLatency", 0f), ("rewardedLength", 4f)] }.BuildManager();
        var heard = new Heard(m);
        m.Load(AdKind.Rewarded);
        host.Step();
        m.Show(AdKind.Rewarded);
        host.StepSeconds(2);
        // Halfway through the 4 s view the labels promise the reward in 2 s and offer closing
        // without it. Closing now leaves "rewarded completed" out of the events.
        Assert.Equal("Награда через 2 с", m.Screen!.countdownLabel!.Text);
        Assert.Equal("Закрыть без награды", m.Screen.closeCaption!.Text);
        EconomyFixture.Click(host, m.Screen.closeButton!);
        Assert.Equal(new[] { "rewarded loaded", "rewarded shown", "rewarded closed" }, heard.Snapshot);

        m.Load(AdKind.Rewarded);
        host.Step();
        m.Show(AdKind.Rewarded);
        host.StepSeconds(4.1);
        Assert.Equal("Награда получена!", m.Screen!.countdownLabel!.Text);
        Assert.Equal("Закрыть", m.Screen.closeCaption!.Text);
        EconomyFixture.Click(host, m.Screen.closeButton!);
        Assert.Equal(new[] { "rewarded loaded", "rewarded shown", "rewarded completed", "rewarded closed" }, heard.Snapshot.Skip(3));
    }

    [Fact]
    public void Events_arrive_in_order_on_thread_pool_threads_as_a_real_service_reports_them()
    {
        using var host = Host();
        // ReportInline is left off, so reports go through the thread pool. A length of 0 lets the
        // view complete in the one step after Show.
        var m = (DesktopAdManager)new DesktopAdSdk { Overrides = [("loadLatency", 0f), ("rewardedLength", 0f)] }.BuildManager();
        var heard = new Heard(m);
        m.Load(AdKind.Rewarded);
        host.Step(); // the load's latency runs out on the frame's clock; its report comes from the pool
        // Readiness changes on the frame while the report may still be on its way, so one is
        // checked at once and the other waited for.
        Assert.True(m.IsReady(AdKind.Rewarded));
        Assert.True(SpinWait.SpinUntil(() => heard.Snapshot.Length == 1, TimeSpan.FromSeconds(10)));
        m.Show(AdKind.Rewarded);
        host.Step();
        m.Screen!.Close();
        // Four events are the whole run. Once they are seen, no further additions to Threads are
        // expected, so it is read without the lock.
        Assert.True(SpinWait.SpinUntil(() => heard.Snapshot.Length == 4, TimeSpan.FromSeconds(10)));
        Assert.Equal(new[] { "rewarded loaded", "rewarded shown", "rewarded completed", "rewarded closed" }, heard.Snapshot);
        Assert.DoesNotContain(Environment.CurrentManagedThreadId, heard.Threads);
    }

    [Fact]
    public void The_settings_file_is_read_and_a_bad_value_is_logged_and_left_at_its_default()
    {
        Directory.CreateDirectory(_dir);
        // One good value, one out of range, one unknown name and one of the wrong type. The file
        // must exist before BuildManager, which reads it.
        File.WriteAllText(Path.Combine(_dir, DesktopAdSettings.FileName), """{ "loadLatency": 0.25, "failureRate": 7, "colour": "red", "noFillRate": "lots" }""");
        using var host = Host();
        var s = ((DesktopAdManager)new DesktopAdSdk { Overrides = [("rewardedLength", 3f), ("noFillRate", -1f)] }.BuildManager()).Settings;
        // Compares all settings at once: 0.25 from the file, 3 from the overrides, and the
        // defaults for the rest, including both rejected noFillRate values.
        Assert.Equal(new DesktopAdSettings { LoadLatency = 0.25f, RewardedLength = 3f }, s);
        Assert.Equal(1, host.Log.Count(LogLevel.Warning, "\"failureRate\" = 7 is outside 0..1"));
        Assert.Equal(1, host.Log.Count(LogLevel.Warning, "unknown setting \"colour\""));
        Assert.Equal(1, host.Log.Count(LogLevel.Warning, "\"noFillRate\" must be a number"));
        Assert.Equal(1, host.Log.Count(LogLevel.Warning, "command line: \"noFillRate\" = -1"));

        File.WriteAllText(Path.Combine(_dir, DesktopAdSettings.FileName), "{ not json");
        // Text that isn't JSON costs the whole file, not one value: Read returns the defaults and
        // logs a warning instead of throwing.
        Assert.Equal(new DesktopAdSettings(), DesktopAdSettings.Read(_dir, host.Log));
        Assert.Equal(1, host.Log.Count(LogLevel.Warning, "the defaults stand"));
    }

    [Fact]
    public void Advertising_options_on_the_command_line_are_checked_and_kept_in_order()
    {
        var cl = CommandLine.Parse(new[] { "--ad-latency", "0.5", "--ad-failure-rate", "0.25", "--ad-no-fill-rate", "1", "--ad-interval", "30", "--no-analytics" });
        // The names match those in the settings file and in Overrides. The interval isn't in this
        // list; it has a property of its own.
        Assert.Equal(new[] { ("loadLatency", 0.5f), ("failureRate", 0.25f), ("noFillRate", 1f) }, cl.AdSettings);
        Assert.Equal(30f, cl.AdInterval);
        Assert.True(cl.NoAnalytics);
        // A word, a negative rate, NaN and a missing value. NaN parses as a float and makes
        // ordered comparisons false, so a check like value < 0 alone would let it in.
        foreach (var bad in new[] { new[] { "--ad-latency", "soon" }, new[] { "--ad-failure-rate", "-1" }, new[] { "--ad-interval", "NaN" }, new[] { "--ad-latency" } })
            Assert.Throws<ArgumentException>(() => CommandLine.Parse(bad));
    }

    static HeadlessHost Village(string dataDir, float? interval = null)
    {
        var host = new HeadlessHost(new HostOptions
        {
            DataDir = dataDir,
            ConsoleLog = false,
            LogFile = false,
            Prefs = new MemoryPrefs(),
            Setup = w => GameScenes.RegisterAll(w.Scenes),
        });
        // Set before the caller's Start, which builds the scene that uses these static services.
        PlatformServices.Ads = new DesktopAdSdk { ReportInline = true, Overrides = [("loadLatency", 0.5f), ("rewardedLength", 2f), ("interstitialCloseDelay", 1f)], Creative = HouseAdArt.Fill };
        PlatformServices.AnalyticsFactory = () => new Platform.Analytics.ScriptedAnalytics();
        // Assigned even when null, so an interval set by an earlier test doesn't carry over into
        // this one.
        AdPrefabs.IntervalOverride = interval;
        return host;
    }

    [Fact]
    public void In_the_village_the_rub_button_pays_after_a_full_view_and_the_player_stands_still_meanwhile()
    {
        using var host = Village(_dir);
        host.Start(MainSceneBuilder.SceneName);
        host.StepSeconds(1); // the first load
        var tuner = EngineObject.FindObjectOfType<Trekon.Input.PlayerInputTuner>()!;
        var button = EconomyFixture.FindButton("Reward Button");
        Assert.Equal(AdPrefabs.RewardCaption, Backroads.Content.Prefabs.UiPrefabs.CaptionOf(button)!.Text);
        var before = SaveManager.instance!.money;

        EconomyFixture.Click(host, button);
        var screen = EngineObject.FindObjectOfType<DesktopAdScreen>()!;
        Assert.Equal(AdKind.Rewarded, screen.kind);
        Assert.True(tuner.Proxy.IsLocked);
        // The button under the advertisement can't be pressed through it.
        EconomyFixture.Click(host, button);
        // Past the 2 s view, so closing pays. The reward must be 1000 once: the click under the
        // advertisement may neither pay nor open another view.
        host.StepSeconds(2.1);
        EconomyFixture.Click(host, screen.closeButton!);
        host.StepSeconds(0.2);
        Assert.Equal(before + 1000, SaveManager.instance.money);
        Assert.False(tuner.Proxy.IsLocked);
        Assert.Null(EngineObject.FindObjectOfType<DesktopAdScreen>());
        Assert.Equal(0, host.Log.Count(LogLevel.Error));
    }

    [Fact]
    public void In_the_village_the_interstitial_comes_on_its_countdown_over_the_game()
    {
        using var host = Village(_dir, interval: 3);
        host.Start(MainSceneBuilder.SceneName);
        // 0.1 s before the interval of 3 s no advertisement is open, and the label still shows 1s,
        // so the remaining time is rounded up.
        host.StepSeconds(2.9);
        Assert.Null(EngineObject.FindObjectOfType<DesktopAdScreen>());
        Assert.Equal("Ad in: 1s", CASAds.Instance!.countdownText!.Text);
        host.StepSeconds(0.2);
        var screen = EngineObject.FindObjectOfType<DesktopAdScreen>()!;
        Assert.Equal(AdKind.Interstitial, screen.kind);
        host.StepSeconds(1.1);
        EconomyFixture.Click(host, screen.closeButton!);
        host.Step();
        // The countdown starts over when the advertisement closes. Had it run since the opening,
        // the 1.1 s of viewing would leave 1.9 s and the label would show 2s.
        Assert.Equal("Ad in: 3s", CASAds.Instance.countdownText.Text);
    }
}
