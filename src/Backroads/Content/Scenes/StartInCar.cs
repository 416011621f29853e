using System.Globalization;
using Backroads.Content.Prefabs;
using Backroads.Platform.Vehicles;
using Backroads.State;
using Backroads.Vehicles;

namespace Backroads.Content.Scenes;

/// <summary>
/// Puts the player in the chosen car at the first frame: the parked body gives way to the drivable car of the same
/// model standing on the road, the vehicle changer seats the player, and the chase camera follows the car.
/// </summary>
public sealed class StartInCar : Component
{
    public CarModel? parked;
    public VehicleChanger? changer;
    public PerfectCarCamera? chaseCamera;
    /// <summary>Where the car starts (its origin on the ground) and which way it faces, degrees about up.</summary>
    public System.Numerics.Vector3 startAt;
    public float startYaw;

    public VehicleController? Car { get; private set; }

    protected override void Start()
    {
        if (parked == null || changer == null || chaseCamera == null)
        {
            Log.Error("[StartInCar] the parked car, the changer and the chase camera must be set");
            return;
        }
        int model = SaveManager.instance?.currentCar ?? 0;
        if (model < 0 || model >= CarBodies.Count)
        {
            Log.Warning($"[StartInCar] the chosen car {model.ToString(CultureInfo.InvariantCulture)} is no car of the stand: driving car 0");
            model = 0;
        }
        Car = CarPrefabs.Create(model, startAt + new System.Numerics.Vector3(0, 0.05f, 0), startYaw);
        // Its cabin and the figure at the wheel, shown from the start: the changer found its figures before this car was made.
        var cabin = CarDoorsPrefab.Fit(Car, model);
        cabin.Driver.SetActive(true);
        // The chosen car is the one driven: its parked body goes.
        parked.GameObject.SetActive(false);
        changer.EnterVehicle(Car);
        // Started at the wheel as if it had got in: its road guidance is on.
        var nav = Car.GetComponent<Backroads.Platform.Navigation.NavigationPlayer>() ?? Car.AddComponent<Backroads.Platform.Navigation.NavigationPlayer>();
        nav.SwitchOn();
        chaseCamera.target = Car.Transform;
        chaseCamera.initialYawAngle = startYaw;
        chaseCamera.GameObject.SetActive(true);
    }
}
