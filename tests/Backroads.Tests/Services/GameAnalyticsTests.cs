/*
 * Exercises the analytics wrapper reached through GameAnalytics.gameAnalytics, reading back what
 * the fixture's scripted analytics service recorded. The service answers a dependency check, and
 * its answer decides whether later events are sent. Tests that script that answer build the
 * fixture with start: false, set AnswerAtOnce and then call Start, because the check runs during
 * start-up.
 */
using Analytics;
using Backroads.Platform.Analytics;

namespace Backroads.Tests.Services;

public sealed class GameAnalyticsTests
{
    [Fact]
    public void Events_before_the_check_succeeds_are_dropped_and_the_named_events_carry_their_parameters()
    {
        using var fx = new AdsFixture(start: false);
        // Null leaves the check unanswered, so LevelUp(3) falls into the pending period. It is
        // dropped, not queued: its name is still missing after CompleteCheck.
        fx.Analytics.AnswerAtOnce = null;
        fx.Start();
        var analytics = GameAnalytics.gameAnalytics!;
        analytics.LevelUp(3);
        fx.Analytics.CompleteCheck(AnalyticsDependencyStatus.Available);
        Assert.True(analytics.CanUseAnalytics);
        Assert.DoesNotContain("level_up", fx.Analytics.Names);

        analytics.LevelUp(7);
        analytics.InterstitialAd();
        analytics.RewardedAd();
        analytics.BannerAd();
        analytics.InAppPurchaseEvent();
        analytics.LogEvent("Rewarded_Aborted");
        // The fixture's ad front can send this event by itself, which would shift the indexes used
        // below.
        var sent = fx.Analytics.Events.Where(e => e.name != "Interstitial_FailedToLoad").ToArray();
        Assert.Equal(new[] { "level_up", "ad_impression", "ad_impression", "ad_impression", "purchase", "Rewarded_Aborted" }, sent.Select(e => e.name));
        var level = Assert.Single(sent[0].parameters);
        // The level travels as a number, not as text: IsText is false and Number holds 7.
        Assert.Equal(("level", false, 7L), (level.Name, level.IsText, level.Number));
        Assert.Equal(new[] { "Interstitial_Ad", "Rewarded_Ad", "Banner_Ad" }, sent.Skip(1).Take(3).Select(e => Assert.Single(e.parameters)).Select(p => p.Text));
        Assert.All(sent.Skip(1).Take(3), e => Assert.Equal("Ad_Type", e.parameters[0].Name));
        Assert.Empty(sent[4].parameters);
    }

    [Fact]
    public void A_failed_check_logs_its_status_and_leaves_the_wrapper_silent_for_good()
    {
        using var fx = new AdsFixture(start: false);
        fx.Analytics.AnswerAtOnce = AnalyticsDependencyStatus.UnavailableOther;
        fx.Start();
        GameAnalytics.gameAnalytics!.LogEvent("purchase");
        Assert.Empty(fx.Analytics.Events);
        Assert.Equal(1, fx.Host.Log.Count(LogLevel.Error, "UnavailableOther"));
    }

    [Fact]
    public void A_second_wrapper_removes_itself_and_the_first_survives_scene_loads()
    {
        using var fx = new AdsFixture();
        var first = GameAnalytics.gameAnalytics!;
        fx.Host.World.Scenes.Load(AdsFixture.SceneName);
        fx.Host.Step();
        Assert.Same(first, GameAnalytics.gameAnalytics);
        Assert.False(first.IsDestroyed);
        Assert.Single(EngineObject.FindObjectsOfType<GameAnalytics>());
    }
}
