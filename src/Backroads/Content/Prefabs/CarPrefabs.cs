using System.Numerics;
using Backroads.Engine.Core;
using Backroads.Engine.Physics;
using Backroads.Platform.Vehicles;

namespace Backroads.Content.Prefabs;

/// <summary>How one car model drives: its mass, engine, gearbox and handling.</summary>
public sealed record CarSpec(
    CarType Type, float Mass, float MaxPowerKw, float MaxTorque, float IdleRpm, float MaxRpm, float[] Gears, float FinalDrive,
    bool FrontDrive, bool RearDrive, float MaxSteerAngle, float Spring, float Damper, float SuspensionTravel, float Grip,
    float DragCoefficient, float FrontalArea);

/// <summary>
/// The drivable cars: each body of <see cref="CarBodies"/> on a rigid body with four ray-cast wheels, its engine
/// and handling from <see cref="Specs"/>. A car built here is parked (inactive) until the game makes it active.
/// </summary>
public static class CarPrefabs
{
    public const string VehicleTag = "Vehicle";

    /// <summary>Per body index: saloon, off-roader, van, pickup, limousine, army truck.</summary>
    public static readonly CarSpec[] Specs =
    {
        // A light front-wheel-drive hatch: 900 kg, 47 kW.
        new(CarType.vaz2108, 900, 47, 96, 800, 6000, new[] { 3.64f, 1.95f, 1.36f, 0.94f, 0.78f }, 3.9f, true, false, 34, 24000, 2400, 0.18f, 1.0f, 0.38f, 1.9f),
        // A four-wheel-drive off-roader: 1650 kg, 55 kW, short gearing.
        new(CarType.uaz, 1650, 55, 170, 700, 4500, new[] { 4.12f, 2.64f, 1.58f, 1.0f }, 5.1f, true, true, 32, 38000, 4200, 0.26f, 0.95f, 0.55f, 2.6f),
        // The van: 1850 kg, 66 kW, four-wheel drive.
        new(CarType.buhanka, 1850, 66, 170, 700, 4500, new[] { 4.12f, 2.64f, 1.58f, 1.0f }, 5.1f, true, true, 30, 42000, 4600, 0.24f, 0.9f, 0.6f, 3.2f),
        // The light truck: 1850 kg, 75 kW, rear-wheel drive.
        new(CarType.bichok, 1850, 75, 220, 750, 4800, new[] { 4.05f, 2.34f, 1.39f, 1.0f, 0.85f }, 4.6f, false, true, 32, 42000, 4400, 0.22f, 0.95f, 0.5f, 3.0f),
        // The long black saloon: 1500 kg, 100 kW, rear-wheel drive.
        new(CarType.gaz69, 1500, 100, 200, 750, 5500, new[] { 3.5f, 2.26f, 1.45f, 1.0f }, 3.9f, false, true, 32, 32000, 3400, 0.18f, 1.0f, 0.35f, 2.2f),
        // The army truck: 3600 kg, 85 kW, all wheels driven, slow and sure.
        new(CarType.gaz66, 3600, 85, 284, 600, 3200, new[] { 6.55f, 3.09f, 1.71f, 1.0f }, 6.83f, true, true, 30, 80000, 9000, 0.3f, 0.9f, 0.8f, 4.5f),
    };

    /// <summary>Builds car <paramref name="model"/> (a body index) standing on its wheels with its origin at <paramref name="position"/>.</summary>
    public static VehicleController Create(int model, Vector3 position, float yawDegrees = 0, Transform? parent = null)
    {
        var spec = Specs[model];
        var shape = CarBodies.ShapeOf(model);
        var root = CarBodies.Build(model, parent);
        root.Tag = VehicleTag;
        root.Transform.SetPositionAndRotation(position, QuaternionMath.Euler(0, yawDegrees, 0));

        // The body's block, from just above the wheels' bottoms to the roof, the centre of mass low in it.
        float bottom = shape.Clearance, top = shape.Clearance + shape.BodyHeight + shape.CabinHeight;
        var hull = new GameObject("Hull") { Tag = VehicleTag };
        hull.Transform.SetParent(root.Transform, false);
        hull.Transform.LocalPosition = new Vector3(0, (bottom + top) / 2, 0);
        hull.AddComponent<BoxCollider>(c => c.Size = new Vector3(shape.Width, top - bottom, shape.Length));

        var rb = root.AddComponent<Rigidbody>(b =>
        {
            b.Mass = spec.Mass;
            b.AngularDrag = 0.5f;
            b.CenterOfMass = new Vector3(0, shape.Clearance + shape.BodyHeight * 0.3f, 0);
        });

        // The wheels' mounts sit where the spring holds the body at its rest height over the tyres drawn.
        float sag = spec.Mass * 9.81f / 4 / spec.Spring;
        var axle = CarBodies.AxleOffset(shape);
        var track = CarBodies.Track(shape);
        var wheels = new List<WheelController>(4);
        int n = 0;
        foreach (var z in new[] { axle, -axle })
            foreach (var side in new[] { -1f, 1f })
            {
                bool front = z > 0;
                var mount = new GameObject($"Wheel Mount {n}");
                mount.Transform.SetParent(root.Transform, false);
                mount.Transform.LocalPosition = new Vector3(side * track, shape.WheelRadius + spec.SuspensionTravel - sag, z);
                var w = mount.AddComponent<WheelController>(c =>
                {
                    c.radius = shape.WheelRadius;
                    c.suspensionDistance = spec.SuspensionTravel;
                    c.spring = spec.Spring;
                    c.damper = spec.Damper;
                    c.forwardGrip = spec.Grip;
                    c.sidewaysGrip = spec.Grip;
                    c.steer = front;
                    c.power = front ? spec.FrontDrive : spec.RearDrive;
                    c.handbrake = !front;
                    c.wheelModel = root.Transform.Find($"Wheel {n}");
                });
                wheels.Add(w);
                n++;
            }

        var car = root.AddComponent<VehicleController>(v =>
        {
            v.rb = rb;
            v.wheels = wheels;
            v.carType = spec.Type;
            var e = v.powertrain.engine;
            e.maxPower = spec.MaxPowerKw;
            e.maxTorque = spec.MaxTorque;
            e.idleRpm = spec.IdleRpm;
            e.maxRpm = spec.MaxRpm;
            v.powertrain.gearbox.gearRatios = (float[])spec.Gears.Clone();
            v.powertrain.gearbox.finalDrive = spec.FinalDrive;
            v.powertrain.differential.type = spec.FrontDrive && spec.RearDrive ? DifferentialType.Locked : DifferentialType.Open;
            v.steering.maxSteerAngle = spec.MaxSteerAngle;
            v.brakes.brakeForce = spec.Mass * 9.81f * 0.5f;
            v.brakes.handbrakeForce = spec.Mass * 9.81f * 0.6f;
            v.airDrag.dragCoefficient = spec.DragCoefficient;
            v.airDrag.frontalArea = spec.FrontalArea;
            v.antiRoll.front = spec.Spring * 0.25f;
            v.antiRoll.rear = spec.Spring * 0.15f;
        });
        CarFittingsPrefab.Fit(car);
        return car;
    }
}
