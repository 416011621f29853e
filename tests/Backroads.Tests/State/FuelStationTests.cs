using System.Numerics;
using Backroads.Content.Prefabs;
using Backroads.Engine.UI;
using Backroads.Platform.Vehicles;
using Backroads.State;

namespace Backroads.Tests.State;

public sealed class FuelModuleTests
{
    // The burn is power / 10 × (1 − efficiency) litres an hour; the multiplier of 3600 makes that litres a second.
    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    public void The_tank_burns_at_the_engines_rate_while_it_runs_and_nothing_while_it_is_off(int model)
    {
        using var f = new FuelFixture(0, FuelFixture.Approach, model);
        f.Tank.consumptionMultiplier = 3600;
        f.Drive(handbrake: 1);
        float perSecond = f.Engine.maxPower / 10f * (1 - f.Tank.efficiency);
        float before = f.Tank.amount;
        f.Steps(50);
        Assert.True(f.Engine.IsRunning);
        Assert.Equal(before - perSecond, f.Tank.amount, 3);
        Assert.Equal(f.Tank.amount / f.Tank.capacity, f.Car.GetComponent<FuelModuleWrapper>()!.module!.FuelPercentage, 5);

        f.Engine.StopEngine();
        f.Tank.fuelGaugeImage!.FillAmount = 0.123f;
        before = f.Tank.amount;
        f.Steps(50);
        Assert.False(f.Engine.IsRunning);
        Assert.Equal(before, f.Tank.amount);
        Assert.Equal(0.123f, f.Tank.fuelGaugeImage.FillAmount, 5); // not refreshed while the engine is off
    }

    [Fact]
    public void An_empty_tank_stops_the_engine_and_holds_it_off_until_there_is_fuel_again()
    {
        using var f = new FuelFixture(0, FuelFixture.Approach);
        int dry = 0;
        f.Tank.onOutOfFuel.AddListener(() => dry++);
        f.Tank.consumptionMultiplier = 3600;
        f.Tank.amount = 1;
        f.Drive(throttle: 1);
        f.Steps(100);
        Assert.Equal(0, f.Tank.amount);
        Assert.Equal(1, dry);
        // The pedal stays down the whole time: the starter never gets the engine going on an empty tank.
        for (int i = 0; i < 150; i++)
        {
            f.Steps(1);
            Assert.False(f.Engine.IsRunning);
        }
        Assert.Equal(1, dry);

        f.Tank.amount = 0.5f;
        f.Tank.consumptionMultiplier = 360;
        f.Steps(40);
        Assert.True(f.Engine.IsRunning);
        f.Steps(150);
        Assert.Equal(2, dry); // dry once more after some fuel was burned again
        Assert.False(f.Engine.IsRunning);
    }
}

public sealed class FuelStationTests
{
    static void Click(FuelFixture f, Button b) => EconomyFixture.Click(f.Host, b);

    [Fact]
    public void A_car_standing_at_the_pump_buys_fuel_once_and_the_tank_fills_in_three_seconds()
    {
        using var f = new FuelFixture(100);
        f.StandAtPump(10, 200, throttle: 1);
        Assert.True(f.Station.Station.IsOffering);
        Assert.False(f.Engine.IsRunning); // the offer holds the ignition off, pedal or not
        Assert.Equal(40, f.Offer.fuelSlider!.MaxValue, 4);

        f.Offer.fuelSlider.Value = 2.25f;
        Assert.Equal("Цена: $23", f.Offer.priceText!.Text);
        Click(f, f.Offer.purchaseButton!);
        Assert.Equal(77, f.Save.money);
        Assert.False(f.Offer.IsShown);

        // Half way through the fill the tank holds about half the litres bought; after 3 s all of them.
        f.Host.StepSeconds(1.5, 0.02);
        Assert.InRange(f.Tank.amount, 10 + 2.25f * 0.4f, 10 + 2.25f * 0.6f);
        f.Host.StepSeconds(1.6, 0.02);
        Assert.Equal(12.25f, f.Tank.amount, 2);

        // Still standing at the pump: no second offer, no second charge, and the engine is free.
        f.Steps(200);
        Assert.Equal(77, f.Save.money);
        Assert.False(f.Offer.IsShown);
        Assert.True(f.Engine.IsRunning);
    }

    [Theory]
    [InlineData(4, 10f, false)]  // too little money: no offer
    [InlineData(5, 10f, true)]   // just enough for half a litre
    [InlineData(500, 49.6f, false)] // a tank with less room than five roubles buy has nothing to sell
    public void The_offer_needs_five_roubles_and_room_in_the_tank(int money, float amount, bool offered)
    {
        using var f = new FuelFixture(money);
        f.StandAtPump(amount, 100, throttle: 1);
        Assert.Equal(offered, f.Offer.IsShown);
        Assert.Equal(!offered, f.Engine.IsRunning);
    }

    [Fact]
    public void Too_little_money_or_no_litres_keep_the_offer_open_and_take_nothing()
    {
        using var f = new FuelFixture(20);
        f.StandAtPump(10);
        Click(f, f.Offer.purchaseButton!);
        f.Offer.fuelSlider!.Value = 2.5f; // 25 roubles
        Click(f, f.Offer.purchaseButton!);
        Assert.True(f.Offer.IsShown);
        Assert.Equal(20, f.Save.money);
        Assert.Equal(10, f.Tank.amount, 2);
        Assert.Equal(1, f.Host.Log.Count(LogLevel.Info, "Выберите количество топлива для покупки."));
        Assert.Equal(1, f.Host.Log.Count(LogLevel.Info, "Недостаточно денег для покупки топлива!"));
    }

    // Empty tank, a purse too thin for what was asked, the ignition held off by the offer: the driver is never stuck.
    [Fact]
    public void An_empty_tank_and_a_thin_purse_end_with_the_player_driving_away_or_walking_off()
    {
        using (var f = new FuelFixture(7))
        {
            f.StandAtPump(0, 20, throttle: 1);
            f.Offer.fuelSlider!.Value = 5;
            Click(f, f.Offer.purchaseButton!);
            Assert.True(f.Offer.IsShown);
            // What the purse allows: 0.7 litres for 7 roubles, then off down the lane.
            f.Offer.fuelSlider.Value = 0.7f;
            Click(f, f.Offer.purchaseButton!);
            Assert.Equal(0, f.Save.money);
            f.Host.StepSeconds(3.2, 0.02);
            f.Drive(throttle: 1);
            f.Host.StepSeconds(4, 0.02);
            Assert.True(f.Car.Transform.Position.Z > FuelStationPrefabs.ZoneSize.Z / 2 + 3);
        }

        using (var f = new FuelFixture(7))
        {
            var changer = new GameObject("Changer").AddComponent<VehicleChanger>();
            var walker = new GameObject("Walker");
            changer.character = walker;
            f.Host.Step();
            changer.EnterVehicle(f.Car);
            f.Tank.amount = 0;
            f.Car.input.autoSetInput = false;
            f.Car.input.current = new VehicleInputs { throttle = 1, handbrake = 1 };
            f.Steps(20);
            Assert.True(f.Offer.IsShown);
            Click(f, f.Offer.declineButton!);
            Assert.False(f.Offer.IsShown);
            f.Steps(100);
            Assert.False(f.Offer.IsShown); // declined for this stay
            Assert.False(f.Engine.IsRunning); // nothing in the tank
            changer.ExitVehicle(f.Car);
            f.Steps(20);
            Assert.True(walker.ActiveSelf);
            Assert.False(f.Offer.IsShown);
            Assert.Equal(7, f.Save.money);
        }
    }

    [Fact]
    public void Leaving_the_zone_ends_the_stay_and_coming_back_offers_again()
    {
        using var f = new FuelFixture(100);
        f.StandAtPump(10);
        Click(f, f.Offer.declineButton!);
        f.Steps(20);
        Assert.False(f.Offer.IsShown);

        // Carried out of the zone and back, the way a drive out and back would.
        f.Car.rb!.IsKinematic = true;
        f.Car.rb.Position = new Vector3(0, 0.2f, -30);
        f.Steps(5);
        Assert.False(f.Station.Station.hasDeclinedOffer);
        f.Car.rb.Position = Vector3.Zero;
        f.Steps(5);
        Assert.True(f.Offer.IsShown);
        Assert.Equal(100, f.Save.money);
    }

    [Fact]
    public void A_car_left_standing_in_the_zone_gets_no_offer()
    {
        using var f = new FuelFixture(100);
        f.StandAtPump(10);
        Assert.True(f.Offer.IsShown);
        f.Car.SetActive(false);
        f.Steps(5);
        Assert.False(f.Offer.IsShown);
        f.Steps(60);
        Assert.False(f.Offer.IsShown);
    }

    [Fact]
    public void The_step_buttons_move_the_litres_by_five_within_the_room_in_the_tank()
    {
        using var f = new FuelFixture(100);
        f.StandAtPump(43);
        var more = EconomyFixture.FindButton("More Litres");
        Click(f, more);
        Assert.Equal(5, f.Offer.fuelSlider!.Value);
        Assert.Equal("Цена: $50", f.Offer.priceText!.Text);
        Click(f, more);
        Assert.Equal(f.Offer.fuelSlider.MaxValue, f.Offer.fuelSlider.Value); // 7 litres of room
        Click(f, EconomyFixture.FindButton("Fewer Litres"));
        Assert.Equal(f.Offer.fuelSlider.MaxValue - 5, f.Offer.fuelSlider.Value, 4);
    }

    [Theory]
    [InlineData(2.25f, 23)]
    [InlineData(0.3f, 3)]
    [InlineData(0.01f, 1)]
    [InlineData(40f, 400)]
    public void The_price_is_ten_roubles_a_litre_rounded_up(float litres, int price)
        => Assert.Equal(price, FuelStationUIManager.PriceOf(litres));
}
