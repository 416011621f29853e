/*
 * Plays the car choice of the menu scene, and the car shown later in the game scene, against saved
 * records. Menu optionally writes a save and then loads the menu; from there the tests click
 * Previous, Next, Buy and Play or call CarSelection directly. Results are read from the visible
 * child object, from SaveManager in memory and from the save file. Memory and file are compared
 * separately because they may differ, as they do right after the menu opens.
 */
using Backroads.Content.Prefabs;
using Backroads.Content.Scenes;
using Backroads.Engine.Core;
using Backroads.Engine.Hosting;
using Backroads.State;
using static Backroads.Tests.State.EconomyFixture;

namespace Backroads.Tests.State;

/// <summary>The car stand of the menu, played through its buttons.</summary>
public sealed class CarSelectionTests : IDisposable
{
    readonly EconomyFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Without money no save is written, and the other two arguments are then ignored. The save has
    /// to exist before the host loads the scene.
    /// </summary>
    HeadlessHost Menu(int? money = null, int currentCar = 0, bool[]? flags = null)
    {
        if (money != null) _fx.WriteSave(money.Value, currentCar, flags);
        return _fx.Host(MenuSceneBuilder.SceneName);
    }

    static CarSelection Selection => EngineObject.FindObjectOfType<CarSelection>()!;

    /// <summary>
    /// Children of the selection stand in car order, so the index of the active child is the car
    /// number. Assert.Single also fails if no car or more than one is visible.
    /// </summary>
    static int ShownCar()
    {
        var t = Selection.Transform;
        var shown = Enumerable.Range(0, t.ChildCount).Where(i => t.GetChild(i).GameObject.ActiveSelf).ToArray();
        Assert.Single(shown);
        return shown[0];
    }

    [Fact]
    public void The_menu_opens_on_the_first_car_whatever_was_saved_and_saves_nothing_until_a_step()
    {
        using var host = Menu(money: 100, currentCar: 3, flags: new[] { true, true, true, true, false });
        Assert.Equal(0, ShownCar());
        // Car 3 was saved, yet memory is already at 0 while the file still says 3; the file
        // changes with the first step.
        Assert.Equal(0, SaveManager.instance!.currentCar);
        Assert.Equal(3, _fx.ReadSave().currentCar);
        Assert.True(Selection.play!.GameObject.ActiveSelf && Selection.play.IsInteractable());
        Assert.False(Selection.buy!.GameObject.ActiveSelf);
        Assert.Equal(CarBodies.Count, Selection.CarCount);
        Assert.Equal(0, host.Log.Count(LogLevel.Error));
        Assert.Equal(0, host.Log.Count(LogLevel.Warning));
    }

    [Fact]
    public void Stepping_wraps_at_both_ends_and_saves_every_car_stepped_onto()
    {
        using var host = Menu();
        var last = CarBodies.Count - 1;
        Click(host, FindButton("Previous"));
        Assert.Equal(last, ShownCar());
        Assert.Equal(last, _fx.ReadSave().currentCar); // a coming-soon car is saved as well
        Click(host, FindButton("Next"));
        Assert.Equal(0, ShownCar());
        Click(host, FindButton("Next"));
        Assert.Equal(1, ShownCar());
        Assert.Equal(1, _fx.ReadSave().currentCar); // a locked one too

        // Not modular: two on from the next-to-last car lands on the first.
        Selection.ChangeCar(last - 2);
        Assert.Equal(last - 1, ShownCar());
        // From last - 1, two steps give last + 1, which is past the end and becomes 0.
        Selection.ChangeCar(2);
        Assert.Equal(0, ShownCar());
        // Below zero the result is the last car, however far the step went: -3 from 0 gives last,
        // where wrapping by remainder would give last - 2.
        Selection.ChangeCar(-3);
        Assert.Equal(last, ShownCar());
    }

    [Fact]
    public void A_locked_car_shows_its_price_and_can_be_bought_only_with_enough_money()
    {
        var price = CarBodies.Prices[1];
        using var host = Menu(money: price - 1);
        Click(host, FindButton("Next"));
        var s = Selection;
        Assert.False(s.play!.GameObject.ActiveSelf);
        Assert.True(s.buy!.GameObject.ActiveSelf);
        Assert.Equal(MoneyFormat.Format(price), s.priceText!.Text);
        Assert.False(s.buy.IsInteractable());
        Click(host, s.buy); // greyed: nothing happens
        // A direct call bypasses the greyed button, so BuyCar has to check the money itself.
        s.BuyCar();         // nor when called directly
        Assert.Equal(price - 1, SaveManager.instance!.money);
        Assert.False(SaveManager.instance.IsUnlocked(1));

        SaveManager.instance.money = price;
        // The money was changed without telling the selection; one frame is enough for it to
        // notice.
        host.Step();
        Assert.True(s.buy.IsInteractable()); // pressable on the frame the money suffices
        Click(host, s.buy);
        Assert.True(s.play.GameObject.ActiveSelf && s.play.IsInteractable());
        Assert.False(s.buy.GameObject.ActiveSelf);
        var saved = _fx.ReadSave();
        Assert.Equal((0, 1), (saved.money, saved.currentCar));
        Assert.Equal(new[] { true, true, false, false, false }, saved.carsUnlocked);

        // A bought car is never sold twice.
        SaveManager.instance.money = 5000;
        s.BuyCar();
        Assert.Equal(5000, SaveManager.instance.money);
    }

    [Fact]
    public void A_coming_soon_car_can_be_neither_bought_nor_played()
    {
        using var host = Menu(money: 100000);
        Click(host, FindButton("Previous"));
        var s = Selection;
        Assert.True(s.IsComingSoon(CarBodies.Count - 1));
        Assert.True(s.comingSoonOverlay!.ActiveSelf);
        // Play stays visible but greyed here, unlike for a locked car, where Buy takes its place.
        Assert.True(s.play!.GameObject.ActiveSelf);
        Assert.False(s.play.IsInteractable());
        Assert.False(s.buy!.GameObject.ActiveSelf);
        s.BuyCar();
        Click(host, s.play);
        Assert.Equal(MenuSceneBuilder.SceneName, SceneManager.GetActiveScene().Name);
        Assert.Equal(100000, SaveManager.instance!.money);
        Assert.False(SaveManager.instance.IsUnlocked(CarBodies.Count - 1));
        Click(host, FindButton("Next"));
        Assert.False(s.comingSoonOverlay.ActiveSelf);
    }

    [Fact]
    public void Coming_soon_list_may_be_missing_or_short()
    {
        using var host = Menu();
        var s = Selection;
        s.notSelectable = null;
        Assert.False(s.IsComingSoon(4));
        // Two entries cover cars 0 and 1 only; indexes outside the list, above or below, count as
        // selectable instead of throwing.
        s.notSelectable = new[] { false, true };
        Assert.True(s.IsComingSoon(1));
        Assert.False(s.IsComingSoon(4));
        Assert.False(s.IsComingSoon(-1));
    }

    [Fact]
    public void An_old_record_with_fewer_flags_than_cars_counts_the_rest_as_locked_and_grows_when_one_is_bought()
    {
        using var host = Menu(money: 10000, flags: new[] { true, true, false });
        var s = Selection;
        Selection.ChangeCar(3);
        Assert.True(s.buy!.GameObject.ActiveSelf);
        Click(host, s.buy);
        // The list grows just far enough to hold car 3, to four flags.
        Assert.Equal(new[] { true, true, false, true }, _fx.ReadSave().carsUnlocked);
        Assert.Equal(10000 - CarBodies.Prices[3], SaveManager.instance!.money);
        Assert.Equal(0, host.Log.Count(LogLevel.Error));
    }

    [Fact]
    public void A_cars_stand_lights_come_on_half_a_second_after_it_shows_and_never_for_a_skipped_car()
    {
        using var host = Menu();
        var fx = Selection.carEffectObjects!;
        host.StepSeconds(0.6);
        Assert.True(fx[0]!.ActiveSelf);
        Click(host, FindButton("Next"));
        Assert.False(fx[0]!.ActiveSelf);
        host.StepSeconds(0.2);
        Click(host, FindButton("Next"));
        // Car 1 was shown about 0.6 seconds ago and would be lit by now if leaving it had not
        // cancelled its delay. Car 2 has had only 0.4 of its half second.
        host.StepSeconds(0.4);
        Assert.False(fx[1]!.ActiveSelf);
        Assert.False(fx[2]!.ActiveSelf);
        host.StepSeconds(0.15);
        Assert.True(fx[2]!.ActiveSelf);
        Assert.Single(fx, f => f!.ActiveSelf);
    }

    [Theory]
    [InlineData(2, 2)]
    [InlineData(7, -1)]
    [InlineData(-1, -1)]
    public void The_game_scene_shows_the_saved_car_and_warns_of_an_index_it_lacks(int saved, int shown)
    {
        _fx.WriteSave(0, saved);
        using var host = _fx.Host(EconomyScene);
        var model = EngineObject.FindObjectOfType<CarModel>()!;
        // For an index without a car, no body may be active: that gives the expected -1, while 99
        // makes the check fail. Otherwise the active body has to stand at the saved index.
        Assert.Equal(shown, shown < 0 ? (model.ActiveBody == null ? -1 : 99) : Array.IndexOf(model.carModels, model.ActiveBody));
        Assert.Equal(shown < 0 ? 1 : 0, host.Log.Count(LogLevel.Warning, $"Car index is out of range: {saved}"));
    }
}
