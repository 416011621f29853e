/*
 * Checks the timing and the refusals of getting in and out of a car, in the same Village the road
 * tests use. Most tests stand the player by a door, tap F and step until the entry component
 * reports the next state, while the body's CarSequence tells which animation sequence is running.
 * EnterBy and Block prepare the common situations: seated in the car, and a door with no room to
 * get out. Requests that can't go through end in AssertUnchanged, which compares player, car,
 * view, controls and cameras with the state before the request.
 */
using System.Numerics;
using Backroads.Character;
using Backroads.Content.Prefabs;
using Backroads.Engine.Core;
using Backroads.Engine.Input;
using Backroads.Engine.Physics;
using Backroads.Engine.Rendering;
using Backroads.Platform.Navigation;
using Backroads.Platform.Vehicles;
using Backroads.Vehicles;
using Backroads.World.Props;
using Xunit.Abstractions;
using Village = Backroads.Tests.VehiclesTests.CarEntryRoadTests.Village;

namespace Backroads.Tests.VehiclesTests;

/// <summary>Car entry and exit in the village: the sequences' timings, the exit gate, and requests that must change nothing.</summary>
public class CarEntryTests
{
    readonly ITestOutputHelper _out;

    public CarEntryTests(ITestOutputHelper output) => _out = output;

    /// <summary>Stands by the door and gets in; the time of the door part (from the hand on the handle to seated).</summary>
    static double EnterBy(Village v, bool right, bool doorOpen)
    {
        v.StandBy(right);
        var door = v.Door(right).Door!;
        if (doorOpen)
        {
            // The door is opened first and left to finish moving, so the entry starts from a door
            // at rest and takes the open-door sequence.
            door.Interact(null);
            v.StepUntil(() => !door.IsMoving, 3);
        }
        var body = v.F.Body;
        v.F.Tap(KeyCode.F);
        // Right after the tap CarSequence is the walk to the door. The moment another sequence
        // takes its place, the door part has begun, and timing starts there. That change is
        // noticed only after its frame has been stepped, so one frame is added to the result.
        var walk = body.CarSequence;
        v.StepUntil(() => body.CarSequence != walk, 3);
        return v.StepUntil(() => v.Entry.IsInside, 8) + Backroads.Engine.Hosting.HeadlessHost.DefaultFrame;
    }

    /// <summary>
    /// Puts a solid 0.6 box at the point where the exit check looks for room by that door, then
    /// steps a frame so that the box is in the world before the caller goes on.
    /// </summary>
    static void Block(Village v, bool right)
    {
        var spot = v.Door(right).AnimationStartPoint!.Position + CarDoorsPrefab.ExitCheckLift;
        var wall = new GameObject(right ? "Right Block" : "Left Block");
        wall.Transform.Position = spot;
        wall.AddComponent<BoxCollider>(c => c.Size = new Vector3(0.6f, 0.6f, 0.6f));
        v.F.Host.Step();
    }

    /// <summary>
    /// An open door takes the same time on either side, while a closed one has its own length for
    /// left and right. The measured time may differ from the sequence by 0.05 s.
    /// </summary>
    [Theory]
    [InlineData(false, false, ThirdPersonAnimationController.EnterLeftSeconds)]
    [InlineData(true, false, ThirdPersonAnimationController.EnterRightSeconds)]
    [InlineData(false, true, ThirdPersonAnimationController.EnterOpenDoorSeconds)]
    [InlineData(true, true, ThirdPersonAnimationController.EnterOpenDoorSeconds)]
    public void Getting_in_lasts_as_long_as_the_door_sequence_and_ends_with_the_door_shut(bool right, bool doorOpen, float seconds)
    {
        using var v = new Village();
        var took = EnterBy(v, right, doorOpen);
        _out.WriteLine($"enter {(right ? "right" : "left")} door {(doorOpen ? "open" : "closed")}: {took:0.000} s (sequence {v.F.Body.CarSequence!.Duration():0.000} s)");
        Assert.InRange(took, seconds - 0.05, seconds + 0.05);
        var door = v.Door(right);
        Assert.False(door.Door!.IsOpen);
        // IsOpen tells only the door's state; the angle shows that the panel itself has come back
        // to where it started, to within 2.
        Assert.InRange(JointInteractable.AngleBetween(door.Transform.LocalRotation, door.Door.InitialRotation), 0, 2);
        Assert.False(v.F.Body.Model!.ActiveSelf);
        if (right)
        {
            // In by the right door, the car lets the player out by the left one.
            var left = v.Door(false).AnimationStartPoint!.Position;
            // The player's object is already at the left door's spot while the player is still
            // seated, so this holds before any request to leave.
            var at = v.F.Body._player!.Transform.Position;
            Assert.InRange(Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(left.X, left.Z)), 0, 0.01f);
        }
    }

    /// <summary>
    /// The time until IsLeaving ends and the full length of the sequence are checked apart, because
    /// they are separate values: 3 seconds by the left door and 5 by the right, against the
    /// sequence constants.
    /// </summary>
    [Theory]
    [InlineData(false, 3.0f, ThirdPersonAnimationController.ExitLeftSeconds)]
    [InlineData(true, 5.0f, ThirdPersonAnimationController.ExitRightSeconds)]
    public void Getting_out_leaves_by_the_left_door_when_free_else_the_right(bool leftBlocked, float outAfter, float sequence)
    {
        using var v = new Village();
        EnterBy(v, right: true, doorOpen: false);
        v.F.Host.StepSeconds(0.5);
        if (leftBlocked) Block(v, right: false);
        var player = v.F.Body._player!;
        v.F.Tap(KeyCode.F);
        // The tap has already stepped the host with the request in it, so a frame is added to the
        // counted time.
        var took = v.StepUntil(() => !v.Entry.IsLeaving, 8) + Backroads.Engine.Hosting.HeadlessHost.DefaultFrame;
        var seq = v.F.Body.CarSequence!;
        _out.WriteLine($"exit {(leftBlocked ? "right" : "left")} door: out after {took:0.000} s, sequence {seq.Duration():0.000} s");
        Assert.InRange(took, outAfter - 0.05, outAfter + 0.05);
        Assert.Equal(sequence, seq.Duration(), 3);
        // The player got in by the right door in both cases, so leaving by the left one when it is
        // free shows that the way in doesn't decide the way out.
        Assert.Equal(leftBlocked, v.F.Body.CurrentDoor!.IsRightDoor);
        // The body may still be finishing its sequence when IsLeaving ends, so the controller and
        // the model are checked two seconds later.
        v.F.Host.StepSeconds(2);
        Assert.True(player.Enabled);
        Assert.True(v.F.Body.Model!.ActiveSelf);
    }

    [Fact]
    public void The_exit_button_waits_for_the_car_to_stop_but_the_change_vehicle_input_leaves_at_once_where_the_car_is()
    {
        using var v = new Village();
        EnterBy(v, right: false, doorOpen: false);
        var exit = v.Entry.exitButton!.GetComponent<Backroads.Engine.UI.Button>()!;
        v.F.Host.StepSeconds(0.3);
        Assert.True(exit.Interactable);
        v.F.Host.Keyboard.Press(KeyCode.W);
        v.StepUntil(() => v.Car.ForwardSpeed > 1.5f, 10);
        Assert.False(exit.Interactable, "moving: the exit button can't be pressed");
        // The key is tapped with W still held and the car moving, at a moment when the button is
        // disabled, so the request can only have come through the input.
        v.F.Tap(KeyCode.F);
        v.F.Host.Keyboard.Release(KeyCode.W);
        Assert.True(v.Entry.IsLeaving);
        Assert.True(v.Car.Rigidbody!.IsKinematic, "the car stops where it is");
        var held = v.Car.Transform.Position;
        v.F.Host.StepSeconds(1);
        // The car had been driving when it was made kinematic; a second later it may have moved by
        // no more than a centimetre. It becomes dynamic again once leaving is over.
        Assert.InRange(Vector3.Distance(held, v.Car.Transform.Position), 0, 0.01f);
        v.StepUntil(() => !v.Entry.IsLeaving, 8);
        Assert.False(v.Car.Rigidbody!.IsKinematic);
    }

    [Fact]
    public void Leaving_with_both_doors_blocked_keeps_the_player_at_the_wheel_and_the_car_dynamic()
    {
        using var v = new Village();
        EnterBy(v, right: false, doorOpen: false);
        Block(v, right: false);
        Block(v, right: true);
        var exit = v.Entry.exitButton!.GetComponent<Backroads.Engine.UI.Button>()!;
        Assert.False(exit.Interactable);
        // The search includes inactive objects, so the figure is found whether or not it is shown,
        // and its state is asserted separately.
        var driver = v.Car.GetComponentsInChildren<Transform>(true).First(t => t.GameObject.CompareTag(VehicleChanger.CarPersonTag)).GameObject;
        Assert.True(driver.ActiveSelf);

        v.F.Tap(KeyCode.F); // the change-vehicle input skips the button's gate
        // Six seconds is longer than the slower exit, by the right door, takes, so an exit wrongly
        // begun would have ended by now and shown in the checks below.
        v.F.Host.StepSeconds(6);

        Assert.True(v.Entry.IsInside);
        Assert.False(v.Entry.IsLeaving);
        Assert.False(v.Car.Rigidbody!.IsKinematic);
        // The car must still count as driven in every respect: active vehicle, driving interface,
        // figure at the wheel, hidden player model and navigation.
        Assert.Same(v.Car, v.Entry.vehicleChanger!.ActiveVehicle);
        Assert.True(v.Entry.vehicleUI!.ActiveSelf);
        Assert.False(v.Entry.playerUI!.ActiveSelf);
        Assert.True(driver.ActiveSelf);
        Assert.False(v.F.Body.Model!.ActiveSelf);
        Assert.True(v.Car.GetComponent<NavigationPlayer>()!.Enabled);
    }

    /// <summary>What must stay as it was after a request that could not go through.</summary>
    static void AssertUnchanged(Village v)
    {
        // Expects the player to be in first person and outside the car, as the village starts, so
        // it suits only tests that haven't switched the view. The single rendering camera shows
        // that the car's camera wasn't left on.
        var body = v.F.Body;
        Assert.False(v.Entry.IsEntering);
        Assert.False(v.Entry.IsInside);
        Assert.True(body._player!.Enabled, "the character controller stays on");
        Assert.False(body._3rdPersonCamera!.InCar);
        Assert.False(v.Car.Rigidbody!.IsKinematic, "no frozen car");
        Assert.False(body._togglePlayerView!.ThirdPersonActive, "no forced view");
        Assert.True(v.Entry._mobileControllersRaycaster!.BlocksRaycasts, "the touch controls still take presses");
        Assert.False(v.Car.GetComponent<NavigationPlayer>()!.Enabled);
        Assert.True(body.Model!.ActiveSelf);
        Assert.Single(Village.RenderingCameras());
    }

    [Fact]
    public void A_request_with_no_door_of_the_car_in_reach_changes_nothing()
    {
        using var v = new Village();
        // At the back of the car: touching it, but its doors are out of reach.
        var car = v.Car.Transform;
        v.F.Place(car.Position - car.Forward * 3.2f + new Vector3(0, 0.1f, 0), 0);
        // These two checks prove the setting before the key is tapped: the car is in the trigger,
        // yet none of its doors is in reach. Without them the test could pass merely because the
        // player stood too far away.
        Assert.Contains(v.Car, v.Entry.VehiclesInTrigger);
        Assert.Null(v.Entry.NearestDoorOf(v.Car));
        v.F.Tap(KeyCode.F);
        v.F.Host.StepSeconds(1);
        AssertUnchanged(v);
    }

    [Fact]
    public void A_door_without_its_animation_data_is_no_way_in()
    {
        using var v = new Village();
        v.StandBy(right: false);
        // StandBy has to come before this, since it finds the door through the handlers destroyed
        // here. The doors' JointInteractable parts remain, so there is still a door to ask for,
        // but one without animation data.
        foreach (var h in v.Car.GetComponentsInChildren<CarDoorAnimationHandler>()) EngineObject.Destroy(h);
        v.F.Host.Step();
        v.F.Tap(KeyCode.F);
        v.F.Host.StepSeconds(1);
        AssertUnchanged(v);
        // The body asked directly with such a door, or with no car at all, refuses and leaves everything as it was.
        var door = v.Car.GetComponentsInChildren<JointInteractable>()[0];
        Assert.False(v.F.Body.EnterCar(door, v.Car, null));
        Assert.False(v.F.Body.EnterCar(null, v.Car, null));
        AssertUnchanged(v);
    }

    [Fact]
    public void A_car_without_a_vehicle_controller_is_refused_by_the_body()
    {
        using var v = new Village();
        v.StandBy(right: false);
        var done = false;
        // The door is valid and only the car is missing. The callback must stay uncalled for the
        // second that follows too, not just at the moment of refusal.
        Assert.False(v.F.Body.EnterCar(v.Door(false).Door, null, () => done = true));
        v.F.Host.StepSeconds(1);
        Assert.False(done);
        AssertUnchanged(v);
    }

    [Fact]
    public void Something_else_nearer_than_the_door_neither_throws_nor_blocks_the_way_in()
    {
        using var v = new Village();
        v.StandBy(right: false);
        // A chest at the player's feet: the nearest thing B would open.
        var feet = v.F.Body._player!.Transform.Position;
        // The chest competes with the door for the interact key only. Getting in looks for a door
        // of the car itself, so CurrentDoor must still be the left one.
        DoorPrefabs.BuildChest(null, feet + new Vector3(0, 0, 0.3f));
        v.F.Host.Step();
        Assert.IsNotType<CarDoorAnimationHandler>(v.F.Player.GetComponent<Backroads.World.Interaction.PersonInteract>()!.GetInteractableObject() as Component);
        v.F.Tap(KeyCode.F);
        Assert.True(v.Entry.IsEntering);
        Assert.Same(v.Door(false), v.F.Body.CurrentDoor);
        v.StepUntil(() => v.Entry.IsInside, 8);
    }

    [Fact]
    public void With_two_cars_in_reach_the_door_is_of_the_car_entered()
    {
        using var v = new Village();
        v.StandBy(right: false);
        Assert.Equal(new[] { v.Car }, v.Entry.VehiclesInTrigger);
        // A second car drawn up behind the player, its right door nearer than the first car's left one.
        var spot = v.Door(false).AnimationStartPoint!;
        // The second car stands 2.4 behind the spot, on the side away from the first, and gets
        // doors of its own through Fit, so both cars offer a way in.
        var second = CarPrefabs.Create(1, spot.Position - spot.Forward * 2.4f + new Vector3(0, 0.05f, 0), 0);
        CarDoorsPrefab.Fit(second, 1);
        v.F.Host.StepFrames(5);
        Assert.Equal(2, v.Entry.VehiclesInTrigger.Count);
        v.F.Tap(KeyCode.F);
        // The car is chosen first and the door is then looked for on that car. Taking the nearest
        // door of all would start the sequence at one car and hand over the other.
        Assert.Same(v.Car, v.Entry.NearestVehicle);
        Assert.Same(v.Car, v.F.Body.CurrentDoor!.Vehicle);
        v.StepUntil(() => v.Entry.IsInside, 8);
        Assert.Same(v.Car, v.Entry.vehicleChanger!.ActiveVehicle);
    }

    [Fact]
    public void A_second_request_while_getting_in_or_out_is_ignored()
    {
        using var v = new Village();
        v.StandBy(right: false);
        v.F.Tap(KeyCode.F);
        var walk = v.F.Body.CarSequence;
        v.F.Host.StepFrames(10);
        v.Entry.EnterVehicleButtonPressed();
        v.F.Tap(KeyCode.F);
        Assert.True(v.Entry.IsEntering);
        Assert.True(v.Car.Rigidbody!.IsKinematic);
        // A request that was accepted again would put a new sequence in place of this one, so the
        // same reference shows that nothing restarted. Both ways of asking are tried, the button's
        // method and the key.
        Assert.Same(walk, v.F.Body.CarSequence);
        v.StepUntil(() => v.Entry.IsInside, 8);

        v.F.Host.StepSeconds(0.3);
        v.F.Tap(KeyCode.F);
        var way = v.F.Body.CarSequence;
        v.F.Host.StepFrames(10);
        v.Entry.ExitVehicleButtonPressed();
        v.F.Tap(KeyCode.F);
        // The same check for the way out: ten frames in, neither the exit button's method nor the
        // key may replace the running sequence.
        Assert.Same(way, v.F.Body.CarSequence);
        v.StepUntil(() => !v.Entry.IsLeaving, 8);
        v.F.Host.StepSeconds(1);
        Assert.False(v.Entry.IsInside);
        Assert.Null(v.Entry.vehicleChanger!.ActiveVehicle);
        Assert.True(v.F.Body.Model!.ActiveSelf);
    }

    [Fact]
    public void In_third_person_the_view_is_handed_back_to_the_camera_behind_the_player_and_the_car_camera_goes_off()
    {
        using var v = new Village();
        var view = v.F.Body._togglePlayerView!;
        // The view is switched before getting in, because leaving must bring back the view that
        // was in use then.
        view.ToggleView();
        EnterBy(v, right: false, doorOpen: false);
        var carCamera = v.Door(false).CarCamera!;
        Assert.True(carCamera.GetComponent<Camera>()!.IsActiveAndEnabled);
        v.F.Host.StepSeconds(0.3);
        v.F.Tap(KeyCode.F);
        v.StepUntil(() => !v.Entry.IsLeaving, 8);
        // The cameras are checked a second and a half after leaving ends, which gives the handover
        // time to finish.
        v.F.Host.StepSeconds(1.5);
        Assert.True(view.ThirdPersonActive, "leaving keeps the view it had");
        var cameras = Village.RenderingCameras();
        Assert.Single(cameras);
        Assert.Same(v.F.Body._3rdPersonCamera!.GetComponent<Camera>(), cameras[0]);
        Assert.False(carCamera.GetComponent<Camera>()!.Enabled);
        Assert.Equal(0.1f, v.F.Body._3rdPersonCamera!.SmoothTime);
    }

    [Fact]
    public void The_change_vehicle_key_waits_while_the_game_is_paused_or_the_control_settings_are_open()
    {
        using var v = new Village();
        v.StandBy(right: false);
        v.F.Tap(KeyCode.Tab);
        v.F.Host.StepFrames(3);
        Assert.True(v.F.Player.InputTuner!.Proxy.IsLocked);
        v.F.Tap(KeyCode.F);
        v.F.Host.StepFrames(3);
        Assert.False(v.Entry.IsEntering);
        // The settings are closed again first, so that the second half tests the pause alone and
        // not the input lock.
        v.F.Tap(KeyCode.Tab);
        v.F.Host.StepFrames(3);

        v.F.Tap(KeyCode.Escape);
        v.F.Host.StepSeconds(1);
        // Frames are still stepped with the time scale at 0, so the key does reach the game and is
        // turned down because of the pause.
        Assert.Equal(0f, Time.TimeScale);
        v.F.Tap(KeyCode.F);
        v.F.Host.StepFrames(3);
        Assert.False(v.Entry.IsEntering);
    }

    /// <summary>
    /// Worked through: 0.5 squared is 0.25 and is raised to 0.5; 0.8 squared is 0.64 and stays; 1
    /// squared is 1 and is cut to 0.8; 0.1 squared is 0.01 and is raised to 0.5.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.8f, 0.64f)]
    [InlineData(1f, 0.8f)]
    [InlineData(0.1f, 0.5f)]
    public void The_walk_to_the_door_takes_the_squared_distance_within_half_a_second_and_0_8(float metres, float seconds) =>
        Assert.Equal(seconds, ThirdPersonAnimationController.WalkSeconds(Vector3.Zero, new Vector3(metres, 0, 0)), 4);

    [Fact]
    public void Every_car_has_two_front_doors_fitted_to_its_own_height_and_a_figure_at_the_wheel()
    {
        using var v = new Village();
        var heights = new List<float>();
        for (int i = 0; i < CarBodies.ModelCount; i++)
        {
            using (v.F.Host.World.Enter())
            {
                // The cars are created 8 apart and at a height of 50, clear of one another and
                // high above the spot where the village is played.
                var car = CarPrefabs.Create(i, new Vector3(40 + 8 * i, 50, 40), 0);
                var rig = CarDoorsPrefab.Fit(car, i);
                Assert.False(rig.LeftDoor.IsRightDoor);
                Assert.True(rig.RightDoor.IsRightDoor);
                Assert.Same(rig.RightDoor, rig.LeftDoor.OtherDoor);
                Assert.NotNull(rig.LeftDoor.Door);
                Assert.Equal(VehicleChanger.CarPersonTag, rig.Driver.Tag);
                // The figure starts hidden and is shown only when someone drives, so a parked car
                // looks empty.
                Assert.False(rig.Driver.ActiveSelf);
                var roof = CarBodies.ShapeOf(i).Clearance + CarBodies.ShapeOf(i).BodyHeight + CarBodies.ShapeOf(i).CabinHeight;
                // The roof height is the sum of clearance, body and cabin. A point 0.9 above the
                // seat may pass it by at most 0.05, so a seat set for a taller car fails here.
                Assert.InRange(rig.Seat.Height + 0.9f, 0, roof + 0.05f);
                heights.Add(rig.Seat.Height);
                var over = CarDoorsPrefab.AnimationOverride(v.F.Body.OwnController!, i);
                Assert.Equal(4, over.OverridesCount);
            }
        }
        // A single seat height used for every model would satisfy the roof check on low cars and
        // high ones alike, so at least four different heights are asked for.
        Assert.True(heights.Distinct().Count() >= 4, "the seats differ with the cars");
    }
}
