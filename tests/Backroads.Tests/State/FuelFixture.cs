using System.Numerics;
using Backroads.Content.Prefabs;
using Backroads.Engine.Core;
using Backroads.Engine.Hosting;
using Backroads.Engine.Physics;
using Backroads.Platform.Vehicles;
using Backroads.State;

namespace Backroads.Tests.State;

/// <summary>
/// A flat asphalt yard with the fuel station's lane at the origin (running along +Z), the progress record and one
/// of the game's cars, fitted as every car is. Money is set in memory; the car is driven by setting its pedals.
/// </summary>
sealed class FuelFixture : IDisposable
{
    public readonly HeadlessHost Host = new();
    public readonly SaveManager Save;
    public readonly FuelStationParts Station;
    public readonly VehicleController Car;
    public readonly FuelModule Tank;

    /// <summary>Where the car stands before it drives in: 20 m back down the lane.</summary>
    public static readonly Vector3 Approach = new(0, 0, -20);

    public FuelFixture(int money, Vector3? carAt = null, int model = 0)
    {
        var floor = new GameObject("Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>(c => c.Size = new Vector3(400, 1, 400));
        floor.AddComponent<GroundSurface>(g => g.surfaceName = "Asphalt");
        Save = new GameObject("SaveManager").AddComponent<SaveManager>();
        Station = FuelStationPrefabs.Build(Vector3.Zero, 0);
        Car = CarPrefabs.Create(model, carAt ?? Vector3.Zero);
        Tank = Car.GetComponent<FuelModuleWrapper>()!.module!;
        Host.Step();
        Save.money = money;
    }

    public VehicleEngine Engine => Car.Engine;
    public FuelStationUIManager Offer => Station.Offer;

    /// <summary>Someone at the wheel with these pedals.</summary>
    public void Drive(float throttle = 0, float brake = 0, float handbrake = 0)
    {
        Car.input.autoSetInput = false;
        Car.SetActive(true);
        Car.input.current = new VehicleInputs { throttle = throttle, brake = brake, handbrake = handbrake };
    }

    /// <summary>The car at the pump with <paramref name="litres"/> in the tank, someone at the wheel, for <paramref name="steps"/> steps.</summary>
    public void StandAtPump(float litres, int steps = 20, float throttle = 0)
    {
        Tank.amount = litres;
        Drive(throttle: throttle, handbrake: 1);
        Steps(steps);
    }

    /// <summary>Whole physics steps of 0.02 s, one to a frame.</summary>
    public void Steps(int n)
    {
        for (int i = 0; i < n; i++) Host.Step(0.02);
    }

    public void Dispose() => Host.Dispose();
}
