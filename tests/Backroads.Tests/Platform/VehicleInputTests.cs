/*
 * Works simulated keys, a gamepad and touch controls, and checks what arrives at the car as speed,
 * steering angle, handbrake and throttle. A test builds a car on flat ground, makes it active,
 * either directly or through a VehicleChanger, and adds a provider to the scene. The host is
 * stepped between a press and the check on the car, because the input travels from device to
 * provider to car as time runs. Presses are not released, so a control stays held through the
 * steps that follow.
 */
using System.Numerics;
using Backroads.Content.Prefabs;
using Backroads.Engine.Core;
using Backroads.Engine.Input;
using Backroads.Platform.Vehicles;

namespace Backroads.Tests.PlatformTests;

/// <summary>The input layer: every provider drives the active car; an inactive car takes none of it.</summary>
public class VehicleInputTests
{
    /// <summary>
    /// The provider sits on an object of its own and is not handed a car, so the tests depend on it
    /// finding the active one.
    /// </summary>
    static T Provider<T>(DrivingFixture f) where T : VehicleInputProvider, new() => new GameObject(typeof(T).Name).AddComponent<T>();

    public static TheoryData<string> Providers => new() { "keyboard", "gamepad", "touch" };

    [Theory]
    [MemberData(nameof(Providers))]
    public void Each_provider_drives_and_steers_the_active_car(string kind)
    {
        using var f = DrivingFixture.Flat(0);
        f.Car.SetActive(true);
        // The switch only assigns these two; they run later, once the car has had a second to
        // settle.
        Action go, turn;
        switch (kind)
        {
            case "keyboard":
                Provider<KeyboardInputProvider>(f);
                go = () => f.Host.Keyboard.Press(KeyCode.W);
                turn = () => f.Host.Keyboard.Press(KeyCode.D);
                break;
            case "gamepad":
                Provider<GamepadInputProvider>(f);
                f.Host.Gamepad.Connect();
                go = () => f.Host.Gamepad.SetTrigger(GamepadTrigger.Right, 1);
                turn = () => f.Host.Gamepad.SetStick(GamepadStick.Left, new Vector2(1, 0));
                break;
            default:
                var touch = Provider<MobileInputProvider>(f);
                go = () => touch.gasPressed = true;
                turn = () => touch.rightPressed = true;
                break;
        }
        f.Host.StepSeconds(1);
        go();
        f.Host.StepSeconds(2);
        Assert.True(f.Car.ForwardSpeed > 3, $"{kind}: {f.Car.ForwardSpeed} m/s");
        turn();
        f.Host.StepSeconds(0.5);
        Assert.True(f.Car.Steering.Angle > 5, $"{kind}: steering {f.Car.Steering.Angle}");

        // Each one's handbrake: Space, the A button, the on-screen handbrake button.
        Action handbrake = kind switch
        {
            "keyboard" => () => f.Host.Keyboard.Press(KeyCode.Space),
            "gamepad" => () => f.Host.Gamepad.Press(GamepadButton.South),
            _ => () => EngineObject.FindObjectOfType<MobileInputProvider>()!.SetHandbrake(true),
        };
        handbrake();
        f.Host.StepSeconds(0.1);
        Assert.Equal(1, f.Car.Input.Handbrake);
    }

    [Theory]
    [InlineData(SteeringInputType.None, 0)]
    [InlineData(SteeringInputType.Accelerometer, 1)]
    [InlineData(SteeringInputType.SteeringWheel, 1)]
    [InlineData(SteeringInputType.Button, 1)]
    [InlineData(SteeringInputType.Screen, 1)]
    public void Each_touch_steering_type_steers_by_its_own_control(SteeringInputType type, int expectedSign)
    {
        using var f = DrivingFixture.Flat(0);
        f.Car.SetActive(true);
        var touch = Provider<MobileInputProvider>(f);
        touch.steeringInputType = type;
        // Every control at once steers right: only the chosen type's may count.
        touch.accelerationSource = () => new Vector3(0.4f, -0.9f, 0);
        touch.steeringWheelInput = 0.8f;
        touch.rightPressed = true;
        f.Host.Touch.Begin(1, new Vector2(1100, 300));
        f.Host.StepSeconds(0.6);
        // The angle is rounded to two decimals before its sign is taken, so a leftover below 0.005
        // degrees counts as straight ahead. That matters for None, which must give 0 although all
        // the controls point right.
        Assert.Equal(expectedSign, Math.Sign(MathF.Round(f.Car.Steering.Angle, 2)));
        if (type == SteeringInputType.Screen)
        {
            // The same finger, id 1, slides from x = 1100 to x = 150 without being lifted, so the
            // steering has to follow a touch in progress and swing from right across the centre to
            // beyond -5 degrees.
            f.Host.Touch.Move(1, new Vector2(150, 300));
            f.Host.StepSeconds(0.6);
            Assert.True(f.Car.Steering.Angle < -5, "a finger on the left steers left");
        }
    }

    [Fact]
    public void An_inactive_car_ignores_the_input_and_the_change_vehicle_request_enters_nothing_by_itself()
    {
        using var f = DrivingFixture.Flat(0);
        var parked = CarPrefabs.Create(1, new Vector3(10, 0, 0));
        Provider<KeyboardInputProvider>(f);
        var changer = new GameObject("Changer").AddComponent<VehicleChanger>();
        f.Host.StepSeconds(1);
        var parkedAt = parked.Transform.Position;
        // The index is looked up, so the test doesn't depend on the order in which the changer
        // lists the two cars.
        changer.ChangeVehicle(changer.vehicles.IndexOf(f.Car));

        f.Host.Keyboard.Press(KeyCode.W, KeyCode.A);
        f.Host.StepSeconds(2);
        Assert.True(f.Car.ForwardSpeed > 3);
        Assert.Equal(0, parked.Input.Throttle);
        Assert.InRange(Vector3.Distance(parkedAt, parked.Transform.Position), 0, 0.01f);

        bool seen = false;
        f.Host.Keyboard.Tap(KeyCode.F);
        // The request is short-lived, so it is gathered with |= over three steps: it must show
        // after at least one of them and be gone after the last. The active car and the location
        // checked below must not have changed by it.
        for (int i = 0; i < 3; i++) { f.Host.Step(); seen |= VehicleWorld.Current.ChangeVehicleRequested; }
        Assert.True(seen);
        Assert.False(VehicleWorld.Current.ChangeVehicleRequested);
        Assert.Same(f.Car, changer.ActiveVehicle);
        Assert.Equal(VehicleChanger.CharacterLocation.OutOfRange, changer.location);
    }

    [Fact]
    public void With_the_automatic_input_off_the_car_keeps_what_code_set_and_lets_go_of_the_pedals()
    {
        using var f = DrivingFixture.Flat(0);
        f.Car.SetActive(true);
        Provider<KeyboardInputProvider>(f);
        f.Host.Keyboard.Press(KeyCode.W);
        f.Host.StepSeconds(1);
        Assert.Equal(1, f.Car.Input.Throttle);
        f.Car.Input.autoSetInput = false;
        // W is still held here. The throttle must drop at once, without a step, and still be 0
        // half a second later, which shows that the provider no longer writes to this car.
        Assert.Equal(0, f.Car.Input.Throttle);
        f.Host.StepSeconds(0.5);
        Assert.Equal(0, f.Car.Input.Throttle);
    }
}
