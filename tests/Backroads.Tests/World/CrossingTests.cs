using System.Numerics;
using Backroads.Content.Prefabs;
using Backroads.Content.Scenes;
using Backroads.Content.World;
using Backroads.Engine.Core;
using Backroads.Engine.Input;
using Backroads.Platform.Vehicles;
using Backroads.Tests.Content;
using Backroads.World.Ferry;
using Backroads.World.Props;

namespace Backroads.Tests.WorldTests;

/// <summary>The barrier and the ferry in the village's scene, worked from a car the vehicle package drives.</summary>
public class CrossingTests
{
    /// <summary>Heading down the south road: its direction there.</summary>
    static readonly float SouthYaw = MathF.Atan2(CrossingPrefabs.RoadX(-90) - CrossingPrefabs.RoadX(-40), -50f) * Mathf.Rad2Deg;

    sealed class Driver : IDisposable
    {
        public readonly MainSceneFixture F;
        public readonly VehicleController Car;

        public Driver(float startZ)
        {
            F = new MainSceneFixture();
            var at = new Vector3(CrossingPrefabs.RoadX(startZ), Landscape.Height(CrossingPrefabs.RoadX(startZ), startZ) + 0.3f, startZ);
            Car = CarPrefabs.Create(0, at, SouthYaw);
            var changer = EngineObject.FindObjectOfType<VehicleChanger>()!;
            F.Host.Step();
            // Seated by the vehicle package's changer, as the game's own start in a car does.
            changer.EnterVehicle(Car);
            F.Host.StepSeconds(0.5);
            Assert.True(Car.IsActive);
        }

        public float Z => Car.Transform.Position.Z;

        /// <summary>Drives south slowly (W held while under 10 km/h) until the car's centre passes <paramref name="z"/>, then brakes to a stop.</summary>
        public void DriveTo(float z, float maxSeconds = 20)
        {
            var keys = F.Host.Keyboard;
            for (float t = 0; t < maxSeconds && Z > z; t += 0.02f)
            {
                if (Car.SpeedKmh < 10) keys.Press(KeyCode.W);
                else keys.Release(KeyCode.W);
                F.Host.Step(0.02);
            }
            keys.Release(KeyCode.W);
            Stop();
        }

        public void Stop(float seconds = 1.5f) => F.Hold(seconds, KeyCode.S, KeyCode.Space);

        public void Press() => F.Tap(KeyCode.B);

        public void Dispose() => F.Dispose();
    }

    [Fact]
    public void The_barrier_opens_for_the_car_and_closes_after_it()
    {
        using var d = new Driver(-38);
        var barrier = EngineObject.FindObjectOfType<BarrierInteractable>()!;
        var boom = barrier.rotateTarget!;
        var closed = boom.LocalRotation;
        d.DriveTo(MainSceneBuilder.BarrierZ + 2.3f);
        Assert.True(d.Z < -40f, $"the car is at {d.Z}");
        Assert.False(barrier.IsOpen());
        Assert.True(d.Z > MainSceneBuilder.BarrierZ + 1.5f, $"stopped at {d.Z}");

        var finder = EngineObject.FindObjectOfType<Backroads.World.Interaction.VehicleInteract>(includeInactive: true)!;
        Assert.True(finder.IsActiveAndEnabled);
        Assert.True(Vector3.Distance(finder.Transform.Position, barrier.Transform.Position) < 4f,
            $"finder at {finder.Transform.Position}, post at {barrier.Transform.Position}, car at {d.Car.Transform.Position}");
        d.Press();
        d.F.Host.StepSeconds(barrier.duration + 0.2);
        Assert.True(barrier.IsOpen());
        // Lifted: the boom's far end points up.
        Assert.True(Vector3.Transform(Vector3.UnitZ, boom.Rotation).Y > 0.95f);

        d.DriveTo(MainSceneBuilder.BarrierZ - 2.8f);
        Assert.True(d.Z < MainSceneBuilder.BarrierZ - 2f, $"the car stopped at {d.Z}");
        d.Press();
        d.F.Host.StepSeconds(barrier.duration + 0.2);
        Assert.False(barrier.IsOpen());
        Assert.True(Quaternion.Dot(closed, boom.LocalRotation) > 0.9999f);
    }

    [Fact]
    public void The_ferry_carries_the_car_across_and_back_and_a_second_press_mid_crossing_changes_nothing()
    {
        using var d = new Driver(MainSceneBuilder.BarrierZ - 3);
        var ferry = EngineObject.FindObjectOfType<ParomInteractable>()!;
        var north = ferry.pointA!.Position;
        var south = ferry.pointB!.Position;
        d.DriveTo(north.Z - 0.3f);
        Assert.True(d.Z < north.Z + 1f, $"the car is at {d.Car.Transform.Position}, the deck at {north}");
        Vector3 OnDeck() => Vector3.Transform(d.Car.Transform.Position - ferry.Transform.Position, Quaternion.Inverse(ferry.Transform.Rotation));
        Assert.InRange(OnDeck().Z, -CrossingPrefabs.DeckLength / 2 + 1.5f, CrossingPrefabs.DeckLength / 2 - 1.5f);

        d.Press();
        Assert.True(ferry.IsCrossing);
        d.F.Host.StepSeconds(2);
        var mid = ferry.Transform.Position;
        Assert.True(Landscape.IsInRiver(mid.X, mid.Z));
        d.Press(); // ignored: the same crossing goes on
        d.F.Host.StepSeconds(Vector3.Distance(north, south) / ferry.moveSpeed);
        Assert.False(ferry.IsCrossing);
        Assert.Equal(1, ferry.Crossings);
        Assert.False(ferry.isAtPointA);
        Assert.True(Vector3.Distance(ferry.Transform.Position, south) < 0.05f);
        var onDeck = OnDeck();
        Assert.InRange(onDeck.Z, -CrossingPrefabs.DeckLength / 2 + 1f, CrossingPrefabs.DeckLength / 2 - 1f);
        Assert.InRange(onDeck.Y, -0.2f, 1.5f);

        d.Press();
        d.F.Host.StepSeconds(Vector3.Distance(north, south) / ferry.moveSpeed + 1);
        Assert.Equal(2, ferry.Crossings);
        Assert.True(ferry.isAtPointA);
        Assert.True(Vector3.Distance(ferry.Transform.Position, north) < 0.05f);
        Assert.InRange(OnDeck().Z, -CrossingPrefabs.DeckLength / 2 + 1f, CrossingPrefabs.DeckLength / 2 - 1f);
    }
}
