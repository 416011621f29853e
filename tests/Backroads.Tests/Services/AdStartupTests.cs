/*
 * Checks who builds the ad manager: the start-up hook in CASPrewarm, or the front, CASAds, when
 * the hook has left none. The fixture picks the path: hooks on, hooks on with a failing build, or
 * no hooks. Sdk.Builds counts attempts, failed ones included, and so shows whether the front
 * reused a manager or tried for its own.
 */
using Backroads.Platform.Advertising;
using Backroads.Services.Ads;

namespace Backroads.Tests.Services;

public sealed class AdStartupTests
{
    [Fact]
    public void Start_up_builds_one_manager_before_the_scene_loads_rewarded_then_interstitial_and_the_front_adopts_it()
    {
        using var fx = new AdsFixture();
        Assert.Equal(1, fx.Sdk.Builds);
        Assert.True(CASPrewarm.Initialized);
        Assert.Same(fx.Manager, CASPrewarm.Manager);
        Assert.Same(fx.Manager, fx.Ads.Manager);
        // Take(2) looks at the preloading order alone; loads requested later do not matter here.
        Assert.Equal(new[] { AdKind.Rewarded, AdKind.Interstitial }, fx.Manager.LoadLog.Take(2));
        Assert.Equal(1, fx.Host.Log.Count(LogLevel.Info, "[CASPrewarm] Manager built and ads preloading started."));

        CASPrewarm.Prewarm();
        Assert.Equal(1, fx.Sdk.Builds);
        Assert.Equal(1, fx.Host.Log.Count(LogLevel.Info, "[CASPrewarm]"));

        fx.Manager.SetReady(AdKind.Rewarded, true);
        Assert.True(CASPrewarm.IsReady(AdKind.Rewarded));
        // The scripted manager still has rewarded set ready, so the false answers below show that
        // CASPrewarm no longer consults it.
        CASPrewarm.ResetStatics();
        Assert.False(CASPrewarm.IsReady(AdKind.Rewarded));
        Assert.False(CASPrewarm.IsReady(AdKind.Interstitial));
    }

    [Fact]
    public void Without_any_manager_the_front_reports_the_ad_system_error_and_refuses_shows()
    {
        using var fx = new AdsFixture(start: false);
        // Has to be set before Start, because the hook makes its attempt while the host starts.
        fx.Sdk.FailBuild = true;
        fx.Start();
        Assert.Equal(1, fx.Host.Log.Count(LogLevel.Warning, "[CASPrewarm] Failed to init: scripted build failure"));
        Assert.Equal(2, fx.Sdk.Builds); // the front tried once more on its own
        Assert.Equal(1, fx.Host.Log.Count(LogLevel.Error, "[CASAds] Initialization failed: "));
        Assert.Equal("Ad system error", fx.Countdown);
        Assert.Equal(1, fx.Events("CAS_Init_Failed"));
        Assert.False(fx.Ads.IsCountdownActive);
        Assert.False(fx.Ads.ShowQuestInterstitial());

        var consumer = new RecordingConsumer();
        fx.Ads.ShowRewardedCollect(consumer);
        fx.Host.Step();
        Assert.Equal(new[] { "aborted" }, consumer.Heard); // timed out at once, before the started notice ran
        Assert.Equal(1, fx.Events("Rewarded_Load_Timeout"));
    }

    [Fact]
    public void A_front_built_without_start_up_builds_its_own_manager_and_does_not_keep_it_for_start_up()
    {
        // With no hook assemblies the front has to build for itself; the null checked after it has
        // woken shows that its manager is not handed to CASPrewarm.
        using var fx = new AdsFixture(prewarm: false);
        Assert.Null(CASPrewarm.Manager);
        Assert.Same(fx.Manager, fx.Ads.Manager);
        Assert.Equal(1, fx.Sdk.Builds);
    }
}
