/*
 * Plays the driving village in a headless host and checks the car's views, steering wheel and
 * hands, winch and tyres by their state after simulated input and time. Each scene test gets a
 * started host from Village, finds the components it needs through the static EngineObject
 * lookups, and then alternates input with steps, because a key press only takes effect when a step
 * runs. Values to compare against are read before the action that changes them. The grip-range
 * theory needs no host, as it calls a static function with plain numbers.
 */
using System.Numerics;
using Backroads.Content;
using Backroads.Content.Prefabs;
using Backroads.Content.Scenes;
using Backroads.Engine.Core;
using Backroads.Engine.Hosting;
using Backroads.Engine.Input;
using Backroads.Engine.Physics;
using Backroads.Engine.Rendering;
using Backroads.Platform.Vehicles;
using Backroads.Vehicles;
using Backroads.Vehicles.Winches;

namespace Backroads.Tests.VehiclesTests;

/// <summary>The car's views, its steering wheel and hands, its winch and tyres, played in the driving village.</summary>
public class CarViewsAndToolsTests
{
    /// <summary>
    /// The caller owns the returned host and must dispose it. The scenes have to be registered in
    /// Setup before Start can find one by name, and the half second lets the scene settle before a
    /// test reads it. Console and file logs are off, but host.Log still counts errors, which two
    /// tests check at their end.
    /// </summary>
    static HeadlessHost Village(string scene)
    {
        var host = new HeadlessHost(new HostOptions
        {
            ConsoleLog = false, LogFile = false, Prefs = new MemoryPrefs(),
            Setup = w => GameScenes.RegisterAll(w.Scenes),
        });
        host.Start(scene);
        host.StepSeconds(0.5);
        return host;
    }

    /// <summary>
    /// Takes the enabled camera with the greatest depth on an active object, since that one is
    /// drawn over the others. Null when no camera is enabled.
    /// </summary>
    static Camera? Showing() =>
        EngineObject.FindObjectsOfType<Camera>(includeInactive: false).Where(c => c.Enabled).OrderByDescending(c => c.Depth).FirstOrDefault();

    [Fact]
    public void C_steps_through_every_view_and_each_follows_the_car_it_drives()
    {
        using var host = Village(MainSceneBuilder.DrivingSceneName);
        var car = EngineObject.FindObjectOfType<StartInCar>()!.Car!;
        var views = EngineObject.FindObjectOfType<CarCameraSwitch>()!;
        Assert.Equal(CarCameraSwitch.View.Chase, views.Current);
        // Chase is left out because it is the view at the start: four presses walk this list, and
        // a fifth, after the loop, comes round to Chase.
        var order = new[] { CarCameraSwitch.View.Orbit, CarCameraSwitch.View.Cabin, CarCameraSwitch.View.Follow, CarCameraSwitch.View.Trail };
        foreach (var view in order)
        {
            // The step between press and release lets a frame see the key go down, and the release
            // makes the next pass a new press.
            host.Keyboard.Press(KeyCode.C);
            host.Step();
            host.Keyboard.Release(KeyCode.C);
            Assert.Equal(view, views.Current);
            var cam = Showing();
            Assert.NotNull(cam);
            // Exactly one enabled camera may have a depth of 1 or more. A view that left its
            // camera on when switched away would make two and fail here.
            Assert.Single(EngineObject.FindObjectsOfType<Camera>(includeInactive: false), c => c.Enabled && c.Depth >= 1);
            // Driving before measuring makes the range check one of following the car, not only of
            // where the camera was first placed.
            host.Keyboard.Press(KeyCode.W);
            host.StepSeconds(1.5);
            host.Keyboard.Release(KeyCode.W);
            float d = Vector3.Distance(cam!.Transform.Position, car.Transform.Position);
            if (view == CarCameraSwitch.View.Cabin)
            {
                // The cabin camera rides on the car as its child, and the figure must be in its
                // cutout state only in this view; the checks after the loop and after getting out
                // expect it to be undone.
                Assert.True(cam.Transform.IsChildOf(car.Transform));
                Assert.True(car.GetComponentInChildren<Backroads.Character.CutoutSwitcher>()!.IsCutout);
                Assert.InRange(d, 0.3f, 2.5f);
            }
            else Assert.InRange(d, 3f, 15f);
        }
        host.Keyboard.Press(KeyCode.C);
        host.Step();
        Assert.Equal(CarCameraSwitch.View.Chase, views.Current);
        Assert.False(car.GetComponentInChildren<Backroads.Character.CutoutSwitcher>()!.IsCutout);
        Assert.IsType<PerfectCarCamera>(Showing()!.GetComponent<PerfectCarCamera>());

        // Getting out from the driver's seat hands the view back to the chase camera.
        host.Keyboard.Release(KeyCode.C);
        host.Step();
        // Two presses from Chase give Orbit, then Cabin. The step after each release gives a frame
        // with the key up, without which the second press would not be a new one.
        for (int i = 0; i < 2; i++) { host.Keyboard.Press(KeyCode.C); host.Step(); host.Keyboard.Release(KeyCode.C); host.Step(); }
        Assert.Equal(CarCameraSwitch.View.Cabin, views.Current);
        var changer = EngineObject.FindObjectOfType<VehicleChanger>()!;
        changer.ExitVehicle(car);
        host.Step();
        Assert.Equal(CarCameraSwitch.View.Chase, views.Current);
        Assert.NotNull(Showing()!.GetComponent<PerfectCarCamera>());
        Assert.False(car.GetComponentInChildren<Backroads.Character.CutoutSwitcher>()!.IsCutout);
        Assert.Equal(0, host.Log.Count(LogLevel.Error));
    }

    [Fact]
    public void After_walking_up_and_getting_in_C_switches_from_the_car_camera_to_the_cabin()
    {
        using var host = Village(VillageCarEntryScene.SceneName);
        var changer = EngineObject.FindObjectOfType<VehicleChanger>()!;
        // Waits up to 600 steps but goes on as soon as the character is inside and the car camera
        // shows. Both are needed, as being inside does not prove that the camera has changed over.
        // If time runs out, the assertions below fail.
        for (int i = 0; i < 60 * 10 && !(changer.location == VehicleChanger.CharacterLocation.Inside && Showing()?.GetComponent<PerfectCarCamera>() != null); i++)
            host.Step();
        var car = changer.ActiveVehicle!;
        Assert.NotNull(car);
        var views = EngineObject.FindObjectOfType<CarCameraSwitch>()!;
        host.StepSeconds(1);
        for (int i = 0; i < 2; i++) { host.Keyboard.Press(KeyCode.C); host.Step(); host.Keyboard.Release(KeyCode.C); host.Step(); }
        Assert.Equal(CarCameraSwitch.View.Cabin, views.Current);
        Assert.True(Showing()!.Transform.IsChildOf(car.Transform));
        Assert.Equal(0, host.Log.Count(LogLevel.Error));
    }

    [Fact]
    public void The_wheel_turns_with_the_steering_and_the_hands_stay_on_its_rim()
    {
        using var host = Village(MainSceneBuilder.DrivingSceneName);
        var car = EngineObject.FindObjectOfType<StartInCar>()!.Car!;
        var hands = car.GetComponentInChildren<SteeringWheelControl>()!;
        var wheel = hands.steeringWheel!;
        // How far the hand is from the rim: its distance from the wheel's centre less the rim's
        // radius, without sign. It is 0 anywhere at the right radius, so it cannot tell whether
        // the hand moved round; the leftBefore comparison does that.
        float RimGap(Transform hand) => MathF.Abs(Vector3.Distance(hand.Position, wheel.Position) - CarCabinPrefab.RimRadius);
        host.StepSeconds(1);
        Assert.True(RimGap(hands.leftHand!) < 0.02f && RimGap(hands.rightHand!) < 0.02f, "both hands grip the rim");
        var leftBefore = hands.leftHand!.Position;

        host.Keyboard.Press(KeyCode.D);
        host.StepSeconds(1);
        Assert.True(car.Steering.Angle > 10);
        float turned = QuaternionMath.ToEuler(wheel.LocalRotation).Z;
        // The wheel turns with the opposite sign to the steering: at a steering angle of 30 it
        // should stand at −90, and −90 + 30 × 3 = 0. The angle is normalised first because 270 and
        // −90 are the same turn.
        Assert.True(MathF.Abs(CarCameraController.Normalize(turned) + car.Steering.Angle * 3) < 1, $"the wheel turns three times the road wheels ({turned})");
        Assert.True(RimGap(hands.leftHand!) < 0.02f && RimGap(hands.rightHand!) < 0.02f, "still on the rim");
        Assert.True(Vector3.Distance(leftBefore, hands.leftHand!.Position) > 0.05f, "the left hand went round with the wheel");
        // The hand IK takes the figure's hand to its target.
        var tip = car.GetComponentsInChildren<Backroads.Engine.Animation.Rigging.TwoBoneIKConstraint>(true).First(c => c.Name == "Left Hand Rig");
        Assert.True(Vector3.Distance(tip.Tip!.Position, tip.Target!.Position) < 0.05f);
        host.Keyboard.Release(KeyCode.D);
    }

    /// <summary>
    /// When min is above max the range runs through ±180: 150 to −150 is the 60 degree arc holding
    /// 170, 180 and −170, not the 300 degrees through 0.
    /// </summary>
    [Theory]
    [InlineData(190, -180, 180, true)]   // 190 counts as −170
    [InlineData(170, 150, -150, true)]   // a range through ±180
    [InlineData(-170, 150, -150, true)]
    [InlineData(180, 150, -150, true)]
    [InlineData(0, 150, -150, false)]
    [InlineData(20, -180, 20, true)]     // bounds included
    [InlineData(20.5f, -180, 20, false)]
    public void A_grip_range_holds_the_angles_it_should(float angle, float min, float max, bool holds) =>
        Assert.Equal(holds, SteeringWheelControl.InRange(angle, min, max));

    [Fact]
    public void The_winch_draws_a_second_car_in_50_m_at_no_more_than_twice_its_force()
    {
        using var host = Village(VillageCarViewsScene.TowSceneName);
        var show = EngineObject.FindObjectOfType<VillageCarViewsScene.TowShowcase>()!;
        var winch = show.Winch!;
        Assert.NotNull(winch.anchor);
        Assert.True(winch.lineRenderer!.Enabled);
        // The rope's force changes from step to step, so the highest value is collected and
        // compared with the cap once the tow is over.
        float limit = winch.winchForce * winch.pullForceMultiplier, most = 0;
        var towedFrom = show.Towed!.Transform.Position;
        // Stops when the winch lets go, or after 2400 steps if it never does, which the null check
        // below then reports. The anchor is tested again after the step because that step may be
        // the one that released it.
        for (int i = 0; i < 60 * 40 && winch.anchor != null; i++)
        {
            host.Step();
            most = Math.Max(most, winch.RopeForce);
            if (winch.anchor != null)
                Assert.Equal(show.Towed.Transform.Find(CarToolsPrefab.TowHookName)!.Position, winch.lineRenderer.GetPosition(1), new Vec3Near(0.5f));
        }
        Assert.Null(winch.anchor);
        Assert.True(Vector3.Distance(towedFrom, show.Towed.Transform.Position) >= 49.5f, $"towed {Vector3.Distance(towedFrom, show.Towed.Transform.Position)} m, showcase {show.TowedSoFar}");
        // Equality checks two things at once: the force never went over the cap, and it did reach
        // it.
        Assert.Equal(limit, most, 1);
        Assert.False(winch.lineRenderer.Enabled);
    }

    /// <summary>
    /// Compares points by nearness for Assert.Equal. Two near points must share a hash code, which
    /// only a constant can ensure here.
    /// </summary>
    sealed class Vec3Near(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        public int GetHashCode(Vector3 v) => 0;
    }

    [Fact]
    public void Tyres_let_down_and_pumped_up_end_as_they_were_and_pumping_full_tyres_changes_nothing()
    {
        using var host = Village(MainSceneBuilder.DrivingSceneName);
        var car = EngineObject.FindObjectOfType<StartInCar>()!.Car!;
        var tyres = car.GetComponent<WheelPSISettings>()!;
        // ToArray takes the values now. A bare Select would read the wheels again at each
        // comparison and so compare them with themselves.
        var grip = car.wheels.Select(w => w.forwardGrip).ToArray();
        var radius = car.wheels.Select(w => w.Radius).ToArray();

        tyres.RestoreWheelRadius(); // full tyres: nothing to pump
        host.StepSeconds(1.5);
        Assert.Equal(grip, car.wheels.Select(w => w.forwardGrip));
        Assert.Equal(radius, car.wheels.Select(w => w.Radius));

        tyres.WheelPsiDown();
        host.StepSeconds(0.5);
        Assert.InRange(car.wheels[0].Radius, radius[0] - 0.07f, radius[0] - 0.01f); // half way down
        // This call comes while the first is still under way, as the range above shows. If it
        // counted again, the radius would end 0.16 lower instead of 0.08.
        tyres.WheelPsiDown(); // twice in a row: nothing more
        host.StepSeconds(1);
        for (int i = 0; i < grip.Length; i++)
        {
            Assert.Equal(radius[i] - 0.08f, car.wheels[i].Radius, 4);
            Assert.Equal(grip[i] + 0.5f, car.wheels[i].forwardGrip, 4);
        }
        tyres.RestoreWheelRadius();
        host.StepSeconds(1.5);
        for (int i = 0; i < grip.Length; i++)
        {
            Assert.Equal(radius[i], car.wheels[i].Radius, 4);
            Assert.Equal(grip[i], car.wheels[i].forwardGrip, 4);
        }
    }
}
