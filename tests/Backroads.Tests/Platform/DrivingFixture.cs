/*
 * Gives driving tests a floor, a car and direct control of the car's inputs. Flat lays the floor
 * and then puts the car on it; a test that wants a slope calls Ground and sets Car itself. The
 * test steps Host after Drive and reads Position or Body, then disposes the fixture.
 */
using System.Numerics;
using Backroads.Content.Prefabs;
using Backroads.Engine.Core;
using Backroads.Engine.Hosting;
using Backroads.Engine.Physics;
using Backroads.Platform.Vehicles;

namespace Backroads.Tests.PlatformTests;

/// <summary>A host with a wide asphalt floor (optionally tilted) and one of the game's cars on it.</summary>
sealed class DrivingFixture : IDisposable
{
    public readonly HeadlessHost Host = new();
    /// <summary>
    /// Null until Flat or the test assigns it; Drive, Position and Body all need it.
    /// </summary>
    public VehicleController Car = null!;

    public static DrivingFixture Flat(int model = 0, Vector3? at = null, float yaw = 0)
    {
        var f = new DrivingFixture();
        f.Ground(0);
        f.Car = CarPrefabs.Create(model, at ?? Vector3.Zero, yaw);
        return f;
    }

    /// <summary>A floor at slope angle <paramref name="pitchDegrees"/> about x (rising toward −z for positive angles).</summary>
    public GameObject Ground(float pitchDegrees, string surface = "Asphalt")
    {
        var floor = new GameObject("Floor");
        floor.Transform.Rotation = QuaternionMath.Euler(pitchDegrees, 0, 0);
        // The half-metre offset is turned with the floor, so the top face passes through the
        // origin at any pitch.
        floor.Transform.Position = Vector3.Transform(new Vector3(0, -0.5f, 0), floor.Transform.Rotation);
        floor.AddComponent<BoxCollider>(c => c.Size = new Vector3(600, 1, 600));
        floor.AddComponent<GroundSurface>(g => g.surfaceName = surface);
        return floor;
    }

    public void Drive(float throttle = 0, float brake = 0, float steer = 0, float handbrake = 0)
    {
        // Turned off so that the car does not fill in its own inputs over the ones set below.
        Car.input.autoSetInput = false;
        Car.SetActive(true);
        // The inputs are replaced whole: Drive(brake: 1) after Drive(throttle: 1) also lets go of
        // the throttle.
        Car.input.current = new VehicleInputs { throttle = throttle, brake = brake, steer = steer, handbrake = handbrake };
    }

    public Vector3 Position => Car.Transform.Position;
    public Rigidbody Body => Car.rb!;

    public void Dispose() => Host.Dispose();
}
