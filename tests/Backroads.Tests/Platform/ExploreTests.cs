/*
 * Drives six car models in turn on flat ground from rest to 50 km/h and back to a stop, and writes
 * the figures to the test output. Nothing is asserted, so only an exception can fail it.
 */
using System.Numerics;
using Backroads.Platform.Vehicles;
using Xunit.Abstractions;

namespace Backroads.Tests.PlatformTests;

public class ExploreTests(ITestOutputHelper o)
{
    [Fact]
    public void Explore()
    {
        for (int m = 0; m < 6; m++)
        {
            using var f = DrivingFixture.Flat(m);
            f.Host.StepSeconds(2);
            var w = f.Car.wheels[0];
            o.WriteLine($"model {m} rest y={f.Position.Y:0.000} comp={w.Compression:0.000} grounded={f.Car.AllWheelsGrounded}");
            f.Drive(throttle: 1);
            double t = 0;
            // The 40 s cap ends the loop for a car that doesn't get to 50 / 3.6 ≈ 13.9 m/s.
            while (f.Car.ForwardSpeed < 50 / 3.6f && t < 40) { f.Host.Step(0.02); t += 0.02; }
            o.WriteLine($"  0-50 {t:0.00}s gear {f.Car.Powertrain.Gearbox.Gear} rpm {f.Car.Engine.Rpm:0} x={f.Position.X:0.00} yaw={f.Car.Transform.EulerAngles.Y:0.0}");
            f.Drive(brake: 1);
            var p0 = f.Position; t = 0;
            while (f.Car.ForwardSpeed > 0.05f && t < 20) { f.Host.Step(0.02); t += 0.02; }
            o.WriteLine($"  stop {t:0.00}s dist {(f.Position - p0).Length():0.00} gear {f.Car.Powertrain.Gearbox.Gear}");
        }
    }
}
