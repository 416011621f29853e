/*
 * Drives the interstitial side of the ad front, CASAds, with a scripted ad manager and a simulated
 * clock. A test requests a show or lets the countdown reach zero, plays the service's part through
 * the manager's Report and load methods, then runs a frame before reading the result. The outcome
 * is read from the countdown text, the show and load counts, the analytics events and the log.
 * Time.TimeScale is shared by the whole engine, so a test that stops the clock sets it back to 1
 * before going on.
 */
using Backroads.Platform.Advertising;

namespace Backroads.Tests.Services;

public sealed class InterstitialTests
{
    [Fact]
    public void The_countdown_runs_on_game_time_shows_at_zero_freezes_while_shown_and_restarts_after_the_close()
    {
        using var fx = AdsFixture.Ready();
        Assert.Equal("Ad in: 360s", fx.Countdown);

        // With the scale at 0, 20 seconds pass without moving the text, which proves that the
        // countdown follows game time.
        Time.TimeScale = 0f;
        fx.Seconds(20);
        Assert.Equal("Ad in: 360s", fx.Countdown);
        Time.TimeScale = 1f;

        // 359.5 of the 360 seconds leave 0.5, shown rounded up as 1s. The next 0.6 seconds cross
        // zero and trigger the show.
        fx.Seconds(359.5);
        Assert.Equal(0, fx.Manager.ShowCount(AdKind.Interstitial));
        Assert.Equal("Ad in: 1s", fx.Countdown);
        fx.Seconds(0.6);
        Assert.Equal(1, fx.Manager.ShowCount(AdKind.Interstitial));
        Assert.True(fx.Ads.IsAdShowing);
        Assert.Equal(1, fx.Events("ad_impression"));
        Assert.Equal("Interstitial_Ad", fx.Analytics.Events.Single(e => e.name == "ad_impression").parameters.Single().Text);

        // On screen as long as the player likes: no second show, the countdown stands.
        fx.Seconds(100);
        Assert.Equal(1, fx.Manager.ShowCount(AdKind.Interstitial));
        // Taken before the close, so that the + 1 below proves that closing asks for exactly one
        // new load.
        var loadsBefore = fx.Manager.LoadCount(AdKind.Interstitial);

        fx.Manager.ReportClosed(AdKind.Interstitial);
        fx.Host.Step();
        Assert.False(fx.Ads.IsAdShowing);
        Assert.Equal("Ad in: 360s", fx.Countdown);
        Assert.Equal(loadsBefore + 1, fx.Manager.LoadCount(AdKind.Interstitial));
    }

    [Fact]
    public void Requests_during_the_countdown_the_cooldown_the_force_and_the_quest_show()
    {
        using var fx = AdsFixture.Ready();
        // An unforced request respects the countdown: it shows nothing and logs the seconds left.
        fx.Ads.ShowInterstitialAd();
        Assert.Equal(0, fx.Manager.ShowCount(AdKind.Interstitial));
        Assert.Equal(1, fx.Host.Log.Count(LogLevel.Info, "[CASAds] Interstitial cooldown: 360s"));

        // The force skips the countdown, which still stands at 360 seconds here.
        fx.Ads.ShowInterstitialAdForce();
        Assert.Equal(1, fx.Manager.ShowCount(AdKind.Interstitial));
        // Busy: refused without a word.
        fx.Ads.ShowInterstitialAdForce();
        Assert.False(fx.Ads.ShowQuestInterstitial());
        Assert.Equal(1, fx.Manager.ShowCount(AdKind.Interstitial));
        fx.Manager.ReportClosed(AdKind.Interstitial);
        fx.Host.Step();

        // The close has just restarted the countdown, yet the quest show goes through, returns
        // true and leaves the text at 0s. It is the second show, after the forced one.
        Assert.True(fx.Ads.ShowQuestInterstitial());
        Assert.Equal("Ad in: 0s", fx.Countdown);
        Assert.Equal(2, fx.Manager.ShowCount(AdKind.Interstitial));
    }

    [Fact]
    public void An_interstitial_that_never_loads_counts_its_wait_down_then_times_out_and_the_countdown_starts_over()
    {
        // This fixture has no loaded interstitial, unlike AdsFixture.Ready, so the forced request
        // has to wait for a load.
        using var fx = new AdsFixture();
        fx.Ads.ShowInterstitialAdForce();
        Assert.Equal("Loading ad... 5", fx.Countdown);
        // 1.05 of the 5 seconds leave 3.95, shown rounded up as 4. The 4 seconds after the pause
        // bring the total to 5.05, just past the limit.
        fx.Seconds(1.05);
        Assert.Equal("Loading ad... 4", fx.Countdown);
        // A stopped clock holds the wait.
        Time.TimeScale = 0f;
        fx.Seconds(30);
        Assert.Equal("Loading ad... 4", fx.Countdown);
        Time.TimeScale = 1f;
        fx.Seconds(4);
        Assert.Equal(1, fx.Events("Interstitial_Load_Timeout"));
        Assert.Equal("Ad in: 360s", fx.Countdown);
        Assert.False(fx.Ads.IsInterstitialBusy);
        Assert.Equal(0, fx.Manager.ShowCount(AdKind.Interstitial));
    }

    [Fact]
    public void Failed_loads_are_retried_after_30_then_60_then_120_seconds_and_then_given_up_until_asked_again()
    {
        // The interval is far longer than the roughly 1,240 seconds simulated here, so no
        // countdown reaches zero and adds loads of its own to the count.
        using var fx = new AdsFixture(a => { a.maxLoadRetries = 3; a.interstitialInterval = 100000; }, start: false);
        fx.Manager.FailLoads = true;
        fx.Start();
        int Loads() => fx.Manager.LoadCount(AdKind.Interstitial);
        // Start-up's load, then the front's two requests, all failed at once.
        var start = Loads();
        Assert.Equal(3, start);
        Assert.True(fx.Events("Interstitial_FailedToLoad") >= 2);

        // The checks straddle each due time. The first retry is due at 30 s (none at 29.5, one by
        // 30.5), the second 60 s later at 90 (none at 89.5, one by 90.5) and the third 120 s later
        // at 210 (there by 210.5).
        fx.Seconds(29.5);
        Assert.Equal(start, Loads());
        fx.Seconds(1);
        Assert.Equal(start + 1, Loads());
        fx.Seconds(59);
        Assert.Equal(start + 1, Loads());
        fx.Seconds(1);
        Assert.Equal(start + 2, Loads());
        fx.Seconds(120);
        Assert.Equal(start + 3, Loads());
        // With maxLoadRetries at 3, the fourth failure in the row has no retry left. The 1,000
        // seconds that follow therefore add no load.
        Assert.Equal(1, fx.Host.Log.Count(LogLevel.Warning, "Interstitial loads failed 4 times in a row"));
        fx.Seconds(1000);
        Assert.Equal(start + 3, Loads());

        // Asked for again, it loads; once one works, failures are retried from the short wait again.
        fx.Manager.FailLoads = false;
        fx.Ads.PreloadInterstitial();
        // A finished load ends the row of failures. The advertisement is then marked not ready, so
        // that the next preload has something to load and can fail.
        fx.Manager.FinishLoad(AdKind.Interstitial);
        fx.Host.Step();
        fx.Manager.SetReady(AdKind.Interstitial, false);
        fx.Manager.FailLoads = true;
        fx.Ads.PreloadInterstitial();
        var after = Loads();
        // 31 seconds cover a 30-second wait but not one of 60 or 120, so the single extra load
        // shows that the waits began again from the shortest.
        fx.Seconds(31);
        Assert.Equal(after + 1, Loads());
    }

    [Fact]
    public void A_show_the_service_never_answers_counts_as_failed_after_the_show_timeout()
    {
        using var fx = new AdsFixture(start: false);
        fx.Manager.ReadyOnLoad = true;
        // The manager takes the show call but reports nothing back, while ReadyOnLoad lets the
        // forced request go straight to a show instead of a load wait.
        fx.Manager.ShownOnShow = false;
        fx.Start();
        fx.Ads.ShowInterstitialAdForce();
        // 9.9 and then 10.1 seconds lie on either side of a 10-second show timeout.
        fx.Seconds(9.9);
        Assert.True(fx.Ads.IsAdShowing);
        fx.Seconds(0.2);
        Assert.False(fx.Ads.IsInterstitialBusy);
        Assert.Equal("Ad in: 360s", fx.Countdown);
        Assert.Equal(1, fx.Host.Log.Count(LogLevel.Warning, "neither shown nor closed"));
        // A late close from the service changes nothing any more.
        fx.Manager.ReportClosed(AdKind.Interstitial);
        fx.Seconds(1);
        Assert.Equal("Ad in: 359s", fx.Countdown);
    }

    [Fact]
    public void A_failed_show_ends_the_request_at_once()
    {
        using var fx = AdsFixture.Ready();
        // Without this the manager would report the advertisement as shown, and that report is
        // what sends ad_impression. A show that fails must send none.
        fx.Manager.ShownOnShow = false;
        fx.Ads.ShowInterstitialAdForce();
        fx.Manager.ReportFailedToShow(AdKind.Interstitial);
        fx.Host.Step();
        Assert.False(fx.Ads.IsInterstitialBusy);
        Assert.Equal(0, fx.Events("ad_impression"));
    }

    [Fact]
    public void While_a_rewarded_advertisement_runs_no_interstitial_shows_and_the_countdown_stands()
    {
        // At an interval of 10 seconds, the 30 below would reach zero three times over if the
        // countdown were running under the rewarded advertisement.
        using var fx = AdsFixture.Ready(a => a.interstitialInterval = 10);
        fx.Ads.ShowRewardedAD();
        fx.Seconds(30);
        Assert.Equal(0, fx.Manager.ShowCount(AdKind.Interstitial));
        Assert.Equal("Ad in: 10s", fx.Countdown);
        // Stray interstitial events while it runs change nothing.
        fx.Manager.ReportShown(AdKind.Interstitial);
        fx.Manager.ReportClosed(AdKind.Interstitial);
        fx.Manager.FailLoad(AdKind.Interstitial);
        fx.Host.Step();
        Assert.True(fx.Ads.IsAdShowing);
        Assert.Equal(0, fx.Events("ad_impression"));
    }

    [Fact]
    public void A_second_front_removes_itself_and_a_destroyed_front_hears_nothing_more()
    {
        using var fx = AdsFixture.Ready();
        var first = fx.Ads;
        var second = new GameObject("Second").AddComponent<Backroads.Services.Ads.CASAds>();
        // The duplicate is gone only after a frame has run. The first front must stay the
        // Instance, since callers reach the ads through it.
        fx.Host.Step();
        Assert.True(second.IsDestroyed);
        Assert.Same(first, Backroads.Services.Ads.CASAds.Instance);

        EngineObject.Destroy(first.GameObject);
        fx.Host.Step();
        Assert.Null(Backroads.Services.Ads.CASAds.Instance);
        // The manager outlives the front. A report arriving now must not reach the destroyed
        // object, or an ad_impression would be sent.
        fx.Manager.ReportShown(AdKind.Interstitial);
        fx.Host.Step();
        Assert.Equal(0, fx.Events("ad_impression"));
    }
}
