/*
 * Plays the beer and cigarette economy in the real game scene and checks stock, totals, money,
 * buttons, events and what is saved. Play writes a save if one is wanted, loads the scene through
 * the fixture and returns the host with the scene's PlayAnimatorAnimation, which holds the stock.
 * From there the tests click buttons by name or call the components, and let the host advance game
 * time so that animations and the drunk spell can finish. Money lives in SaveManager and its save
 * file, while stock and totals go to preferences, so purchases are checked in both.
 */
using Backroads.Engine.Audio;
using Backroads.Engine.Core;
using Backroads.Engine.Hosting;
using Backroads.Engine.UI;
using Backroads.State;
using static Backroads.Tests.State.EconomyFixture;

namespace Backroads.Tests.State;

/// <summary>The beer and cigarettes of the game scene, played through its buttons.</summary>
public sealed class BeerAndCigarettesTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test and disposes it afterwards, so
    /// preferences and save file are not shared between tests.
    /// </summary>
    readonly EconomyFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Counts how often the stock raises its events. It counts only from the moment it is created,
    /// so a test has to create it before the action it wants to measure.
    /// </summary>
    sealed class Events
    {
        public int BeerMilestones, CigaretteMilestones, DrunkStarts, SoberUps;

        public Events(PlayAnimatorAnimation p)
        {
            p.onBeerMilestoneReached.AddListener(() => BeerMilestones++);
            p.onCigarettesMilestoneReached.AddListener(() => CigaretteMilestones++);
            p.onDrunkEffectStart.AddListener(() => DrunkStarts++);
            p.onSoberUp.AddListener(() => SoberUps++);
        }
    }

    (HeadlessHost host, PlayAnimatorAnimation stock) Play(int money = 0, Action<PlayAnimatorAnimation>? setup = null)
    {
        // The save has to be written before the scene loads, since the money is read from it. With
        // money left at 0 no save is written at all.
        if (money != 0) _fx.WriteSave(money);
        var host = _fx.Host(EconomyScene);
        var stock = EngineObject.FindObjectOfType<PlayAnimatorAnimation>()!;
        // The setup runs on the loaded scene's component, so it changes the settings before the
        // first click but after the scene has been built.
        setup?.Invoke(stock);
        return (host, stock);
    }

    static void Drink(HeadlessHost host) => Click(host, FindButton("Drink Button"));
    static void Smoke(HeadlessHost host) => Click(host, FindButton("Smoke Button"));

    [Fact]
    public void Every_start_hands_out_five_of_each_and_the_totals_carry_over()
    {
        // One stock starts below five and the other above. Both end at exactly five, which shows
        // that the start replaces the stored stock instead of adding to it or only filling it up.
        _fx.Prefs.SetInt(PlayAnimatorAnimation.BeerCurrencyKey, 0);
        _fx.Prefs.SetInt(PlayAnimatorAnimation.CigarettesCurrencyKey, 12);
        _fx.Prefs.SetInt(PlayAnimatorAnimation.TotalBeerConsumedKey, 7);
        _fx.Prefs.SetInt(PlayAnimatorAnimation.TotalCigarettesConsumedKey, 3);
        // Forgets the writes made by the setup above, so that the later check sees only those of
        // the game itself.
        _fx.Prefs.Writes.Clear();
        var (host, stock) = Play();
        using (host)
        {
            Assert.Equal((5, 5, 7, 3), (stock.BeerCurrency, stock.CigarettesCurrency, stock.TotalBeerConsumed, stock.TotalCigarettesConsumed));
            Assert.Equal(("5", "5"), (stock.beerText!.Text, stock.cigarettesText!.Text));
            Assert.Equal("Выпито пива: 7", stock.totalBeerText!.Text);
            Assert.Equal("Выкурено сигарет: 3", stock.totalCigarettesText!.Text);
            Assert.Empty(_fx.Prefs.Writes); // the top-up is not written until the next change
            Assert.True(stock.drinkButton!.IsInteractable() && stock.smokeButton!.IsInteractable());
            Assert.Equal(0, host.Log.Count(LogLevel.Error));
        }
    }

    [Fact]
    public void The_stand_buys_and_sells_through_its_buttons_and_saves_money_and_stock()
    {
        var (host, stock) = Play(money: 400);
        using (host)
        {
            Click(host, FindButton("Open Stand"));
            Click(host, FindButton("Buy Beer"));
            // One beer costs 250: 400 leaves 150, and the stock goes from the starting five to
            // six.
            Assert.Equal((6, 150), (stock.BeerCurrency, SaveManager.instance!.money));
            Assert.Equal(150, _fx.ReadSave().money);
            Assert.Equal(6, _fx.Prefs.GetInt(PlayAnimatorAnimation.BeerCurrencyKey));
            Assert.Equal("6", stock.beerText!.Text);

            Click(host, FindButton("Buy Beer")); // 150 is short of 250
            Assert.Equal((6, 150), (stock.BeerCurrency, SaveManager.instance.money));
            Click(host, FindButton("Buy Cigarettes"));
            // Cigarettes cost 150, exactly what is left, so the money may go down to 0.
            Assert.Equal((6, 0), (stock.CigarettesCurrency, SaveManager.instance.money));
            Click(host, FindButton("Sell Beer"));
            // A sold beer brings 300, so the money goes from 0 to 300.
            Assert.Equal((5, 300), (stock.BeerCurrency, SaveManager.instance.money));
            Assert.Equal(300, _fx.ReadSave().money);

            // Selling the remaining five adds 5 × 300 = 1500 to the 300 already there, which gives
            // 1800.
            for (int i = 0; i < 5; i++) Click(host, FindButton("Sell Beer"));
            Assert.Equal((0, 1800), (stock.BeerCurrency, SaveManager.instance.money));
            Click(host, FindButton("Sell Beer")); // nothing left to sell
            Assert.Equal((0, 1800), (stock.BeerCurrency, SaveManager.instance.money));

            Click(host, FindButton("Close"));
            Assert.False(Find("Purchase Panel").ActiveSelf);
        }
    }

    // The price itself is enough; one rouble less buys nothing and saves nothing.
    [Theory]
    [InlineData("beer", BeerVendor.BeerPrice - 1, false)]
    [InlineData("beer", BeerVendor.BeerPrice, true)]
    [InlineData("beer", BeerVendor.BeerPrice + 1, true)]
    [InlineData("cigarettes", BeerVendor.CigarettesPrice - 1, false)]
    [InlineData("cigarettes", BeerVendor.CigarettesPrice, true)]
    public void Buying_needs_at_least_the_price(string what, int money, bool bought)
    {
        var (host, stock) = Play(money: money);
        using (host)
        {
            var vendor = EngineObject.FindObjectOfType<BeerVendor>()!;
            var beer = what == "beer";
            if (beer) vendor.BuyInteract(); else vendor.BuySigInteract();
            var price = beer ? BeerVendor.BeerPrice : BeerVendor.CigarettesPrice;
            var left = bought ? money - price : money;
            Assert.Equal(bought ? 6 : 5, beer ? stock.BeerCurrency : stock.CigarettesCurrency);
            // The other stock has to stay at its starting five, which catches a purchase credited
            // to the wrong goods.
            Assert.Equal(5, beer ? stock.CigarettesCurrency : stock.BeerCurrency);
            Assert.Equal(left, SaveManager.instance!.money);
            // After a refused purchase the file still holds the amount written before the scene
            // was loaded.
            Assert.Equal(left, _fx.ReadSave().money);
        }
    }

    [Fact]
    public void A_stand_without_stock_logs_and_leaves_the_money_alone()
    {
        var (host, _) = Play(money: 1000);
        using (host)
        {
            // This stand is made outside the scene setup and is given no stock. Buying beer,
            // buying cigarettes and selling each log one warning and return before touching the
            // money, hence three warnings.
            var bare = new GameObject("Bare Stand").AddComponent<BeerVendor>();
            bare.BuyInteract();
            bare.BuySigInteract();
            bare.sail();
            Assert.Equal(1000, SaveManager.instance!.money);
            Assert.Equal(3, host.Log.Count(LogLevel.Warning, "[BeerVendor] no beer and cigarette stock"));
        }
    }

    [Fact]
    public void The_fifth_beer_makes_the_player_drunk_once_and_sober_fifteen_seconds_later()
    {
        var (host, stock) = Play();
        using (host)
        {
            var ev = new Events(stock);
            // The default milestone of five equals the starting stock, so the beer that makes the
            // player drunk is also the last one.
            for (int i = 1; i <= 5; i++)
            {
                Drink(host);
                Assert.True(stock.isAnimationPlaying);
                Assert.False(stock.drinkButton!.Interactable || stock.smokeButton!.Interactable);
                Smoke(host); // ignored while drinking
                Assert.Equal(5, stock.CigarettesCurrency);
                // The beer is counted at the press, not at the end of the animation, so the total
                // is already i here.
                Assert.Equal(i, stock.TotalBeerConsumed);
                Assert.Equal(i == 5 ? 1 : 0, ev.DrunkStarts);
                // The fifth animation is left running on purpose: the pause below then has both an
                // unfinished drink and a drunk spell to hold still.
                if (i < 5)
                {
                    host.StepSeconds(PlayAnimatorAnimation.DrinkAnimationDuration);
                    Assert.False(stock.isAnimationPlaying);
                }
            }
            Assert.Equal((1, 1, 0), (ev.BeerMilestones, ev.DrunkStarts, ev.SoberUps));
            Assert.True(stock.isDrunk);
            Assert.True(Find("Drunk Note").ActiveSelf);

            // The pause menu stops the clock: neither the drink nor the drunk spell moves on.
            Time.TimeScale = 0f;
            host.StepSeconds(60);
            Assert.True(stock.isDrunk && stock.isAnimationPlaying);
            Time.TimeScale = 1f;

            // Two frames went by with the click; the spell runs on game time from the fifth beer.
            host.StepSeconds(14.7);
            Assert.True(stock.isDrunk);
            Assert.False(stock.isAnimationPlaying);
            Assert.False(stock.drinkButton!.IsInteractable()); // the last beer is gone
            Assert.True(stock.smokeButton!.IsInteractable());
            // 14.7 and 0.4 seconds make 15.1, just past the 15 second spell, while the check
            // before it fell just short.
            host.StepSeconds(0.4);
            Assert.False(stock.isDrunk);
            Assert.Equal((1, 1, 1), (ev.BeerMilestones, ev.DrunkStarts, ev.SoberUps));
            Assert.False(Find("Drunk Note").ActiveSelf);
            Assert.Equal(5, _fx.Prefs.GetInt(PlayAnimatorAnimation.TotalBeerConsumedKey));
            Assert.Equal(0, _fx.Prefs.GetInt(PlayAnimatorAnimation.BeerCurrencyKey));
        }
    }

    [Fact]
    public void A_milestone_while_drunk_does_not_restart_the_spell()
    {
        // With a milestone of 1 every beer reaches it, and 100 seconds keep the first spell going
        // well past the second beer.
        var (host, stock) = Play(setup: s => { s.beerMilestone = 1; s.drunkDuration = 100f; });
        using (host)
        {
            var ev = new Events(stock);
            Drink(host);
            host.StepSeconds(PlayAnimatorAnimation.DrinkAnimationDuration);
            var timer = stock.drunkTimer;
            Drink(host);
            Assert.Equal((2, 1), (ev.BeerMilestones, ev.DrunkStarts));
            // The timer counts up. A restart would have dropped it to near zero, below the reading
            // taken before the second beer.
            Assert.True(stock.drunkTimer > timer);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Totals_start_over_after_a_milestone_only_when_asked(bool reset)
    {
        // Two beers and one cigarette each reach their milestone exactly once, so one run covers
        // both counters.
        var (host, stock) = Play(setup: s => { s.beerMilestone = 2; s.cigarettesMilestone = 1; s.resetCountAfterEvent = reset; });
        using (host)
        {
            var ev = new Events(stock);
            Drink(host);
            host.StepSeconds(PlayAnimatorAnimation.DrinkAnimationDuration);
            Drink(host);
            host.StepSeconds(PlayAnimatorAnimation.DrinkAnimationDuration);
            Smoke(host);
            Assert.Equal((1, 1), (ev.BeerMilestones, ev.CigaretteMilestones));
            Assert.Equal(0, ev.SoberUps);
            Assert.Equal(1, ev.DrunkStarts); // cigarettes never make the player drunk
            // With the reset on, the label, the total in memory and the stored total go back to 0
            // together; otherwise they keep the full count.
            Assert.Equal(reset ? "Выпито пива: 0" : "Выпито пива: 2", stock.totalBeerText!.Text);
            Assert.Equal(reset ? 0 : 1, stock.TotalCigarettesConsumed);
            Assert.Equal(reset ? 0 : 2, _fx.Prefs.GetInt(PlayAnimatorAnimation.TotalBeerConsumedKey));
        }
    }

    [Fact]
    public void A_milestone_of_zero_never_fires_and_breaks_nothing()
    {
        var (host, stock) = Play(setup: s => { s.beerMilestone = 0; s.cigarettesMilestone = 0; });
        using (host)
        {
            var ev = new Events(stock);
            Drink(host);
            host.StepSeconds(PlayAnimatorAnimation.DrinkAnimationDuration);
            Smoke(host);
            host.StepSeconds(PlayAnimatorAnimation.SmokeAnimationDuration);
            Assert.Equal((0, 0, 0), (ev.BeerMilestones, ev.CigaretteMilestones, ev.DrunkStarts));
            // Zero switches off the milestone only: the totals go on counting.
            Assert.Equal((1, 1), (stock.TotalBeerConsumed, stock.TotalCigarettesConsumed));
            Assert.Equal(0, host.Log.Count(LogLevel.Error));
        }
    }

    [Fact]
    public void Buying_after_the_last_beer_leaves_drink_off_until_the_next_finished_consumption()
    {
        // The milestone is switched off so that five beers in a row do not bring on the drunk
        // spell.
        var (host, stock) = Play(money: 1000, setup: s => s.beerMilestone = 0);
        using (host)
        {
            for (int i = 0; i < 5; i++)
            {
                Drink(host);
                host.StepSeconds(PlayAnimatorAnimation.DrinkAnimationDuration);
            }
            Assert.False(stock.drinkButton!.IsInteractable());
            Drink(host); // pressing a greyed button does nothing
            Assert.Equal(5, stock.TotalBeerConsumed);
            stock.AnimationDrink(); // and a direct call without stock only logs
            // Exactly one line shows that the click on the greyed button did not reach
            // AnimationDrink; only the direct call did.
            Assert.Equal(1, host.Log.Count(LogLevel.Info, "no beer left"));

            Click(host, FindButton("Open Stand"));
            Click(host, FindButton("Buy Beer"));
            Assert.Equal(1, stock.BeerCurrency);
            // A purchase raises the stock but does not refresh the buttons. They are worked out
            // again when a consumption ends, so smoking one cigarette turns drinking back on.
            Assert.False(stock.drinkButton.IsInteractable());
            Smoke(host);
            host.StepSeconds(PlayAnimatorAnimation.SmokeAnimationDuration);
            Assert.True(stock.drinkButton.IsInteractable());
        }
    }

    [Fact]
    public void The_hands_play_their_sounds_and_show_the_smoke_on_the_animation_events()
    {
        var (host, _) = Play();
        using (host)
        {
            var sounds = Find("Drink Hand").GetComponent<SoundAnimation>()!;
            Drink(host);
            Assert.True(Find("Bottle").ActiveSelf);
            host.StepSeconds(0.5);
            Assert.True(sounds.SoundsOpening!.IsPlaying);
            // This is 1.7 seconds into the animation, after the opening sound at about half a
            // second.
            host.StepSeconds(1.2);
            Assert.True(sounds.SoundsGulp!.IsPlaying);
            // One whole further duration is more than the rest of the animation needs, so the
            // bottle must be gone by then.
            host.StepSeconds(PlayAnimatorAnimation.DrinkAnimationDuration);
            Assert.False(Find("Bottle").ActiveSelf);

            var smoke = Find("Smoke Hand").GetComponent<SoundAnimation>()!;
            Smoke(host);
            host.StepSeconds(1.3);
            Assert.True(smoke.SoundsSmoke!.IsPlaying);
            Assert.True(smoke.Smoke!.ActiveSelf);
            // The smoke shows at 1.3 seconds and has to be off again by 2.8.
            host.StepSeconds(1.5);
            Assert.False(smoke.Smoke.ActiveSelf);
        }
    }

    [Fact]
    public void A_stock_label_pulses_and_comes_back_to_its_size_even_when_pulsed_twice()
    {
        var (host, stock) = Play(money: 1000);
        using (host)
        {
            var label = stock.beerText!;
            var rest = label.Transform.LocalScale;
            stock.AddBeer(1);
            host.Step(0.03);
            Assert.True(label.Transform.LocalScale.X > rest.X * 1.2f);
            // The second pulse starts while the label is still enlarged. If it took that size as
            // its resting size, the label would stay too big.
            stock.AddBeer(1);
            host.StepFrames(20);
            Assert.Equal(rest, label.Transform.LocalScale);
            // The five from the start plus one from each of the two calls.
            Assert.Equal(7, stock.BeerCurrency);
        }
    }

    [Fact]
    public void Clearing_the_counters_deletes_the_keys_and_greys_drink_and_smoke()
    {
        var (host, stock) = Play();
        using (host)
        {
            // One beer puts the total into preferences, so there is a stored key for the reset to
            // delete.
            Drink(host);
            host.StepSeconds(PlayAnimatorAnimation.DrinkAnimationDuration);
            stock.ResetSavedData();
            Assert.False(_fx.Prefs.HasKey(PlayAnimatorAnimation.TotalBeerConsumedKey));
            // The starting five are cleared as well, and with nothing in stock both buttons turn
            // off without waiting for a consumption.
            Assert.Equal((0, 0, 0, 0), (stock.BeerCurrency, stock.CigarettesCurrency, stock.TotalBeerConsumed, stock.TotalCigarettesConsumed));
            Assert.False(stock.drinkButton!.IsInteractable() || stock.smokeButton!.IsInteractable());
        }
    }

    [Fact]
    public void Debug_operations_start_and_end_the_spell_only_when_it_changes()
    {
        var (host, stock) = Play();
        using (host)
        {
            var ev = new Events(stock);
            // The player is sober here, so this raises no event. Of the two calls that follow,
            // only the first changes the state, which gives one start and no sobering up.
            stock.ForceSoberUp();
            stock.ForceDrunkEffect();
            stock.ForceDrunkEffect();
            Assert.Equal((1, 0), (ev.DrunkStarts, ev.SoberUps));
            stock.ForceSoberUp();
            Assert.Equal((1, 1), (ev.DrunkStarts, ev.SoberUps));
            Assert.False(stock.isDrunk);
        }
    }
}
