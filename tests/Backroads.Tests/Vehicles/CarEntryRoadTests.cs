/*
 * Plays the whole trip in the village scene: walking to the car, getting in, driving, braking and
 * getting out, once by keyboard and once each by gamepad and touch. Village wraps the scene
 * fixture and gives the tests the car, its doors, a way to place the player and a way to step
 * until a condition holds. Getting in and out take many frames, so each stage must be waited for
 * with StepUntil before the next input is sent. After each stage the tests check that just one
 * camera renders and that the player and car are in the matching state.
 */
using System.Numerics;
using Backroads.Content.Scenes;
using Backroads.Engine.Core;
using Backroads.Engine.Hosting;
using Backroads.Engine.Input;
using Backroads.Engine.Rendering;
using Backroads.Platform.Vehicles;
using Backroads.Tests.Content;
using Backroads.Vehicles;
using Backroads.World.Interaction;
using Backroads.World.Props;

namespace Backroads.Tests.VehiclesTests;

/// <summary>The village played headless: walk up to the chosen car, get in, drive, stop and get out again.</summary>
public class CarEntryRoadTests
{
    /// <summary>
    /// CarEntryTests uses this class too. Entry, Car and Door search the scene on each read and
    /// keep nothing, so they reflect the objects present at that moment; Door throws when the car
    /// has no handler for the side asked for.
    /// </summary>
    internal sealed class Village : IDisposable
    {
        public readonly MainSceneFixture F;

        public Village(bool touch = false) => F = new MainSceneFixture(touch);

        public EnterCar Entry => EngineObject.FindObjectOfType<EnterCar>()!;
        public VehicleController Car => EngineObject.FindObjectOfType<PlayerCars>()!.Chosen!;
        public CarDoorAnimationHandler Door(bool right) =>
            Car.GetComponentsInChildren<CarDoorAnimationHandler>().First(d => d.IsRightDoor == right);

        /// <summary>The player a step out from the door's spot, facing the car.</summary>
        public void StandBy(bool right, float outFromSpot = 0.4f)
        {
            // The spot's forward points at the car, so subtracting it moves the player away from
            // the door while the spot's own yaw keeps them facing it. The feet start 5 cm above
            // the spot's height.
            var spot = Door(right).AnimationStartPoint!;
            var feet = spot.Position - spot.Forward * outFromSpot;
            F.Place(feet + new Vector3(0, 0.05f, 0), spot.Rotation.ToEulerYaw());
        }

        /// <summary>Steps until <paramref name="done"/> holds, at most <paramref name="limit"/> seconds; the time it took.</summary>
        public double StepUntil(Func<bool> done, double limit)
        {
            // The condition is tested before each step, so one that already holds costs no frame
            // and returns 0. It is tested once more after the loop, which lets a condition met on
            // the very last frame pass.
            double t = 0;
            while (!done() && t < limit)
            {
                F.Host.Step();
                t += HeadlessHost.DefaultFrame;
            }
            Assert.True(done(), $"not done within {limit} s");
            return t;
        }

        public static Camera[] RenderingCameras() =>
            EngineObject.FindObjectsOfType<Camera>().Where(c => c.IsActiveAndEnabled).ToArray();

        public void Dispose() => F.Dispose();
    }

    [Fact]
    public void Walk_up_get_in_drive_100_m_stop_and_get_out_beside_the_drivers_door_in_first_person()
    {
        using var v = new Village();
        var f = v.F;
        var player = f.Player;
        var view = f.Body._togglePlayerView!;
        Assert.False(view.ThirdPersonActive);
        Assert.False(v.Entry.enterButton!.ActiveSelf);

        v.StandBy(right: false);
        f.Host.StepFrames(3);
        Assert.True(v.Entry.enterButton!.ActiveSelf, "walking up shows the enter button");
        var nearest = player.GetComponent<PersonInteract>()!.GetInteractableObject();
        // The interactable and the animation handler sit on the same door object, so comparing
        // handlers proves that it is the left door of this car.
        Assert.True(nearest is JointInteractable j && j.GetComponent<CarDoorAnimationHandler>() == v.Door(false), "the door is the one B opens");

        f.Tap(KeyCode.F);
        Assert.True(v.Entry.IsEntering);
        Assert.True(v.Car.Rigidbody!.IsKinematic, "the car is held still while the body climbs in");
        v.StepUntil(() => v.Entry.IsInside, 8);
        Assert.False(v.Car.Rigidbody!.IsKinematic);
        Assert.True(v.Entry.exitButton!.ActiveSelf);
        Assert.False(player.GameObject.ActiveSelf);
        Assert.Single(Village.RenderingCameras());
        Assert.NotNull(Village.RenderingCameras()[0].GetComponent<PerfectCarCamera>());
        // Looks for an active object under the car with the driver's tag, which shows that the
        // figure at the wheel has replaced the hidden player.
        Assert.Contains(VehicleChanger.CarPersonTag, EngineObject.FindObjectsOfType<Transform>().Where(t => t.GameObject.ActiveInHierarchy && t.IsChildOf(v.Car.Transform)).Select(t => t.GameObject.Tag));

        f.Host.StepSeconds(0.5);
        Assert.False(EngineObject.FindObjectOfType<PersonInteractUI>()!.IsVisible, "no door prompt while driving");
        f.Tap(KeyCode.V);
        f.Host.StepFrames(2);
        // The view was first person before getting in, so entering the car switched this on; a
        // working view key would have switched it off. Line by line, the same flag is expected to
        // be off again after leaving.
        Assert.True(view.ThirdPersonActive, "the view key does nothing while the car's camera has the view");
        Assert.Single(Village.RenderingCameras());

        var start = v.Car.Transform.Position;
        f.Host.Keyboard.Press(KeyCode.W);
        // This is the straight-line distance from the start, not the length of the path driven.
        v.StepUntil(() => Vector3.Distance(v.Car.Transform.Position, start) >= 100, 40);
        f.Host.Keyboard.Release(KeyCode.W);
        f.Host.Keyboard.Press(KeyCode.S);
        v.StepUntil(() => MathF.Abs(v.Car.ForwardSpeed) < 0.3f, 20);
        f.Host.Keyboard.Release(KeyCode.S);
        f.Host.StepSeconds(1);
        Assert.True(v.Entry.exitButton!.GetComponent<Backroads.Engine.UI.Button>()!.Interactable, "stopped on its wheels with a free door: the exit button can be pressed");

        f.Tap(KeyCode.F);
        Assert.True(v.Entry.IsLeaving);
        // Both conditions are needed, since the end of IsLeaving alone doesn't show that the
        // character controller is back on.
        v.StepUntil(() => !v.Entry.IsLeaving && player.CharacterController.Enabled, 8);
        f.Host.StepSeconds(0.5);

        Assert.True(player.GameObject.ActiveSelf);
        Assert.False(v.Entry.IsInside);
        var spot = v.Door(false).AnimationStartPoint!;
        var beside = spot.Position - spot.Right * 0.5f;
        // Only X and Z are compared, so the height of the ground or of the spot plays no part.
        Assert.InRange(Vector2.Distance(new Vector2(player.Transform.Position.X, player.Transform.Position.Z), new Vector2(beside.X, beside.Z)), 0, 0.3f);
        Assert.False(view.ThirdPersonActive, "back in first person, as before getting in");
        var cameras = Village.RenderingCameras();
        Assert.Single(cameras);
        Assert.Equal(Camera.MainCameraTag, cameras[0].GameObject.Tag);
        Assert.False(v.Entry.exitButton!.ActiveSelf);
        // The log covers the whole trip, so an error or a tween warning at any stage fails the
        // test here.
        Assert.Equal(0, f.Host.Log.Count(LogLevel.Error));
        Assert.Equal(0, f.Host.Log.Count(LogLevel.Warning, "[Tween]"));
    }

    /// <summary>The same road by gamepad (Y in and out, the right trigger drives, the left brakes) and by touch (the on-screen buttons and pedals).</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_road_works_by_gamepad_and_by_touch(bool touch)
    {
        using var v = new Village(touch);
        var f = v.F;
        var player = f.Player;
        var pad = f.Host.Gamepad;
        // Headless, the interface's fingers are scripted pointers.
        var fingers = Backroads.Engine.UI.UiSystem.Current.Scripted!;
        v.StandBy(right: false);
        f.Host.StepFrames(3);

        // The finger stays down for two frames and up for two, so press and release are seen in
        // separate frames. Finger 5 is kept for taps and finger 6 for the pedals.
        void Tap(GameObject button)
        {
            var at = Backroads.Engine.UI.RectTransform.Of(button).ScreenBounds.Center;
            fingers.Down(5, at);
            f.Host.StepFrames(2);
            fingers.Up(5);
            f.Host.StepFrames(2);
        }
        // By gamepad the button passed in is ignored: the same North press asks to get in or out,
        // depending on the player's state.
        void Request(GameObject button)
        {
            if (touch) Tap(button);
            else
            {
                pad.Tap(GamepadButton.North);
                f.Host.StepFrames(2);
            }
        }
        // Inactive objects are searched as well, so a pedal is found even while hidden and the
        // caller can then assert that it shows.
        GameObject Pedal(string name) => EngineObject.FindObjectsOfType<Backroads.Vehicles.HoldButton>(includeInactive: true).First(b => b.Name == name).GameObject;

        Request(v.Entry.enterButton!);
        v.StepUntil(() => v.Entry.IsInside, 8);
        if (touch) Assert.True(Pedal("Gas").ActiveInHierarchy, "the pedals show while driving in touch mode");

        var start = v.Car.Transform.Position;
        if (touch) fingers.Down(6, Backroads.Engine.UI.RectTransform.Of(Pedal("Gas")).ScreenBounds.Center);
        else pad.SetTrigger(GamepadTrigger.Right, 1);
        f.Host.StepSeconds(3);
        if (touch)
        {
            fingers.Up(6);
            f.Host.StepFrames(2);
            fingers.Down(6, Backroads.Engine.UI.RectTransform.Of(Pedal("Brake")).ScreenBounds.Center);
        }
        else
        {
            pad.SetTrigger(GamepadTrigger.Right, 0);
            pad.SetTrigger(GamepadTrigger.Left, 1);
        }
        v.StepUntil(() => MathF.Abs(v.Car.ForwardSpeed) < 0.3f, 15);
        if (touch) fingers.Up(6);
        else pad.SetTrigger(GamepadTrigger.Left, 0);
        f.Host.StepSeconds(1);
        // The wide range only checks that the car really drove off and didn't run away; the exact
        // distance depends on the input used.
        Assert.InRange(Vector3.Distance(start, v.Car.Transform.Position), 5, 200);

        Request(v.Entry.exitButton!);
        v.StepUntil(() => !v.Entry.IsLeaving && player.CharacterController.Enabled, 8);
        Assert.True(player.GameObject.ActiveSelf);
        Assert.False(v.Entry.IsInside);
        Assert.Single(Village.RenderingCameras());
    }
}

internal static class QuaternionYaw
{
    /// <summary>
    /// Turns the forward axis and measures its direction on the ground, in degrees from -180 to
    /// 180, with 0 along +Z. A quarter turn about Y takes +Z to +X, and atan2(1, 0) gives 90. The
    /// height part of the direction is left out.
    /// </summary>
    public static float ToEulerYaw(this Quaternion q)
    {
        var f = Vector3.Transform(Vector3.UnitZ, q);
        return MathF.Atan2(f.X, f.Z) * (180f / MathF.PI);
    }
}
