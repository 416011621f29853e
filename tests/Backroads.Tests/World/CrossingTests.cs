/*
 * Plays the south road's barrier, the river ferry and the delivery quest in the full village
 * scene, with a real car and simulated keys. Driver and Start both build the scene, place a car on
 * the road, step once and seat the player through VehicleChanger, because pressing and driving act
 * on the entered car. From there everything runs on host time: hold or tap keys, step for as long
 * as a swing or crossing takes, then compare positions. South is toward smaller Z, so a car that
 * has passed a point has a Z below it.
 */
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

    /// <summary>
    /// Owns the scene fixture and disposes it, so each test keeps its Driver in a using
    /// declaration.
    /// </summary>
    sealed class Driver : IDisposable
    {
        public readonly MainSceneFixture F;
        public readonly VehicleController Car;

        /// <summary>
        /// Sets the car 0.3 above the ground at the road's centre for this Z, facing down the road.
        /// The half second after entering lets it settle on its wheels before a test drives it.
        /// </summary>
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
            // Ends when the car passes z or when the game time runs out, without reporting which,
            // so callers check Z afterwards. The car still rolls a little while braking and may
            // stop beyond z.
            for (float t = 0; t < maxSeconds && Z > z; t += 0.02f)
            {
                // Releasing the key at 10 km/h keeps the stopping distance short enough for the
                // positions the tests expect.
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
        // Closed, the boom stops the car.
        d.DriveTo(MainSceneBuilder.BarrierZ - 3f, maxSeconds: 8);
        // The target lay 3 units beyond the barrier, so with the boom down the drive ends on its 8
        // second limit. The car must have come at least 2 units from its start at -38 and still be
        // more than 1.5 short of the barrier.
        Assert.True(d.Z < -40f && d.Z > MainSceneBuilder.BarrierZ + 1.5f, $"the car is at {d.Z}");
        Assert.False(barrier.IsOpen());
        Assert.True(d.Z > MainSceneBuilder.BarrierZ + 1.5f, $"stopped at {d.Z}");

        var finder = EngineObject.FindObjectOfType<Backroads.World.Interaction.VehicleInteract>(includeInactive: true)!;
        Assert.True(finder.IsActiveAndEnabled);
        // The key press works through this finder on the car, so it has to be close to the post
        // before the press means anything.
        Assert.True(Vector3.Distance(finder.Transform.Position, barrier.Transform.Position) < 4f,
            $"finder at {finder.Transform.Position}, post at {barrier.Transform.Position}, car at {d.Car.Transform.Position}");
        d.Press();
        d.F.Host.StepSeconds(barrier.duration + 0.2);
        Assert.True(barrier.IsOpen());
        // Lifted: the boom's far end points up.
        Assert.True(Vector3.Transform(Vector3.UnitZ, boom.Rotation).Y > 0.95f);

        // Stops a little beyond the boom: clear of it when it comes down, yet still near enough
        // for the next press to reach the post.
        d.DriveTo(MainSceneBuilder.BarrierZ - 2.8f);
        Assert.True(d.Z < MainSceneBuilder.BarrierZ - 2f, $"the car stopped at {d.Z}");
        d.Press();
        d.F.Host.StepSeconds(barrier.duration + 0.2);
        Assert.False(barrier.IsOpen());
        // Compared with the rotation saved before the first press, so opening and closing must
        // leave no drift.
        Assert.True(Quaternion.Dot(closed, boom.LocalRotation) > 0.9999f);
    }

    [Fact]
    public void The_ferry_carries_the_car_across_and_back_and_a_second_press_mid_crossing_changes_nothing()
    {
        // Starts 3 units beyond the barrier, which therefore plays no part in this test.
        using var d = new Driver(MainSceneBuilder.BarrierZ - 3);
        var ferry = EngineObject.FindObjectOfType<ParomInteractable>()!;
        var north = ferry.pointA!.Position;
        var south = ferry.pointB!.Position;
        d.DriveTo(north.Z - 0.3f);
        Assert.True(d.Z < north.Z + 1f, $"the car is at {d.Car.Transform.Position}, the deck at {north}");
        // Gives the car's offset in the ferry's own frame, so the same limits hold at both
        // landings whatever way the deck faces.
        Vector3 OnDeck() => Vector3.Transform(d.Car.Transform.Position - ferry.Transform.Position, Quaternion.Inverse(ferry.Transform.Rotation));
        // The car's centre must be at least 1.5 units inside both ends of the deck before setting
        // off.
        Assert.InRange(OnDeck().Z, -CrossingPrefabs.DeckLength / 2 + 1.5f, CrossingPrefabs.DeckLength / 2 - 1.5f);

        d.Press();
        Assert.True(ferry.IsCrossing);
        d.F.Host.StepSeconds(2);
        var mid = ferry.Transform.Position;
        Assert.True(Landscape.IsInRiver(mid.X, mid.Z));
        d.Press(); // ignored: the same crossing goes on
        // A whole crossing's time on top of the 2 s already gone, which leaves about 2 s to spare.
        // Had the second press turned the ferry back, it would not be at the south landing with
        // one crossing counted.
        d.F.Host.StepSeconds(Vector3.Distance(north, south) / ferry.moveSpeed);
        Assert.False(ferry.IsCrossing);
        Assert.Equal(1, ferry.Crossings);
        Assert.False(ferry.isAtPointA);
        Assert.True(Vector3.Distance(ferry.Transform.Position, south) < 0.05f);
        var onDeck = OnDeck();
        // The margin is 1 here against 1.5 before departure, which leaves the car half a unit to
        // shift during the ride.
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

/// <summary>The delivery quest in the village's scene, with a car the vehicle package drives.</summary>
public class DeliveryQuestTests
{
    /// <summary>
    /// Hands the scene fixture to the caller, which must dispose it.
    /// </summary>
    static (MainSceneFixture F, VehicleController Car, Backroads.World.Quests.Questik Quest) Start()
    {
        var f = new MainSceneFixture();
        var quest = EngineObject.FindObjectOfType<Backroads.World.Quests.Questik>()!;
        // On the north-east road, heading north-east toward the postman's zone.
        var at = Village.DeliveryZone + new Vector3(-5f, 0.3f, -4.5f);
        // The car starts 5 and 4.5 units short of the zone on X and Z. 20 to 18 is the same ratio,
        // so the yaw of about 48 degrees points straight at the zone's centre.
        var car = CarPrefabs.Create(0, at, MathF.Atan2(20, 18) * Mathf.Rad2Deg);
        f.Host.Step();
        EngineObject.FindObjectOfType<VehicleChanger>()!.EnterVehicle(car);
        f.Host.StepSeconds(0.5);
        return (f, car, quest);
    }

    /// <summary>
    /// The hold is three changes made together: no engine power, the car's own input reading off,
    /// and full off-throttle braking. A false result means at least one of them has been undone.
    /// </summary>
    static bool Held(VehicleController car) => car.Engine.maxPower == 0 && !car.Input.autoSetInput && car.Brakes.offThrottleBrakingIntensity == 1;

    [Fact]
    public void The_postman_holds_the_car_while_he_talks_and_the_parcel_taken_to_the_ferry_ends_it_for_good()
    {
        var (f, car, quest) = Start();
        using var _ = f;
        // Read before the postman stops the car, since the hold sets it to 0 and the release must
        // bring back this exact value.
        var power = car.Engine.maxPower;
        f.Hold(2.5, KeyCode.W);
        Assert.True(quest.IsHoldingCar);
        Assert.True(quest.dialogue1!.ActiveSelf);
        Assert.True(Held(car));
        var heldAt = car.Transform.Position;
        f.Hold(1.5, KeyCode.W); // the engine gives nothing while he talks
        Assert.True(Vector3.Distance(heldAt, car.Transform.Position) < 0.5f);

        var pages = quest.dialogue1.GetComponent<Backroads.World.Quests.DialogueNext>()!;
        f.Host.Mouse.Press();
        f.Host.StepFrames(5); // a held button turns one page
        f.Host.Mouse.Release();
        // A step with the button up, so the release is seen before the dialogue is closed.
        f.Host.Step();
        Assert.False(pages.isText1);
        quest.dialogue1.Transform.Find("Close Dialogue")!.GetComponent<Engine.UI.Button>()!.Press();
        f.Host.StepFrames(2);
        Assert.False(quest.dialogue1.ActiveSelf);
        Assert.False(Held(car));
        Assert.Equal(power, car.Engine.maxPower);
        var goal = quest._event!.Text1!;
        Assert.True(goal.ActiveSelf);

        // At the ferry's north pier the parcel is delivered.
        var z = Village.DeliveryDestinationZ;
        // Moves the car through its rigidbody instead of driving the whole way. It is set 0.6
        // above the ground and drops into the destination within the next half second.
        car.rb!.Position = new Vector3(CrossingPrefabs.RoadX(z), Landscape.Height(CrossingPrefabs.RoadX(z), z) + 0.6f, z);
        f.Host.StepSeconds(0.5);
        Assert.True(quest._event._endQuest);
        Assert.True(quest._fin_Dialogue);
        Assert.False(goal.ActiveSelf);

        // Back at the postman: no dialogue any more, the car drives on.
        car.rb.Position = Village.DeliveryZone + new Vector3(0, 0.6f, 0);
        f.Host.StepSeconds(0.5);
        // The car is inside the zone again, but the finished quest no longer reacts to it.
        Assert.False(quest.dialogue1.ActiveSelf);
        Assert.False(Held(car));
    }

    [Fact]
    public void A_delivery_whose_destination_or_car_is_gone_lets_the_player_go()
    {
        var (f, car, quest) = Start();
        // Start returns the fixture inside a tuple, so it is taken over here to be disposed when
        // the test ends, even after a failed check.
        using var _ = f;
        f.Hold(2.5, KeyCode.W);
        Assert.True(Held(car));
        EngineObject.Destroy(quest.destination!.GameObject);
        // The destination vanished in the middle of the talk. The quest has to notice by itself,
        // close the dialogue and give the car back, as no button is pressed here.
        f.Host.StepFrames(2);
        Assert.False(Held(car));
        Assert.False(quest.dialogue1!.ActiveSelf);
        Assert.Equal(1, f.Host.Log.Count(LogLevel.Warning, "the delivery can no longer end"));

        // A held car that goes away leaves nothing held behind, and nothing fails.
        var (g, car2, quest2) = Start();
        // The second scene is built while the first is still open; being declared later, it is
        // disposed first.
        using var __ = g;
        g.Hold(2.5, KeyCode.W);
        Assert.True(quest2.IsHoldingCar);
        EngineObject.Destroy(car2.GameObject);
        // The quest still refers to the destroyed car during these frames, so it must clear its
        // hold without touching it. The error count at the end covers this scene's whole run.
        g.Host.StepFrames(3);
        Assert.False(quest2.IsHoldingCar);
        Assert.False(quest2.dialogue1!.ActiveSelf);
        Assert.Equal(0, g.Host.Log.Count(LogLevel.Error));
    }
}
