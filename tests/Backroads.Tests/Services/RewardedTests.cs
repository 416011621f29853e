/*
 * Drives the rewarded side of the ad front, CASAds, in its two flows: ShowRewardedAD pays money
 * into the save, and ShowRewardedCollect tells a consumer how the view went. A test starts a flow,
 * lets the scripted manager report what the service would say, and advances time past the short
 * delay before the result is handed over. A rewarded and an interstitial advertisement share one
 * busy state, so requests made during either are refused. The last tests reach the same front
 * through CASAdsAPI and RewardedProxy.
 */
using Backroads.Platform.Advertising;
using Backroads.Services.Ads;
using Backroads.State;

namespace Backroads.Tests.Services;

public sealed class RewardedTests
{
    /// <summary>What the service reports for the advertisement on screen, in order.</summary>
    public static TheoryData<string, string[], bool> Views => new()
    {
        { "watched to the end", new[] { "completed", "closed" }, true },
        { "closed early", new[] { "closed" }, false },
        { "failed to show", new[] { "failed" }, false },
        { "completion after the close", new[] { "closed", "completed" }, false },
        { "reported twice", new[] { "completed", "completed", "closed", "closed" }, true },
    };

    /// <summary>
    /// The steps are reported back to back with no frame between them, so the front meets the whole
    /// script at once. A word other than completed or closed counts as a failure to show.
    /// </summary>
    static void Report(ScriptedAdManager m, string[] script)
    {
        foreach (var step in script)
            switch (step)
            {
                case "completed": m.ReportCompleted(); break;
                case "closed": m.ReportClosed(AdKind.Rewarded); break;
                default: m.ReportFailedToShow(AdKind.Rewarded); break;
            }
    }

    [Theory]
    [MemberData(nameof(Views))]
    public void The_money_reward_is_paid_and_saved_once_for_a_full_view_and_never_otherwise(string view, string[] script, bool paid)
    {
        using var fx = AdsFixture.Ready();
        fx.Ads.ShowRewardedAD();
        Assert.Equal(1, fx.Manager.ShowCount(AdKind.Rewarded));
        // Order decides the payment: completed has to come before closed. For { closed, completed
        // } both reports arrive before the hand-over, and still nothing is paid.
        Report(fx.Manager, script);
        fx.Host.Step();
        Assert.Equal(0, fx.Money); // the hand-over waits 0.05 s of real time
        fx.Seconds(0.2);
        // The row's description is passed as the message, so a failure names the script that
        // broke.
        Assert.True((paid ? 1000 : 0) == fx.Money, view);
        // Reading the file back proves that the reward was saved, not just added in memory.
        if (paid) Assert.Equal(1000, SaveFileFormat.Read(File.OpenRead(SaveManager.FilePath)).money);
        Assert.False(fx.Ads.IsAdShowing);
        Assert.Equal("Ad in: 360s", fx.Countdown);
        Assert.Equal(0, fx.Events("Rewarded_Aborted")); // the money flow sends none
        // A late report after the hand-over pays nothing more.
        fx.Manager.ReportCompleted();
        fx.Manager.ReportClosed(AdKind.Rewarded);
        fx.Seconds(0.2);
        Assert.True((paid ? 1000 : 0) == fx.Money, view);
    }

    [Theory]
    [MemberData(nameof(Views))]
    public void A_consumer_hears_started_then_completed_or_aborted_on_the_main_thread(string view, string[] script, bool rewarded)
    {
        using var fx = AdsFixture.Ready();
        // Two calls are heard but one thread id is expected below, so both have to come from this
        // thread.
        var main = Environment.CurrentManagedThreadId;
        var consumer = new RecordingConsumer();
        fx.Ads.ShowRewardedCollect(consumer);
        fx.Host.Step();
        Assert.Equal(new[] { "started" }, consumer.Heard);
        Report(fx.Manager, script);
        fx.Host.Step();
        // The reports are in and a frame has run, yet the consumer still knows only the start. The
        // outcome waits for the delayed hand-over.
        Assert.Single(consumer.Heard);
        fx.Seconds(0.1);
        Assert.True(new[] { "started", rewarded ? "completed" : "aborted" }.SequenceEqual(consumer.Heard), view);
        Assert.Equal(new[] { main }, consumer.Threads);
        // Unlike the money flow, this one sends Rewarded_Aborted when the view earns nothing. The
        // 1000 is not paid either: what a full view is worth is left to the consumer.
        Assert.Equal(rewarded ? 0 : 1, fx.Events("Rewarded_Aborted"));
        Assert.Equal(0, fx.Money);
    }

    [Fact]
    public void A_rewarded_advertisement_that_never_loads_times_out_on_game_time_while_the_hand_over_runs_on_real_time()
    {
        // Nothing is loaded in this fixture, so the flow begins with a wait of 5 game seconds for
        // the advertisement.
        using var fx = new AdsFixture();
        var consumer = new RecordingConsumer();
        fx.Ads.ShowRewardedCollect(consumer);
        Assert.Equal("Loading reward... 5", fx.Countdown);
        Time.TimeScale = 0f;
        fx.Seconds(20);
        Assert.Equal("Loading reward... 5", fx.Countdown);
        Time.TimeScale = 1f;
        // The stopped 20 seconds did not count, so 5.1 running seconds are what takes the wait
        // past its limit.
        fx.Seconds(5.1);
        Assert.Equal(new[] { "started", "aborted" }, consumer.Heard);
        Assert.Equal(1, fx.Events("Rewarded_Load_Timeout"));
        Assert.Equal("Ad in: 360s", fx.Countdown);
        Assert.False(fx.Ads.IsAdShowing);

        // With time stopped a closed view is still handed over: the delay is real time.
        fx.Manager.SetReady(AdKind.Rewarded, true);
        // Marked ready, the advertisement is shown without a load wait, which leaves the hand-over
        // as the one delay under test.
        var second = new RecordingConsumer();
        fx.Ads.ShowRewardedCollect(second);
        Time.TimeScale = 0f;
        fx.Manager.ReportCompleted();
        fx.Manager.ReportClosed(AdKind.Rewarded);
        fx.Seconds(0.1);
        Time.TimeScale = 1f;
        Assert.Equal(new[] { "started", "completed" }, second.Heard);
    }

    [Fact]
    public void A_failed_load_ends_a_waiting_flow_at_once_and_the_advertisement_loaded_later_is_not_shown()
    {
        using var fx = new AdsFixture();
        var consumer = new RecordingConsumer();
        fx.Ads.ShowRewardedCollect(consumer);
        fx.Host.Step();
        // The failure ends the wait within a frame instead of letting the 5 seconds run out.
        fx.Manager.FailLoad(AdKind.Rewarded);
        fx.Host.Step();
        Assert.Equal(new[] { "started", "aborted" }, consumer.Heard);
        Assert.False(fx.Ads.IsAdShowing);
        fx.Manager.FinishLoad(AdKind.Rewarded);
        // 6 seconds outlast the 5-second wait. If the ended flow were still alive, it would show
        // the late advertisement or send the timeout event by now.
        fx.Seconds(6);
        Assert.Equal(0, fx.Manager.ShowCount(AdKind.Rewarded));
        Assert.Equal(0, fx.Events("Rewarded_Load_Timeout"));
        Assert.Equal(new[] { "started", "aborted" }, consumer.Heard);
    }

    [Fact]
    public void A_failed_preload_never_ends_the_advertisement_on_screen()
    {
        using var fx = AdsFixture.Ready();
        var consumer = new RecordingConsumer();
        fx.Ads.ShowRewardedCollect(consumer);
        // This failure concerns the next advertisement, not the one on screen. Taken for the
        // running view, it would abort it and lose the player's reward.
        fx.Manager.FailLoad(AdKind.Rewarded);
        fx.Host.Step();
        Assert.True(fx.Ads.IsAdShowing);
        fx.Manager.ReportCompleted();
        fx.Manager.ReportClosed(AdKind.Rewarded);
        fx.Seconds(0.1);
        Assert.Equal(new[] { "started", "completed" }, consumer.Heard);

        // Nor the interstitial on screen: the countdown stays frozen under it.
        fx.Ads.ShowInterstitialAdForce();
        fx.Host.Step();
        fx.Manager.FailLoad(AdKind.Rewarded);
        fx.Seconds(2);
        Assert.True(fx.Ads.IsAdShowing);
        Assert.Equal("Ad in: 360s", fx.Countdown);
    }

    [Fact]
    public void Requests_while_an_advertisement_runs_are_ignored_and_their_consumer_hears_nothing()
    {
        using var fx = AdsFixture.Ready();
        var first = new RecordingConsumer();
        var second = new RecordingConsumer();
        fx.Ads.ShowRewardedCollect(first);
        // None of the three further requests may replace or clear pendingConsumer, or the outcome
        // of the running view would go to the wrong receiver or to nobody.
        fx.Ads.ShowRewardedCollect(second);
        fx.Ads.ShowRewardedAD();
        fx.Ads.ShowRewardedCollect(null);
        fx.Host.Step();
        Assert.Equal(1, fx.Manager.ShowCount(AdKind.Rewarded));
        Assert.Empty(second.Heard);
        Assert.Same(first, fx.Ads.pendingConsumer);
    }

    [Fact]
    public void An_unanswered_rewarded_show_is_aborted_after_the_show_timeout()
    {
        using var fx = new AdsFixture(start: false);
        fx.Manager.ReadyOnLoad = true;
        fx.Manager.ShownOnShow = false;
        fx.Start();
        var consumer = new RecordingConsumer();
        fx.Ads.ShowRewardedCollect(consumer);
        // 10.2 seconds cover the 10-second show timeout and the short hand-over after it.
        fx.Seconds(10.2);
        Assert.Equal(new[] { "started", "aborted" }, consumer.Heard);
        Assert.False(fx.Ads.IsAdShowing);
    }

    [Fact]
    public void Without_a_progress_record_the_reward_is_refused_with_an_error()
    {
        using var fx = AdsFixture.Ready();
        // The frame that follows completes the destruction, so SaveManager.instance is null when
        // the reward falls due. The flow then logs one error and does not throw.
        EngineObject.Destroy(SaveManager.instance!.GameObject);
        fx.Host.Step();
        fx.Ads.ShowRewardedAD();
        fx.Manager.ReportCompleted();
        fx.Manager.ReportClosed(AdKind.Rewarded);
        fx.Seconds(0.1);
        Assert.Equal(1, fx.Host.Log.Count(LogLevel.Error, "[CASAds] Не удалось начислить деньги: SaveManager.instance == null."));
    }

    [Fact]
    public void Operations_by_name_and_the_button_proxy_reach_the_front()
    {
        using var fx = AdsFixture.Ready();
        // Counts are totals for the fixture: this call makes the first rewarded show and the proxy
        // further down makes the second.
        CASAdsAPI.ShowRewarded();
        Assert.Equal(1, fx.Manager.ShowCount(AdKind.Rewarded));
        Assert.Null(fx.Ads.pendingConsumer); // the money flow
        fx.Manager.ReportClosed(AdKind.Rewarded);
        fx.Seconds(0.1);

        // The countdown is still running, so the unforced call shows nothing and the forced one
        // does.
        CASAdsAPI.ShowInterstitial(force: false);
        Assert.Equal(0, fx.Manager.ShowCount(AdKind.Interstitial));
        CASAdsAPI.ShowInterstitial(force: true);
        Assert.Equal(1, fx.Manager.ShowCount(AdKind.Interstitial));
        fx.Manager.ReportClosed(AdKind.Interstitial);
        fx.Host.Step();

        new GameObject("Button").AddComponent<RewardedProxy>().ShowCollectReward();
        Assert.Equal(2, fx.Manager.ShowCount(AdKind.Rewarded));

        // With the front gone both ways in must return without throwing. The count of one warning
        // covers the two calls together: CASAdsAPI stays silent and the proxy logs.
        EngineObject.Destroy(fx.Ads.GameObject);
        fx.Host.Step();
        CASAdsAPI.ShowRewarded(); // no front: nothing
        new GameObject("Button").AddComponent<RewardedProxy>().ShowCollectReward();
        Assert.Equal(1, fx.Host.Log.Count(LogLevel.Warning, "CASAds.Instance не найден. Проверь, что менеджер рекламы загружен."));
    }
}
