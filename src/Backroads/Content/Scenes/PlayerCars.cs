using System.Globalization;
using System.Numerics;
using Backroads.Content.World;
using Backroads.Platform.Vehicles;
using Backroads.State;

namespace Backroads.Content.Scenes;

/// <summary>
/// The player's cars in the village: every car the record has bought stands in the village, the chosen one parked
/// by the house in the place of the parked body, the others in a row down the road. The scene builds every car
/// of the stand switched off; the record (read when the scene starts) says which come out.
/// </summary>
public sealed class PlayerCars : Component
{
    /// <summary>Every drivable car, by car index.</summary>
    public VehicleController?[] cars = Array.Empty<VehicleController?>();
    /// <summary>The parked body the chosen car replaces.</summary>
    public GameObject? parkedBody;
    public Vector3 chosenAt;
    public float chosenYaw;
    public Vector3[] otherSpots = Array.Empty<Vector3>();
    public float otherYaw;

    /// <summary>The chosen car, once the scene has started.</summary>
    public VehicleController? Chosen { get; private set; }

    protected override void Start()
    {
        var save = SaveManager.instance;
        int chosen = save?.currentCar ?? 0;
        if (chosen < 0 || chosen >= cars.Length || cars[chosen] == null)
        {
            Log.Warning($"[PlayerCars] the chosen car {chosen.ToString(CultureInfo.InvariantCulture)} is no car of the stand: car 0 stands by the house");
            chosen = 0;
        }
        int spot = 0;
        for (int i = 0; i < cars.Length; i++)
        {
            var car = cars[i];
            if (car == null) continue;
            bool owned = i == chosen || (save?.carsUnlocked is { } unlocked && i < unlocked.Length && unlocked[i]);
            if (!owned) continue;
            if (i == chosen) Place(car, chosenAt, chosenYaw);
            else if (spot < otherSpots.Length) Place(car, otherSpots[spot++], otherYaw);
            else continue;
            car.GameObject.SetActive(true);
            // Parked cars stand with their engines off; the first press of the throttle starts one once it is driven.
            car.Engine.StopEngine();
        }
        Chosen = cars.Length > 0 ? cars[chosen] : null;
        if (Chosen != null) parkedBody?.SetActive(false);
    }

    static void Place(VehicleController car, Vector3 feet, float yaw)
    {
        var ground = Landscape.Height(feet.X, feet.Z);
        car.Transform.SetPositionAndRotation(new Vector3(feet.X, ground + 0.05f, feet.Z), QuaternionMath.Euler(0, yaw, 0));
    }
}
