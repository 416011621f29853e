/*
 * Puts four camera components on one box-shaped car body in a headless host and checks where each
 * camera settles. Every test builds its own Rig, which starts the host and makes the car, then
 * adds one camera through Rig.Camera, changes speed, touch or mouse input, and steps simulated
 * time before asserting. Gravity is off, so the car stays at a height of 1 and the expected
 * positions can be worked out by hand. The tests read the cameras' working state, such as
 * currentDistance or targetY, as well as their transforms.
 */
using System.Numerics;
using Backroads.Content.Prefabs;
using Backroads.Engine.Core;
using Backroads.Engine.Hosting;
using Backroads.Engine.Physics;
using Backroads.Engine.Rendering;
using Backroads.Vehicles;
using S = Backroads.Shell.Settings.SettingsPanelTabsSingle.S;

namespace Backroads.Tests.VehiclesTests;

/// <summary>The orbit, cabin and follow cameras on a car body floating still (no gravity) above a floor.</summary>
public class CarCameraPartsTests
{
    sealed class Rig : IDisposable
    {
        /// <summary>
        /// The field initializer runs before the constructor body, so the host exists by the time
        /// the constructor creates its first GameObject.
        /// </summary>
        public readonly HeadlessHost Host = new();
        public readonly Rigidbody Car;

        public Rig()
        {
            S.Init();
            var car = new GameObject("Car");
            car.Transform.Position = new Vector3(0, 1, 0);
            car.AddComponent<BoxCollider>();
            Car = car.AddComponent<Rigidbody>(r => r.UseGravity = false);
        }

        /// <summary>
        /// The Camera goes on before the component under test, which therefore finds it already on
        /// its object. One frame is stepped before returning, so the caller gets a camera that has
        /// run once; the wall test relies on that when it reads pivotPos.
        /// </summary>
        public T Camera<T>(Action<T>? setup = null, Transform? parent = null) where T : Component, new()
        {
            var go = new GameObject(typeof(T).Name, parent);
            go.AddComponent<Camera>();
            var c = go.AddComponent(setup);
            Host.Step();
            return c;
        }

        public void Dispose() => Host.Dispose();
    }

    [Theory]
    [InlineData(5, 7.04f)]
    [InlineData(60, 8f)]
    public void The_orbit_comes_closer_at_low_pitch(float pitch, float wanted)
    {
        using var r = new Rig();
        var orbit = r.Camera<AAAOrbitCarCamera>(o => { o.target = r.Car.Transform; o.pitch = pitch; });
        r.Host.StepSeconds(2);
        // The wanted distance is held to two decimals, but the real one, after two seconds of
        // settling, to only one.
        Assert.Equal(wanted, orbit.WantedDistance(), 2);
        Assert.Equal(wanted, Vector3.Distance(orbit.Transform.Position, orbit.pivotPos), 1);
    }

    /// <summary>
    /// The wall is 0.2 thick and its centre lies 0.1 beyond at + collisionRadius, so a sphere
    /// moving back from the pivot touches it after exactly "at". With 6 the camera stops at 5.8;
    /// with 2 it would have to come nearer than 4, and stays at 4.
    /// </summary>
    [Theory]
    [InlineData(2, 4f)]     // never nearer than the least distance, even past the obstacle
    [InlineData(6, 5.8f)]   // the obstacle less the buffer
    public void An_obstacle_behind_holds_the_orbit_in_front_of_it(float at, float expected)
    {
        using var r = new Rig();
        var wall = new GameObject("Wall");
        wall.AddComponent<BoxCollider>(b => b.Size = new Vector3(20, 20, 0.2f));
        var orbit = r.Camera<AAAOrbitCarCamera>(o => { o.target = r.Car.Transform; o.pitch = 5; o.minPitch = 0; o.obstacleMask = 1; o.enablePitchDolly = false; });
        // Both the asked and the current pitch are zeroed, so the arm lies level along -Z and the
        // wall's offset on Z is also its distance along the arm.
        orbit.pitch = orbit.currentPitch = 0;
        // A wall straight behind the pivot; the sphere's radius is taken off where it meets it.
        wall.Transform.Position = orbit.pivotPos - Vector3.UnitZ * (at + orbit.collisionRadius + 0.1f);
        r.Host.StepSeconds(2);
        Assert.Equal(expected, orbit.currentDistance, 1);
    }

    [Fact]
    public void The_cabin_view_turns_within_its_limits_and_ignores_fingers_that_begin_by_a_button()
    {
        using var r = new Rig();
        r.Host.World.App.IsMobilePlatform = true;
        var canvas = UiPrefabs.Canvas("Hud");
        UiPrefabs.Panel(canvas.Transform, "Button", new Vector2(0, 0), new Vector2(200, 200), new Vector2(300, 300), UiPrefabs.ButtonColor);
        var cabin = r.Camera<CarCameraController>(parent: r.Car.Transform);

        // The canvas scales to the screen: find the button's right edge on the screen.
        var ui = r.Host.World.FindSubsystem<Backroads.Engine.UI.UiSystem>()!;
        // The scan starts at x = 100, inside the button, and moves right a pixel at a time until
        // nothing is hit. The touch distances below are measured from there.
        float edge = 100;
        while (ui.Raycast(new Vector2(edge, 100)) != null) edge++;
        Assert.True(cabin.IsNearUi(new Vector2(edge + 15, 100), 5, mouse: false), "by the button");
        Assert.False(cabin.IsNearUi(new Vector2(edge + 30, 100), 5, mouse: false), "clear of it");
        r.Host.Touch.Begin(1, new Vector2(edge + 15, 100)); // 15 pixels off the button's edge
        r.Host.Step();
        // The finger is now far from the button but is still refused, because what counts is where
        // the touch began.
        r.Host.Touch.Move(1, new Vector2(900, 200));
        r.Host.Step();
        Assert.Equal(-1, cabin.activeFingerId);
        Assert.Equal(0, cabin.targetY);
        r.Host.Touch.End(1);
        r.Host.Step();
        r.Host.Step();

        r.Host.Touch.Begin(2, new Vector2(600, 400));
        r.Host.Step();
        Assert.Equal(2, cabin.activeFingerId);
        for (int i = 0; i < 10; i++) { r.Host.Touch.MoveBy(2, new Vector2(100, 0)); r.Host.Step(); }
        Assert.Equal(50, cabin.targetY, 3); // 1000 pixels × 0.5 × 0.1
        // Another 1000 pixels would bring the angle to 100, so it stops at the limit of 90, and
        // the 300 pixels after that add nothing.
        for (int i = 0; i < 10; i++) { r.Host.Touch.MoveBy(2, new Vector2(100, 0)); r.Host.Step(); }
        Assert.Equal(90, cabin.targetY, 3);
        r.Host.Touch.MoveBy(2, new Vector2(300, 0));
        r.Host.Step();
        Assert.Equal(90, cabin.targetY, 3);
        Assert.Equal(4, new CarCameraController { uiProximitySamples = 2 }.RingPoints);
    }

    [Fact]
    public void Hard_braking_leans_the_cabin_view_forward_and_down()
    {
        using var r = new Rig();
        r.Car.Velocity = new Vector3(0, 0, 20);
        var cabin = r.Camera<CarCameraController>(parent: r.Car.Transform);
        r.Host.StepSeconds(0.1);
        // Ten frames take 15 off the speed of 20, so the car brakes hard throughout yet still
        // rolls forward at the end.
        for (int i = 0; i < 10; i++) { r.Car.Velocity -= new Vector3(0, 0, 1.5f); r.Host.Step(); }
        Assert.True(cabin.pitchAngle > 2 && cabin.pitchAngle <= 5, $"pitched down {cabin.pitchAngle}");
        Assert.True(cabin.targetPosition.Z - cabin.initialPosition.Z is > 0.04f and <= 0.1f);
    }

    [Fact]
    public void The_fixed_follow_camera_stands_behind_at_its_clamped_distance_and_keeps_off_the_ground()
    {
        using var r = new Rig();
        var follow = r.Camera<CameraMouseDrag>(f => { f.target = r.Car.Transform; f.distance = 20; });
        r.Host.Step();
        // The distance of 20 is cut to 13 in the field itself. The car faces +Z at height 1, which
        // puts the camera at (0, 1, -13).
        Assert.Equal(13, follow.distance);
        Assert.Equal(new Vector3(0, 1, -13), follow.Transform.Position);
        var floor = new GameObject("Floor");
        floor.AddComponent<BoxCollider>(b => b.Size = new Vector3(100, 0.2f, 100));
        floor.Transform.Position = new Vector3(0, 0.6f, 0); // top 0.3 m under the camera
        r.Host.Step();
        r.Host.Step();
        // The floor's top is at 0.6 + 0.1 = 0.7, so a height of 1.2 means the camera was lifted to
        // 0.5 above it.
        Assert.Equal(1.2f, follow.Transform.Position.Y, 2);
    }

    [Fact]
    public void The_trail_camera_faces_the_way_of_travel_and_goes_back_behind_the_car_when_left_alone()
    {
        using var r = new Rig();
        r.Car.Transform.Rotation = QuaternionMath.Euler(0, 90, 0);
        var trail = r.Camera<CarCameraScript>(t => t.car = r.Car.Transform);
        r.Car.Velocity = new Vector3(-1, 0, 0); // backing up
        r.Host.StepSeconds(0.1);
        // The car faces +X, a yaw of 90, but moves along -X, a yaw of 270: the heading follows the
        // velocity and not the nose.
        Assert.Equal(270, trail.heading, 1);

        r.Car.Velocity = Vector3.Zero;
        // The press gets a frame of its own before the mouse moves, so the 200 pixels arrive while
        // the button is already held.
        r.Host.Mouse.Press();
        r.Host.Step();
        r.Host.Mouse.Move(200, 0);
        r.Host.Step();
        r.Host.Mouse.Release();
        r.Host.StepSeconds(1);
        Assert.NotEqual(0, trail.dragOffset); // the nudge lasts past the physics steps
        r.Host.StepSeconds(8);
        Assert.Equal(0, trail.dragOffset);
        // Behind the car (it faces +x), not north of it.
        var back = trail.Transform.Position - r.Car.Transform.Position;
        Assert.True(back.X < -6, $"behind the car: {back}");
        Assert.Equal(60f, trail.GetComponent<Camera>()!.FieldOfView, 2);
    }
}
