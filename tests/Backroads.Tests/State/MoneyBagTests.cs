/*
 * Drives the village's money bag through MoneyBagFixture, which supplies a headless host, a
 * hand-moved UTC clock and scripted advertisements. A usual spin runs in a fixed order: WalkUp
 * opens the panel, ClickSpin asks for the advertisement, WatchAd ends it and so starts the strip,
 * and UntilStopped waits until the result has been counted. Two kinds of time are in play:
 * stepping the host moves animations and timeouts, while the lock moves only when a test changes
 * the clock. State is checked on the bag, in the stored settings and in the save file.
 */
using Backroads.Content.Prefabs;
using Backroads.Content.World;
using Backroads.Engine.Core;
using Backroads.Platform.Advertising;
using Backroads.Services.Ads;
using Backroads.State;

namespace Backroads.Tests.State;

/// <summary>The money bag in the village: its panel, spins, the take, the lock on the UTC clock and its countdown.</summary>
public class MoneyBagTests
{
    /// <summary>
    /// In seconds, 43200, so that it can be added directly to the clock's Unix seconds.
    /// </summary>
    const long TwelveHours = 12 * 3600;

    [Fact]
    public void Two_spins_are_counted_and_stored_then_the_bag_locks_for_twelve_hours_and_opens_again_at_the_second()
    {
        using var fx = new MoneyBagFixture();
        var bag = fx.Bag;
        Assert.Equal("MainScene/Money Bag", bag.UniqueId);
        Assert.False(bag.IsPanelShown);

        fx.WalkUp();
        Assert.True(bag.IsPlayerInside);
        Assert.True(bag.IsPanelShown);
        Assert.Equal("take spin", fx.Buttons());
        Assert.Equal("0/2", bag.spinsCounterTMP!.Text);

        int money = fx.Money;
        // ClickSpin also notes how many rewarded advertisements were shown before the press;
        // WatchAd then requires exactly one more, so the two calls belong together.
        fx.ClickSpin();
        fx.WatchAd();
        Assert.True(bag.IsSpinning);
        Assert.False(bag.repeatButton!.Interactable || bag.closeButton!.Interactable);
        fx.UntilStopped();
        Assert.Equal(1, bag.SpinsUsed);
        Assert.True(fx.Money > money, "the first spin paid nothing");
        Assert.DoesNotContain("Rewarded_Aborted", fx.Analytics.Names);
        // The tuple holds spins used, take flag and lock end text; "0" is the stored form of no
        // lock, as opposed to "(none)" when nothing was written.
        Assert.Equal((1, 0, "0"), fx.Stored());
        Assert.Equal("repeat close", fx.Buttons());
        Assert.Equal("1/2", bag.spinsCounterTMP.Text);

        money = fx.Money;
        fx.ClickSpin(repeat: true);
        fx.WatchAd();
        fx.UntilStopped();
        Assert.True(fx.Money > money, "the second spin paid nothing");
        // The last spin locks the bag from the second it ended; spins start over under the lock.
        long lockEnd = fx.Clock.Seconds + TwelveHours;
        // The fake clock stood still while the strip ran, so the lock end computed after the spin
        // matches the bag's to the second.
        Assert.True(bag.IsLocked());
        Assert.Equal(lockEnd, bag.LockUntilUtc);
        Assert.Equal((0, 0, lockEnd.ToString(System.Globalization.CultureInfo.InvariantCulture)), fx.Stored());
        Assert.Equal("close", fx.Buttons());
        Assert.True(bag.cooldownRoot!.ActiveSelf);
        Assert.Equal("12:00:00", bag.cooldownTMP!.Text);

        // The countdown follows the clock, once a real second.
        foreach (var (after, text) in new[] { (1L, "11:59:59"), (3600L + 61, "10:58:59"), (TwelveHours - 1, "00:00:01") })
        {
            // Sets the clock to a point counted from the start of the lock. With 3661 s gone,
            // 43200 - 3661 = 39539 s remain, which reads 10:58:59.
            fx.Clock.Now = DateTimeOffset.FromUnixTimeSeconds(lockEnd - TwelveHours + after);
            // Slightly more than a second of host time, enough for the once-a-second refresh of
            // the text to happen; the fake clock does not move with it.
            fx.Host.StepSeconds(1.05);
            Assert.Equal(text, bag.cooldownTMP.Text);
            Assert.True(bag.IsLocked());
        }
        fx.Clock.Now = DateTimeOffset.FromUnixTimeSeconds(lockEnd);
        // The end second itself already counts as open: one second earlier the bag was still
        // locked with 00:00:01 left.
        Assert.False(bag.IsLocked());
        fx.Host.StepSeconds(1.05);
        Assert.Equal("", bag.cooldownTMP.Text);
        Assert.False(bag.cooldownRoot.ActiveSelf);
        Assert.Equal("take spin", fx.Buttons());
        Assert.True(bag.spinButton!.Interactable);
    }

    [Fact]
    public void A_restart_on_the_same_data_folder_keeps_the_spins_and_the_lock()
    {
        using var first = new MoneyBagFixture();
        first.WalkUp();
        first.ClickSpin();
        first.WatchAd();
        first.UntilStopped();
        int money = first.Money;
        // The first host has to let go before another opens the same folder. The fixture still
        // owns that folder and deletes it only when the test ends, after the later fixtures, which
        // were handed the path and leave it in place.
        first.Host.Dispose();

        using (var again = new MoneyBagFixture(first.DataDir, first.Clock))
        {
            Assert.Equal(1, again.Bag.SpinsUsed);
            Assert.Equal(money, again.Money);
            again.WalkUp();
            Assert.Equal("repeat close", again.Buttons());
            again.ClickSpin(repeat: true);
            again.WatchAd();
            again.UntilStopped();
            Assert.True(again.Bag.IsLocked());
        }
        long lockEnd = first.Clock.Seconds + TwelveHours;

        // Leaves 60 s of the lock, hence the 00:01:00 expected below; the later step of 60 s lands
        // exactly on its end.
        first.Clock.Advance(TwelveHours - 60);
        using (var locked = new MoneyBagFixture(first.DataDir, first.Clock))
        {
            Assert.True(locked.Bag.IsLocked());
            Assert.Equal(lockEnd, locked.Bag.LockUntilUtc);
            locked.WalkUp();
            Assert.Equal("close", locked.Buttons());
            Assert.Equal("00:01:00", locked.Bag.cooldownTMP!.Text);
        }

        first.Clock.Advance(60);
        using var open = new MoneyBagFixture(first.DataDir, first.Clock);
        Assert.False(open.Bag.IsLocked());
        // A lock that has run out is cleared from the stored settings when the bag reads them.
        Assert.Equal((0, 0, "0"), open.Stored());
        open.WalkUp();
        Assert.Equal("take spin", open.Buttons());
    }

    [Fact]
    public void Taking_the_sum_pays_saves_and_locks_and_a_locked_bag_neither_spins_nor_pays()
    {
        using var fx = new MoneyBagFixture();
        fx.WalkUp();
        int money = fx.Money;
        fx.Click(fx.Bag.takeButton);
        Assert.Equal(money + 100, fx.Money);
        // Read from the file, not from SaveManager, which shows that the take writes the record at
        // once without waiting for the host to close.
        Assert.Equal(money + 100, ReadSavedMoney(fx));
        Assert.True(fx.Bag.IsLocked());
        Assert.Equal(fx.Clock.Seconds + TwelveHours, fx.Bag.LockUntilUtc);
        Assert.Equal("close", fx.Buttons());

        // Pressed anyway (a stale click, a scene binding): nothing happens.
        fx.Bag.OnSpinPressed();
        fx.Bag.OnRepeatPressed();
        fx.Bag.OnTakePressed();
        fx.Bag.OnRewardedCompleted();
        // Gives a wrongly started advertisement or strip time to show itself before the checks.
        fx.Host.StepSeconds(4);
        Assert.Equal(0, fx.Manager.ShowCount(AdKind.Rewarded));
        Assert.False(fx.Bag.IsSpinning);
        Assert.Equal(money + 100, fx.Money);
    }

    /// <summary>
    /// Parses the progress record on disk while the host is still running, so it sees only what has
    /// really been saved and not the value in memory.
    /// </summary>
    static int ReadSavedMoney(MoneyBagFixture fx)
    {
        using var fs = File.OpenRead(fx.DataDir + SaveManager.FileName);
        return SaveFileFormat.Read(fs).money;
    }

    [Fact]
    public void The_panel_fades_out_on_leaving_but_waits_for_a_running_spin_also_the_last_one()
    {
        using var fx = new MoneyBagFixture();
        fx.WalkUp();
        fx.WalkAway();
        Assert.False(fx.Bag.IsPlayerInside);
        Assert.False(fx.Bag.panelRoot!.ActiveSelf);

        // The first pass uses the spin button and the second the repeat button, because one used
        // spin swaps them on the panel. The second pass is also the spin that locks the bag, so
        // both endings are tried with the player already gone.
        for (int spin = 0; spin < 2; spin++)
        {
            fx.WalkUp();
            fx.ClickSpin(repeat: spin > 0);
            fx.WatchAd();
            fx.WalkAway();
            Assert.True(fx.Bag.IsSpinning);
            Assert.True(fx.Bag.panelRoot.ActiveSelf, "the panel went while the strip was spinning");
            fx.UntilStopped();
            // The fade begins only after the strip has stopped, so it needs its own moment to
            // finish before the panel is inactive.
            fx.Host.StepSeconds(0.3);
            Assert.False(fx.Bag.panelRoot.ActiveSelf);
        }
        Assert.True(fx.Bag.IsLocked());
    }

    [Fact]
    public void Switching_the_bag_off_mid_spin_pays_and_counts_nothing_and_it_spins_again_when_back()
    {
        using var fx = new MoneyBagFixture();
        fx.WalkUp();
        int money = fx.Money;
        fx.ClickSpin();
        fx.WatchAd();
        fx.Host.StepSeconds(1);
        // One second in, the strip is still running. Payment, count and storage belong to the end
        // of a spin, so an interrupted one must leave no trace, even in the settings.
        fx.Bag.GameObject.SetActive(false);
        fx.Host.StepSeconds(5);
        Assert.False(fx.Bag.IsSpinning);
        Assert.Equal(money, fx.Money);
        Assert.Equal(0, fx.Bag.SpinsUsed);
        Assert.Equal(MoneyBagFixture.NothingStored, fx.Stored());

        fx.Bag.GameObject.SetActive(true);
        // It bobs from where it first floated, not from where the bob was when it went off.
        var at = Village.MoneyBagPosition;
        // The bob runs from the resting height up by bobAmplitude and never below it. Had the bag
        // taken its height at switch-off as the new base, both measured extremes would lie too
        // high.
        float floor = Landscape.Height(at.X, at.Z) + MoneyBagPrefab.FloatHeight, low = float.MaxValue, high = float.MinValue;
        for (int i = 0; i < 150; i++)
        {
            fx.Host.Step();
            low = Math.Min(low, fx.Bag.Transform.LocalPosition.Y);
            high = Math.Max(high, fx.Bag.Transform.LocalPosition.Y);
        }
        Assert.Equal(floor, low, 0.02f);
        Assert.Equal(floor + fx.Bag.bobAmplitude, high, 0.02f);
        fx.WalkAway();
        fx.WalkUp();
        fx.ClickSpin();
        fx.WatchAd();
        fx.UntilStopped();
        Assert.Equal(1, fx.Bag.SpinsUsed);
        Assert.True(fx.Money > money);
    }

    // ---------------- the rewarded advertisement ----------------

    [Fact]
    public void The_strip_starts_only_after_the_advertisement_and_an_aborted_one_still_spins()
    {
        using var fx = new MoneyBagFixture();
        fx.WalkUp();
        fx.ClickSpin();
        // The advertisement is on screen: the buttons wait, the strip does not move yet.
        Assert.False(fx.Bag.IsSpinning);
        Assert.False(fx.Bag.spinButton!.Interactable);
        Assert.False(fx.Bag.takeButton!.Interactable);
        fx.Host.StepSeconds(2);
        Assert.False(fx.Bag.IsSpinning);
        // Closing without reporting completion is what makes the advertisement aborted; the spin
        // is granted all the same and only the analytics event differs.
        fx.WatchAd(toTheEnd: false);
        Assert.True(fx.Bag.IsSpinning);
        Assert.Equal(1, fx.Analytics.Names.Count(n => n == "Rewarded_Aborted"));
        fx.UntilStopped();
        Assert.Equal(1, fx.Bag.SpinsUsed);
    }

    [Fact]
    public void A_load_that_fails_or_times_out_is_an_aborted_advertisement_and_spins()
    {
        using var fx = new MoneyBagFixture();
        fx.WalkUp();
        // Nothing loaded and every load fails: the front gives up on the flow and the bag hears aborted.
        fx.Manager.ReadyOnLoad = false;
        // Takes away the advertisement already loaded at the start; otherwise the press would show
        // it and no load would be tried.
        fx.Manager.SetReady(AdKind.Rewarded, false);
        fx.Manager.FailLoads = true;
        fx.ClickSpin();
        fx.Host.StepSeconds(0.2);
        Assert.True(fx.Bag.IsSpinning);
        fx.UntilStopped();
        Assert.Equal(1, fx.Bag.SpinsUsed);

        // A load that never answers: 5 s of waiting, then the same.
        fx.Manager.FailLoads = false;
        // ReadyOnLoad is still false and FailLoads now is too, so the load gets neither a success
        // nor a failure. The checks at 4.5 s and 5.5 s stand on either side of the 5 s limit.
        fx.ClickSpin(repeat: true);
        fx.Host.StepSeconds(4.5);
        Assert.False(fx.Bag.IsSpinning);
        fx.Host.StepSeconds(1);
        Assert.True(fx.Bag.IsSpinning);
        Assert.Equal(1, fx.Analytics.Names.Count(n => n == "Rewarded_Load_Timeout"));
        fx.UntilStopped();
        Assert.True(fx.Bag.IsLocked());
    }

    [Fact]
    public void An_advertisement_that_cannot_be_asked_for_neither_pays_nor_counts_nor_leaves_the_buttons_dead()
    {
        using var fx = new MoneyBagFixture();
        fx.WalkUp();
        int money = fx.Money;
        // An interstitial is on screen: the front refuses the rewarded request and the bag hears nothing.
        fx.Manager.SetReady(AdKind.Interstitial, true);
        CASAds.Instance!.ShowInterstitialAdForce();
        fx.Host.Step();
        Assert.True(CASAds.Instance.IsAdShowing);
        // The handler is called directly and the refusal produces no callback, so the bag itself
        // must leave its buttons usable; a bag waiting for an answer here would stay blocked.
        fx.Bag.OnSpinPressed();
        fx.Host.StepSeconds(4);
        Assert.Equal(0, fx.Manager.ShowCount(AdKind.Rewarded));
        Assert.False(fx.Bag.IsSpinning);
        Assert.Equal(money, fx.Money);
        Assert.Equal(MoneyBagFixture.NothingStored, fx.Stored());
        Assert.False(fx.Bag.IsLocked());
        Assert.True(fx.Bag.spinButton!.Interactable && fx.Bag.takeButton!.Interactable);

        // Once the interstitial is closed the same button works.
        fx.Manager.ReportClosed(AdKind.Interstitial);
        fx.Host.StepSeconds(0.1);
        fx.ClickSpin();
        fx.WatchAd();
        fx.UntilStopped();
        Assert.Equal(1, fx.Bag.SpinsUsed);
    }

    [Fact]
    public void An_aborted_advertisement_for_a_bag_that_cannot_spin_gives_the_buttons_back()
    {
        using var fx = new MoneyBagFixture();
        fx.WalkUp();
        fx.ClickSpin();
        Assert.False(fx.Bag.spinButton!.Interactable);
        // Switched off while the advertisement plays: the abort finds a bag that can't spin.
        fx.Bag.Enabled = false;
        // The abort arrives while the component is disabled, so no strip can start and no later
        // spin end would re-enable the buttons. Coming back to the bag must find them usable.
        fx.WatchAd(toTheEnd: false);
        fx.Bag.Enabled = true;
        Assert.False(fx.Bag.IsSpinning);
        Assert.Equal(0, fx.Bag.SpinsUsed);
        fx.WalkAway();
        fx.WalkUp();
        Assert.True(fx.Bag.spinButton.Interactable);
    }

    [Fact]
    public void The_bag_keeps_its_state_under_its_scene_and_path_unless_given_a_fixed_id()
    {
        using var fx = new MoneyBagFixture(ads: false);
        var bag = fx.Bag;
        Assert.Equal(MoneyBagFixture.BagOnlyId, bag.UniqueId);
        var world = new GameObject("World");
        // The id is built from the current scene, parents and name, so moving or renaming the
        // object changes its storage keys, and values under the old keys are no longer found.
        bag.Transform.SetParent(world.Transform, true);
        bag.GameObject.Name = "Bag1";
        Assert.Equal("BagOnly/World/Bag1", bag.UniqueId);
        Assert.Equal("bag_lockuntil_BagOnly/World/Bag1", bag.SaveKeyLockUntil);
        // A fixed id replaces both scene and path, while the key prefixes stay the same.
        bag.pickupId = "well-bag";
        Assert.Equal(("bag_spins_well-bag", "bag_take_well-bag"), (bag.SaveKeySpins, bag.SaveKeyTake));
    }

    [Fact]
    public void Without_an_advertising_front_spin_starts_the_strip_at_once()
    {
        using var fx = new MoneyBagFixture(ads: false);
        Assert.Null(CASAds.Instance);
        // Opens the panel without a player walking up. The plain Click below replaces ClickSpin
        // and WatchAd, since no advertisement stands between the press and the strip.
        fx.Bag.OpenStandalone();
        fx.Host.StepSeconds(0.3);
        Assert.True(fx.Bag.IsPanelShown);
        fx.Click(fx.Bag.spinButton);
        Assert.True(fx.Bag.IsSpinning);
        fx.UntilStopped();
        Assert.Equal(1, fx.Bag.SpinsUsed);
        fx.Click(fx.Bag.closeButton);
        fx.Host.StepSeconds(0.3);
        Assert.False(fx.Bag.panelRoot!.ActiveSelf);
    }
}
