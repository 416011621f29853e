using System.Numerics;
using Backroads.Content.Prefabs;
using Backroads.Platform.Vehicles;

namespace Backroads.Tests.PlatformTests;

/// <summary>The cars on flat asphalt, in fixed steps of 0.02 s: the figures follow from mass, engine and geometry.</summary>
public class DrivingTests
{
    const float Kmh50 = 50 / 3.6f;
    const double Step = 0.02;

    static double RunUntil(DrivingFixture f, Func<bool> done, double limit = 60)
    {
        double t = 0;
        while (!done() && t < limit) { f.Host.Step(Step); t += Step; }
        return t;
    }

    [Theory]
    [InlineData(0)] // 900 kg, 47 kW, front-wheel drive
    [InlineData(3)] // 1850 kg, 75 kW, rear-wheel drive
    [InlineData(5)] // 3600 kg, 85 kW, all wheels
    public void Accelerates_to_50_kmh_no_faster_than_its_power_allows_and_brakes_to_a_stop_within_its_grip(int model)
    {
        using var f = DrivingFixture.Flat(model);
        var spec = CarPrefabs.Specs[model];
        f.Host.StepSeconds(1);

        f.Drive(throttle: 1);
        var t = RunUntil(f, () => f.Car.ForwardSpeed >= Kmh50);
        // Energy: the engine gives at most its maximum power, so ½·m·v² takes at least m·v²/(2·P).
        double powerBound = spec.Mass * Kmh50 * Kmh50 / (2 * spec.MaxPowerKw * 1000);
        // Grip: the driven wheels push with at most their share of the weight.
        double driven = spec.FrontDrive && spec.RearDrive ? 1 : 0.5;
        double gripBound = Kmh50 / (spec.Grip * 9.81 * driven);
        Assert.InRange(t, Math.Max(powerBound, gripBound), 2.6 * powerBound + 1);
        Assert.InRange(f.Position.X, -0.01f, 0.01f); // straight ahead

        f.Drive(brake: 1);
        var from = f.Position;
        RunUntil(f, () => f.Car.ForwardSpeed <= 0.05f);
        f.Host.StepSeconds(0.2); // still braking: a stop, not yet reverse
        Assert.Equal(1, f.Car.Powertrain.Gearbox.Gear);
        f.Drive();
        f.Host.StepSeconds(1);
        var stopped = f.Position;
        var distance = Vector3.Distance(from, stopped);
        // No tyre stops a car shorter than v²/(2·μ·g).
        double shortest = Kmh50 * Kmh50 / (2 * spec.Grip * 9.81);
        Assert.InRange(distance, shortest * 0.97, shortest * 1.5);
        // Once the body has stopped rocking on its springs, a car left alone on the flat stays where it is.
        var settled = f.Position;
        f.Host.StepSeconds(1);
        Assert.InRange(Vector3.Distance(settled, f.Position), 0, 0.02f);
    }

    [Fact]
    public void Braking_on_at_a_standstill_backs_the_car_up_and_throttle_takes_it_forward_again()
    {
        using var f = DrivingFixture.Flat(0);
        f.Host.StepSeconds(1);
        f.Drive(brake: 1);
        f.Host.StepSeconds(3);
        Assert.True(f.Car.Powertrain.Gearbox.InReverse);
        Assert.True(f.Car.ForwardSpeed < -2, $"reversing at {f.Car.ForwardSpeed} m/s");
        Assert.True(f.Position.Z < -2);

        f.Drive(throttle: 1); // first it brakes the reversing car, then drives it forward
        f.Host.StepSeconds(4);
        Assert.Equal(1, Math.Sign(f.Car.Powertrain.Gearbox.Gear));
        Assert.True(f.Car.ForwardSpeed > 2);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    public void Holds_still_on_a_15_percent_slope_with_the_handbrake_and_rolls_off_without_it(int model)
    {
        using var f = new DrivingFixture();
        f.Ground(-MathF.Atan(0.15f) * 180 / MathF.PI);
        f.Car = CarPrefabs.Create(model, new Vector3(0, 0.1f, 0));
        f.Drive(handbrake: 1);
        f.Host.StepSeconds(2);
        var held = f.Position;
        f.Host.StepSeconds(5);
        Assert.InRange(Vector3.Distance(held, f.Position), 0, 0.02f);

        f.Drive();
        f.Host.StepSeconds(3);
        Assert.True(Vector3.Distance(held, f.Position) > 1, "without the handbrake the car rolls down the slope");
    }

    [Theory]
    [InlineData(0, 0.6f)]
    [InlineData(2, 0.8f)]
    [InlineData(5, 0.6f)]
    public void At_walking_pace_turns_the_circle_its_steering_angle_and_wheelbase_give(int model, float steer)
    {
        using var f = DrivingFixture.Flat(model);
        f.Host.StepSeconds(1);
        f.Drive(throttle: 0.3f, steer: steer);
        float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
        for (int i = 0; i < 1500; i++)
        {
            f.Car.input.current.throttle = f.Car.ForwardSpeed > 3 ? 0 : 0.3f;
            f.Host.Step(Step);
            if (i < 300) continue;
            var p = f.Position;
            minX = Math.Min(minX, p.X); maxX = Math.Max(maxX, p.X); minZ = Math.Min(minZ, p.Z); maxZ = Math.Max(maxZ, p.Z);
        }
        float wheelbase = f.Car.Wheelbase, angle = f.Car.Steering.Angle * MathF.PI / 180;
        // The rear axle's centre circles at L / tan(δ); the body's centre sits half a wheelbase ahead of it.
        float rear = wheelbase / MathF.Tan(angle);
        float predicted = MathF.Sqrt(rear * rear + wheelbase * wheelbase / 4);
        float measured = (maxX - minX + maxZ - minZ) / 4;
        Assert.InRange(measured, predicted * 0.95f, predicted * 1.05f);
    }

    [Fact]
    public void Two_runs_with_the_same_inputs_end_in_the_same_place()
    {
        (Vector3, Quaternion) Run()
        {
            using var f = DrivingFixture.Flat(1);
            f.Host.StepSeconds(1);
            f.Drive(throttle: 1);
            f.Host.StepSeconds(3);
            f.Drive(throttle: 0.6f, steer: -0.8f);
            f.Host.StepSeconds(2);
            f.Drive(brake: 1, handbrake: 1, steer: 0.4f);
            f.Host.StepSeconds(2);
            return (f.Position, f.Car.Transform.Rotation);
        }
        var a = Run();
        var b = Run();
        Assert.Equal(a, b);
        Assert.True(a.Item1.Length() > 10);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    public void Dropped_on_its_wheels_it_settles_at_the_rest_height_of_its_springs(int model)
    {
        using var f = DrivingFixture.Flat(model, at: new Vector3(0, 0.4f, 0));
        var spec = CarPrefabs.Specs[model];
        f.Host.StepSeconds(0.1);
        Assert.False(f.Car.AllWheelsGrounded);
        f.Host.StepSeconds(4);
        Assert.True(f.Car.AllWheelsGrounded);
        // Each spring carries a quarter of the weight: it is compressed by m·g / (4·k).
        float sag = spec.Mass * 9.81f / 4 / spec.Spring;
        foreach (var w in f.Car.wheels) Assert.InRange(w.Compression, sag * 0.95f, sag * 1.05f);
        // The prefab mounts its wheels so that the rest height puts the body's origin on the ground.
        Assert.InRange(f.Position.Y, -0.005f, 0.005f);
        var settled = f.Position;
        f.Host.StepSeconds(1);
        Assert.InRange(Vector3.Distance(settled, f.Position), 0, 0.002f);
    }
}
