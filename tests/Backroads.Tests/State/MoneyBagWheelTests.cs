using System.Globalization;
using System.Numerics;
using Backroads.Engine.Core;
using Backroads.Engine.UI;
using Backroads.State;
using WheelPrize = Backroads.State.MoneyBagWithWheel.WheelPrize;

namespace Backroads.Tests.State;

/// <summary>The prize draw and the strip, and how the bag reads stored values that are damaged.</summary>
public class MoneyBagWheelTests
{
    static List<WheelPrize> Prizes(params float[] weights) => weights.Select((w, i) => new WheelPrize(null, (i + 1) * 100, w)).ToList();

    [Fact]
    public void Over_100000_seeded_draws_every_prize_wins_its_share_of_the_weights_within_one_percent()
    {
        using var fx = new MoneyBagFixture(ads: false);
        var bag = fx.Bag;
        foreach (var weights in new[]
        {
            new float[] { 30, 25, 20, 15, 7, 3 }, // the village's bag
            new float[] { 1, 3 },
            new float[] { 0, 1, -4 },            // no weight counts as 1, not as never
            new float[] { 5 },
        })
        {
            bag.prizes = Prizes(weights);
            bag.random = new Random(2026);
            var counts = new int[weights.Length];
            const int draws = 100_000;
            for (int i = 0; i < draws; i++) counts[bag.PickPrizeIndexByWeight()]++;
            var counted = weights.Select(w => w > 0 ? w : 1f).ToArray();
            for (int k = 0; k < weights.Length; k++)
                Assert.InRange(counts[k] / (double)draws - counted[k] / counted.Sum(), -0.01, 0.01);
        }
    }

    [Fact]
    public void Five_prizes_in_a_600_wide_window_make_24_copies_centred_at_item_60_and_only_a_real_width_change_rebuilds()
    {
        using var fx = new MoneyBagFixture(ads: false);
        var bag = fx.Bag;
        bag.prizes = Prizes(1, 1, 1, 1, 1);
        bag.wheelViewport!.SizeDelta = bag.wheelViewport.SizeDelta with { X = 600 };
        bag.EnsureWheelReady();
        Assert.Equal(5, bag.ComputeEdgePaddingItems());
        Assert.Equal((5, 24, 60), (bag.BaseCount, bag.DuplicatesCount, bag.CurrentIndex));
        Assert.Equal(120, bag.wheelContent!.Transform.ChildCount);
        var first = bag.wheelContent.Transform.GetChild(0);

        bag.wheelViewport.SizeDelta += new Vector2(0.05f, 0);
        bag.EnsureWheelReady();
        Assert.Same(first, bag.wheelContent.Transform.GetChild(0));
        bag.wheelViewport.SizeDelta += new Vector2(0.2f, 0);
        bag.EnsureWheelReady();
        Assert.NotSame(first, bag.wheelContent.Transform.GetChild(0));
        Assert.Equal(600.25f, bag.LastViewportWidth, 3);
        Assert.Equal(120, bag.wheelContent.Transform.ChildCount);
    }

    /// <summary>The item whose middle is nearest the window's middle on screen, and how far off it is.</summary>
    static (int index, float offPixels) Centred(MoneyBagWithWheel bag)
    {
        var middle = bag.wheelViewport!.ScreenBounds.Center.X;
        var content = bag.wheelContent!.Transform;
        int best = -1;
        float off = float.MaxValue;
        for (int i = 0; i < content.ChildCount; i++)
        {
            var d = MathF.Abs(content.GetChild(i).GetComponent<RectTransform>()!.ScreenBounds.Center.X - middle);
            if (d < off) { off = d; best = i; }
        }
        return (best, off);
    }

    static string AmountShown(MoneyBagWithWheel bag, int index)
        => bag.wheelContent!.Transform.GetChild(index).GetComponentInChildren<Label>()!.Text;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_strip_stops_with_the_drawn_prize_centred_after_whole_passes_and_comes_back_to_the_middle_copy(bool overshoot)
    {
        using var fx = new MoneyBagFixture(ads: false);
        var bag = fx.Bag;
        bag.useOvershoot = overshoot;
        bag.maxSpins = 20;
        bag.random = new Random(overshoot ? 7 : 8);
        bag.OpenStandalone();
        fx.Host.StepSeconds(0.3);
        int b = bag.BaseCount;
        float step = bag.ItemStep;
        for (int spin = 0; spin < 6; spin++)
        {
            var (startIndex, startOff) = Centred(bag);
            Assert.True(startOff < 0.5f, $"spin {spin} started {startOff} px off centre");
            Assert.Equal(bag.CurrentIndex, startIndex);
            Assert.Equal(bag.DuplicatesCount / 2, bag.CurrentIndex / b);
            float startX = bag.wheelContent!.AnchoredPosition.X, furthest = startX;
            int money = fx.Money;
            var sound = bag.GetComponent<Backroads.Engine.Audio.AudioSource>()!;
            int played = sound.OneShotsPlayed;
            if (spin == 0) bag.OnSpinPressed(); else bag.OnRepeatPressed();
            Assert.True(bag.IsSpinning);
            // The ratchet as the strip starts; the chime when it stops.
            Assert.Equal(played + 1, sound.OneShotsPlayed);
            while (bag.IsSpinning)
            {
                fx.Host.Step();
                furthest = Math.Min(furthest, bag.wheelContent.AnchoredPosition.X);
            }
            Assert.Equal(played + 2, sound.OneShotsPlayed);
            var (index, off) = Centred(bag);
            Assert.True(off < 0.5f, $"spin {spin} stopped {off} px off centre");
            // The paid prize is the one under the marker.
            Assert.Equal(string.Create(CultureInfo.InvariantCulture, $"+{fx.Money - money}"), AmountShown(bag, index));
            // Back in the middle copy: the travel is read from the index before the jump back.
            Assert.Equal(bag.DuplicatesCount / 2, index / b);
            int travelled = (int)MathF.Round((startX - furthest) / step);
            Assert.InRange(travelled, 5 * b, 9 * b + b);
            if (!overshoot) Assert.InRange(startX - furthest, 0, (9 * b + b) * step);
        }
    }

    [Fact]
    public void Without_the_overshoot_the_strip_never_passes_its_stop_and_with_one_prize_every_spin_pays_it()
    {
        using var fx = new MoneyBagFixture(ads: false);
        var bag = fx.Bag;
        bag.useOvershoot = false;
        bag.prizes = new List<WheelPrize> { new(null, 250, 0) };
        // Scene data changed after the bag woke: the strip is built again, as the scene would have built it.
        bag.BuildWheel(0);
        bag.maxSpins = 5;
        bag.random = new Random(3);
        bag.OpenStandalone();
        fx.Host.StepSeconds(0.3);
        for (int spin = 0; spin < 4; spin++)
        {
            int money = fx.Money;
            float startX = bag.wheelContent!.AnchoredPosition.X, furthest = startX;
            if (spin == 0) bag.OnSpinPressed(); else bag.OnRepeatPressed();
            float lastX = startX;
            while (true)
            {
                fx.Host.Step();
                // At the stop the index goes back to the middle copy: a jump, not a move.
                if (!bag.IsSpinning) break;
                var x = bag.wheelContent.AnchoredPosition.X;
                Assert.True(x <= lastX + 1e-3f, "the strip moved back");
                lastX = x;
                furthest = Math.Min(furthest, x);
            }
            Assert.Equal(money + 250, fx.Money);
            Assert.InRange(MathF.Round((startX - furthest) / bag.ItemStep), 5, 9);
        }
    }

    // ---------------- stored values that are not what the bag wrote ----------------

    public static TheoryData<string, int, bool, long, string> StoredStates => new()
    {
        // stored lock text, stored spins: locked?, seconds of lock left, the lock text afterwards
        { "not a number", 0, false, 0, "not a number" },
        { "-5", 0, false, 0, "0" },
        { "+3600", 1, true, 3600, "+3600" },
        { "99999999999999999", 0, true, 12 * 3600, "" },
        { long.MaxValue.ToString(CultureInfo.InvariantCulture), 1, true, 12 * 3600, "" },
        { "99999999999999999999999", 0, false, 0, "99999999999999999999999" },
        // every spin used but no lock: the lock that follows the last spin starts now
        { "0", 2, true, 12 * 3600, "" },
        { "0", -3, false, 0, "0" },
    };

    [Theory]
    [MemberData(nameof(StoredStates))]
    public void Damaged_or_far_future_stored_values_never_lock_the_bag_for_longer_than_one_lock(
        string lockText, int spins, bool locked, long secondsLeft, string storedAfter)
    {
        var clock = new FakeUtcClock(MoneyBagFixture.Start);
        long now = clock.Seconds;
        // "+3600" stands for "an hour from now", written as the real number.
        var text = lockText == "+3600" ? (now + 3600).ToString(CultureInfo.InvariantCulture) : lockText;
        using var fx = new MoneyBagFixture(ads: false, clock: clock, beforeStart: () =>
        {
            Prefs.SetString("bag_lockuntil_" + MoneyBagFixture.BagOnlyId, text);
            Prefs.SetInt("bag_spins_" + MoneyBagFixture.BagOnlyId, spins);
            Prefs.Save();
        });
        var bag = fx.Bag;
        Assert.Equal(locked, bag.IsLocked());
        Assert.Equal(locked ? now + secondsLeft : 0, bag.LockUntilUtc);
        // Anything the bag did not write itself is reported, once however often the panel opens.
        bool damaged = lockText != "+3600" && lockText != "-5" && !(lockText == "0" && spins is >= 0 and < 2);
        bag.OpenStandalone();
        bag.OpenStandalone();
        Assert.Equal(damaged ? 1 : 0, fx.Host.World.Log.Count(LogLevel.Warning, "[MoneyBag]"));
        Assert.InRange(bag.SpinsUsed, 0, bag.maxSpins - 1);
        var expected = storedAfter == "" ? (now + secondsLeft).ToString(CultureInfo.InvariantCulture) : storedAfter == "+3600" ? text : storedAfter;
        Assert.Equal(expected, Prefs.GetString(bag.SaveKeyLockUntil));
        fx.Host.StepSeconds(0.3);
        Assert.Equal(locked ? "close" : bag.SpinsUsed == 0 ? "take spin" : "repeat close", fx.Buttons());
        if (locked) Assert.Equal(MoneyBagWithWheel.FormatTime(secondsLeft), bag.cooldownTMP!.Text);

        // However it was stored, the lock ends when it says.
        clock.Advance(secondsLeft);
        fx.Host.StepSeconds(1.05);
        Assert.False(bag.IsLocked());
    }

    [Fact]
    public void The_countdown_shows_whole_hours_past_a_day()
    {
        foreach (var (seconds, text) in new[] { (0L, "00:00:00"), (59L, "00:00:59"), (3661L, "01:01:01"), (43200L, "12:00:00"), (90061L, "25:01:01"), (360000L, "100:00:00") })
            Assert.Equal(text, MoneyBagWithWheel.FormatTime(seconds));
    }
}
