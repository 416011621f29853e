/*
 * Runs the whole purchase path through three headless hosts, one after another on the same
 * EconomyFixture, whose data folder and Prefs outlive a single host. The first host earns money,
 * buys the second car and plays; the second starts straight in the game scene; the third returns
 * to the menu. Whatever the later hosts know about the car and the money must therefore come from
 * what was stored, so their order matters.
 */
using Backroads.Content.Prefabs;
using Backroads.Content.Scenes;
using Backroads.Engine.Core;
using Backroads.State;
using static Backroads.Tests.State.EconomyFixture;

namespace Backroads.Tests.State;

/// <summary>A fresh profile goes from the menu into the game with a bought car, and still has it after a restart.</summary>
public sealed class MenuPlayTests : IDisposable
{
    readonly EconomyFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Gives the index of the car on show, comparable with SaveManager.currentCar, from whichever
    /// object the scene has: PlayerCars with a chosen car first, otherwise the active body of
    /// CarModel. Array.IndexOf yields -1 for a body outside the list, which fails the comparison
    /// with 1.
    /// </summary>
    static int ShownBody()
    {
        // In the village the chosen car stands drivable where the parked body was.
        if (EngineObject.FindObjectOfType<Backroads.Content.Scenes.PlayerCars>() is { Chosen: { } chosen } cars) return Array.IndexOf(cars.cars, chosen);
        var model = EngineObject.FindObjectOfType<CarModel>();
        Assert.NotNull(model);
        return Array.IndexOf(model!.carModels, model.ActiveBody);
    }

    [Fact]
    public void Buy_a_car_in_the_menu_play_and_drive_it_and_keep_it_after_a_restart()
    {
        using (var host = _fx.Host(MenuSceneBuilder.SceneName))
        {
            Assert.Equal("0Rub", Find("Money Text").GetComponent<Engine.UI.Label>()!.Text);
            // Two presses raise the balance from 0 to 2000, which has to cover CarBodies.Prices[1]
            // or the purchase below cannot go through.
            Click(host, FindButton("Gift"));
            Click(host, FindButton("Gift"));
            Assert.Equal("2000Rub", Find("Money Text").GetComponent<Engine.UI.Label>()!.Text);
            Click(host, FindButton("Next"));
            Assert.False(FindButton("Play").GameObject.ActiveSelf);
            Click(host, FindButton("Buy"));
            Click(host, FindButton("Play"));
            Assert.True(StepUntilScene(host, MenuSceneBuilder.GameSceneName));
            Assert.Equal(MenuSceneBuilder.GameSceneName, SceneManager.GetActiveScene().Name);
            Assert.Equal(1, ShownBody());
            // The record came along from the menu: one object, the same values.
            Assert.Single(EngineObject.FindObjectsOfType<SaveManager>());
            Assert.Equal(2000 - CarBodies.Prices[1], SaveManager.instance!.money);
            Assert.Equal(MoneyFormat.Format(2000 - CarBodies.Prices[1]), Find("Money Text").GetComponent<Engine.UI.Label>()!.Text);
            Assert.Equal(0, host.Log.Count(LogLevel.Error));
        }

        using (var host = _fx.Host(MenuSceneBuilder.GameSceneName))
        {
            Assert.Equal(1, ShownBody());
            var save = SaveManager.instance!;
            Assert.Equal((1, 2000 - CarBodies.Prices[1]), (save.currentCar, save.money));
            Assert.True(save.IsUnlocked(1));
        }

        using (var host = _fx.Host(MenuSceneBuilder.SceneName))
        {
            Click(host, FindButton("Next"));
            Assert.True(FindButton("Play").GameObject.ActiveSelf); // bought for good
            Assert.False(FindButton("Buy").GameObject.ActiveSelf);
        }
    }
}
