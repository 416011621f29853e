using Backroads.Content.Prefabs;
using Backroads.Content.World;
using Backroads.Platform.Vehicles;
using Backroads.State;
using Backroads.Vehicles;

namespace Backroads.Content.Scenes;

/// <summary>
/// The village with the player in the chosen car at the fuel station's pump, under the chase camera, the offer
/// up with ten litres picked and the tank a quarter full. A quick way to try the offer by hand and to see it in
/// CI's screenshots. The purse is topped up to <see cref="PurseForTrying"/> in memory, so the offer shows on a
/// fresh profile too.
/// </summary>
public static class VillageFuelScene
{
    public const string SceneName = "VillageFuel";
    public const int PurseForTrying = 200;
    public const float LitresPicked = 10;

    public static void Build(Scene scene)
    {
        MainSceneBuilder.Build(scene);
        var start = DrivePrefabs.StartInChosenCar(FuelStationSite.Lane, FuelStationSite.Yaw);
        new GameObject("Fuel Showcase").AddComponent<FuelShowcase>().start = start;
    }

    sealed class FuelShowcase : Component
    {
        public StartInCar? start;

        protected override void Start()
        {
            if (SaveManager.instance is { } save && save.money < PurseForTrying) save.money = PurseForTrying;
            StartCoroutine(SetUp());
        }

        System.Collections.IEnumerator SetUp()
        {
            yield return new WaitUntil(() => start?.Car != null);
            if (start!.Car!.GetComponent<FuelModuleWrapper>()?.module is { } tank) tank.amount = tank.capacity / 4;
            var offer = FindObjectOfType<FuelStationUIManager>();
            if (offer?.fuelSlider == null) yield break;
            yield return new WaitUntil(() => offer.IsShown);
            offer.fuelSlider.Value = LitresPicked;
        }
    }
}
