/*
 * Checks the chase camera's turning, zoom and placing by sending mouse and touch input through a
 * headless host and reading the yaw, pitch, zoom distance and position that result. Each test
 * makes a Rig, which holds the host, a box-shaped body and a camera aimed at it, and disposes it
 * at the end. Input is queued first and takes effect at the next step, so every move is followed
 * by one. Expected turns are worked out from DegreesPerPixel, which comes to 0.01 and holds only
 * until a test changes the sensitivity.
 */
using System.Numerics;
using Backroads.Content.Prefabs;
using Backroads.Engine.Core;
using Backroads.Engine.Hosting;
using Backroads.Engine.Physics;
using Backroads.Vehicles;
using S = Backroads.Shell.Settings.SettingsPanelTabsSingle.S;

namespace Backroads.Tests.VehiclesTests;

/// <summary>The chase camera on a car body floating still (no gravity), so only the camera moves.</summary>
public class PerfectCarCameraTests
{
    /// <summary>
    /// The host is made by a field initialiser, so it exists before the constructor creates its
    /// first object. The constructor's one step runs the camera's first frame, so tests read the
    /// values it starts with.
    /// </summary>
    sealed class Rig : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly Rigidbody Car;
        public readonly PerfectCarCamera Cam;

        public Rig(bool initStore = true)
        {
            if (initStore) S.Init();
            var car = new GameObject("Car");
            car.AddComponent<BoxCollider>();
            Car = car.AddComponent<Rigidbody>(r => r.UseGravity = false);
            Cam = new GameObject("Chase Camera").AddComponent<PerfectCarCamera>(c => c.target = car.Transform);
            Host.Step();
        }

        public void Dispose() => Host.Dispose();
    }

    // 120 degrees per screen × (sensitivity 1 × 0.06) over the short side of 720 pixels.
    const float DegreesPerPixel = 120 * 0.06f / 720;

    [Fact]
    public void A_mouse_drag_turns_by_the_stored_sensitivity_and_pitch_stays_within_its_limits()
    {
        using var r = new Rig();
        Assert.Equal(0.06f, r.Cam.baseSensitivity);
        float yaw0 = r.Cam.yaw, pitch0 = r.Cam.pitch;
        r.Host.Mouse.MoveTo(new Vector2(300, 300));
        r.Host.Mouse.Press();
        // The press gets a step of its own, so that the drag begins at (300, 300) and the next
        // move counts in full.
        r.Host.Step();
        r.Host.Mouse.Move(720, 0);
        r.Host.Step();
        Assert.Equal(yaw0 + 720 * DegreesPerPixel, r.Cam.yaw, 3); // 7.2 degrees across the short side
        // Moving up the screen lowers the pitch: 100 pixels × 0.01 is 1 degree less.
        r.Host.Mouse.Move(0, 100);
        r.Host.Step();
        Assert.Equal(pitch0 - 100 * DegreesPerPixel, r.Cam.pitch, 3);

        // At the first sensitivity ten moves of 400 pixels would give only 40 degrees, too few to
        // cross the 70 between the limits −10 and 60, so it is raised to make sure both stops are
        // reached.
        S.SetSensitivity(20);
        for (int i = 0; i < 10; i++) { r.Host.Mouse.Move(0, 400); r.Host.Step(); }
        Assert.Equal(-10, r.Cam.pitch);
        for (int i = 0; i < 10; i++) { r.Host.Mouse.Move(0, -400); r.Host.Step(); }
        Assert.Equal(60, r.Cam.pitch);
        r.Host.Mouse.Release();
        r.Host.Step();
        float yaw1 = r.Cam.yaw;
        r.Host.Mouse.Move(300, 0);
        r.Host.Step();
        Assert.Equal(yaw1, r.Cam.yaw);
    }

    [Fact]
    public void Before_the_store_is_read_a_drag_turns_nothing_but_the_wheel_zooms_within_its_limits()
    {
        using var r = new Rig(initStore: false);
        // The starting distance is about 8.54 m. Two units of scroll take off 1 m, so one unit is
        // worth 0.5 m, and thirty units make 15 m, more than the whole range from 5 to 15.
        Assert.Equal(MathF.Sqrt(73), r.Cam.currentZoomDistance, 4);
        float yaw0 = r.Cam.yaw;
        r.Host.Mouse.Press();
        r.Host.Step();
        r.Host.Mouse.Move(500, 200);
        r.Host.Step();
        Assert.Equal(yaw0, r.Cam.yaw);
        r.Host.Mouse.Release();

        r.Host.Mouse.Scroll(2);
        r.Host.Step();
        Assert.Equal(MathF.Sqrt(73) - 1, r.Cam.currentZoomDistance, 4);
        for (int i = 0; i < 30; i++) { r.Host.Mouse.Scroll(1); r.Host.Step(); }
        Assert.Equal(5, r.Cam.currentZoomDistance);
        for (int i = 0; i < 30; i++) { r.Host.Mouse.Scroll(-1); r.Host.Step(); }
        Assert.Equal(15, r.Cam.currentZoomDistance);
        // The distance is checked on the camera's real position too, after three seconds for it to
        // get there.
        r.Host.StepSeconds(3);
        Assert.InRange(Vector3.Distance(r.Cam.Transform.Position, r.Car.Position), 14.5f, 15.5f);
    }

    [Fact]
    public void A_finger_turns_past_its_dead_zone_a_finger_on_a_button_is_ignored_and_a_pinch_zooms()
    {
        using var r = new Rig();
        var canvas = UiPrefabs.Canvas("Hud");
        UiPrefabs.Panel(canvas.Transform, "Button", new Vector2(0, 0), new Vector2(200, 200), new Vector2(300, 300), UiPrefabs.ButtonColor);
        float yaw0 = r.Cam.yaw;

        r.Host.Touch.Begin(1, new Vector2(100, 100)); // on the button
        // A camFingerId of −1 means that no finger is turning the camera.
        r.Host.Step(); Assert.Equal(-1, r.Cam.camFingerId);
        r.Host.Touch.Move(1, new Vector2(120, 100)); // still on it
        r.Host.Step(); Assert.Equal(-1, r.Cam.camFingerId);
        Assert.Equal(yaw0, r.Cam.yaw);
        r.Host.Touch.Move(1, new Vector2(600, 400)); // slid off onto the scene: taken up now
        // The step that takes the finger up makes (600, 400) its starting point, so the long slide
        // from the button does not turn the view.
        r.Host.Step();
        Assert.Equal(1, r.Cam.camFingerId);
        r.Host.Touch.Move(1, new Vector2(605, 400)); // 5 pixels: inside the dead zone
        r.Host.Step();
        Assert.Equal(yaw0, r.Cam.yaw);
        // Counted from 605, not 600: the 5 pixels ignored before are dropped, not saved up.
        // Otherwise the turn would be 0.12 degrees instead of 0.07.
        r.Host.Touch.Move(1, new Vector2(612, 400)); // 7 pixels
        r.Host.Step();
        Assert.Equal(yaw0 + 7 * DegreesPerPixel, r.Cam.yaw, 4);

        // A second finger makes a pinch; spreading them zooms in, within the limits.
        r.Host.Touch.Begin(2, new Vector2(800, 400));
        r.Host.Step();
        Assert.True(r.Cam.isPinching);
        float zoom0 = r.Cam.currentZoomDistance;
        r.Host.Touch.Move(2, new Vector2(801, 400)); // 1 pixel: ignored
        r.Host.Step();
        Assert.Equal(zoom0, r.Cam.currentZoomDistance);
        // Here too the ignored pixel is not carried over: 101 pixels would give 0.505 m, which the
        // four decimals would catch.
        r.Host.Touch.Move(2, new Vector2(901, 400)); // 100 pixels apart more: −100 × 0.5 × 0.01 m
        r.Host.Step();
        Assert.Equal(zoom0 - 0.5f, r.Cam.currentZoomDistance, 4);
        for (int i = 0; i < 20; i++) { r.Host.Touch.MoveBy(2, new Vector2(300, 0)); r.Host.Step(); }
        Assert.Equal(5, r.Cam.currentZoomDistance);
        r.Host.Touch.End(2);
        r.Host.Step();
        Assert.False(r.Cam.isPinching);
        // Lifting the second finger leaves the first in charge of turning, without having to be
        // put down again.
        Assert.Equal(1, r.Cam.camFingerId);
    }

    [Fact]
    public void Left_alone_it_swings_behind_the_direction_of_travel_and_a_parked_car_keeps_the_players_angle()
    {
        using var r = new Rig();
        r.Cam.SetCameraAngle(90);
        r.Host.StepSeconds(2);
        Assert.Equal(90, r.Cam.yaw, 3); // standing still: no swing

        r.Car.Velocity = new Vector3(0, 0, -30); // reversing along −z at full swing speed
        r.Host.StepSeconds(5);
        // DeltaAngle measures the short way round, so a yaw of −179.5 is half a degree from 180
        // and passes.
        Assert.InRange(MathF.Abs(Mathf.DeltaAngle(r.Cam.yaw, 180)), 0, 1f);
    }

    [Fact]
    public void Placed_by_the_car_entry_it_goes_on_from_that_pose_with_its_distance_clamped()
    {
        // The place given is about 2.83 m from the car, under the shortest zoom. The camera is
        // still put exactly there, and only its zoom distance is raised to 5.
        using var r = new Rig();
        var rot = QuaternionMath.LookRotation(new Vector3(0, -1, 1));
        r.Cam.SetCameraPositionAndRotation(new Vector3(0, 2, -2), rot);
        Assert.Equal(new Vector3(0, 2, -2), r.Cam.Transform.Position);
        Assert.Equal(5, r.Cam.currentZoomDistance);
        Assert.Equal(0, r.Cam.yaw, 3);
        // The same rotation is passed again, yet the yaw becomes −90, the direction from +x
        // towards the car. So the yaw follows from the position, not from the rotation given.
        r.Cam.SetCameraPositionAndRotation(new Vector3(40, 0, 0), rot);
        Assert.Equal(15, r.Cam.currentZoomDistance);
        Assert.Equal(-90, r.Cam.yaw, 3);
    }

    [Fact]
    public void An_obstacle_behind_the_car_stops_the_camera_no_nearer_than_the_shortest_zoom()
    {
        using var r = new Rig();
        var wall = new GameObject("Wall") { Layer = 3 };
        // The wall stands nearer than the shortest zoom of 5 m, so the two rules conflict: the
        // obstacle draws the camera in from about 8.54 m, and the limit stops it at 5, beyond the
        // wall. The mask 1 << 3 picks out the wall's layer 3.
        wall.Transform.Position = new Vector3(0, 0, -3);
        wall.AddComponent<BoxCollider>(c => c.Size = new Vector3(20, 20, 0.5f));
        r.Cam.obstacleMask = 1 << 3;
        r.Cam.pitch = 0;
        r.Host.StepSeconds(3);
        Assert.InRange(Vector3.Distance(r.Cam.Transform.Position, r.Car.Position), 4.8f, 5.2f);
    }
}
