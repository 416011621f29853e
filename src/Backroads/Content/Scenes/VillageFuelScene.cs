using System.Numerics;
using Backroads.Content.Prefabs;
using Backroads.Content.World;
using Backroads.Platform.Vehicles;
using Backroads.State;
using Trekon;

namespace Backroads.Content.Scenes;

/// <summary>
/// The village with a car standing at the fuel station's pump, held there by the offer, and the player a few
/// steps off looking at it. A quick way to see and try the offer by hand and in CI's screenshots. The purse is
/// topped up to <see cref="PurseForTrying"/> in memory, so the offer shows on a fresh profile too.
/// </summary>
public static class VillageFuelScene
{
    public const string SceneName = "VillageFuel";
    public const int PurseForTrying = 200;

    public static void Build(Scene scene)
    {
        MainSceneBuilder.Build(scene);
        var car = CarPrefabs.Create(0, FuelStationSite.Lane + new Vector3(0, 0.05f, 0), FuelStationSite.Yaw);
        car.GameObject.Name = "Station Car";
        new GameObject("Fuel Showcase").AddComponent<FuelShowcase>().car = car;
    }

    sealed class FuelShowcase : Component
    {
        public VehicleController? car;

        System.Collections.IEnumerator PickLitres(float litres)
        {
            var offer = FindObjectOfType<FuelStationUIManager>();
            if (offer?.fuelSlider == null) yield break;
            yield return new WaitUntil(() => offer.IsShown);
            offer.fuelSlider.Value = litres;
        }

        protected override void Start()
        {
            if (SaveManager.instance is { } save && save.money < PurseForTrying) save.money = PurseForTrying;
            if (car == null) return;
            // Someone sits at the wheel: the offer is for a driven car. The tank shows a quarter.
            car.input.autoSetInput = false;
            car.SetActive(true);
            car.input.current.handbrake = 1;
            if (car.GetComponent<FuelModuleWrapper>()?.module is { } tank) tank.amount = tank.capacity / 4;
            // Ten litres picked on the slider once the offer is up.
            StartCoroutine(PickLitres(10));
            var player = FindObjectOfType<Player>();
            if (player == null) return;
            var t = car.Transform;
            var at = t.TransformPoint(new Vector3(-4.5f, 0, 3.5f));
            at.Y = Landscape.Height(at.X, at.Z) + 0.05f;
            player.SetPosition(at);
            var look = t.TransformPoint(new Vector3(1.5f, 0, 0)) - at;
            player.SetRotation(MathF.Atan2(look.X, look.Z) * (180f / MathF.PI));
        }
    }
}
