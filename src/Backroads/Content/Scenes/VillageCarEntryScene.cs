using Backroads.Vehicles;
using Trekon;

namespace Backroads.Content.Scenes;

/// <summary>
/// The village with the player by the chosen car's driver's door, getting in as the scene starts: the door opening,
/// the body climbing in, then the view from the car with the driver at the wheel. For trying and for CI.
/// </summary>
public static class VillageCarEntryScene
{
    public const string SceneName = "VillageCarEntry";

    public static void Build(Scene scene)
    {
        MainSceneBuilder.Build(scene);
        new GameObject("Car Entry Showcase").AddComponent<CarEntryShowcase>();
    }

    sealed class CarEntryShowcase : Component
    {
        int _frame;

        protected override void Update()
        {
            // Frame 1: the cars are out; stand by the door. Frame 3: settled, get in.
            _frame++;
            var cars = FindObjectOfType<PlayerCars>();
            var player = FindObjectOfType<Player>();
            if (cars?.Chosen == null || player == null) return;
            if (_frame == 1)
            {
                foreach (var door in cars.Chosen.GetComponentsInChildren<CarDoorAnimationHandler>())
                {
                    if (door.IsRightDoor || door.AnimationStartPoint is not { } spot) continue;
                    player.SetPosition(spot.Position - spot.Forward * 0.4f + new System.Numerics.Vector3(0, 0.05f, 0));
                    var f = spot.Forward;
                    player.SetRotation(MathF.Atan2(f.X, f.Z) * (180f / MathF.PI));
                }
            }
            else if (_frame == 3) FindObjectOfType<EnterCar>()?.EnterVehicleButtonPressed();
        }
    }
}
