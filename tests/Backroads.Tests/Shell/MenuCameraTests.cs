/*
 * Drives the menu camera's mover on a bare host through idle sway, flight and arrival. Rig builds
 * the start and end points, an inactive selection object and the camera, and the tests then call
 * MoveCamera and step time. Arrival is read from IsEndMove, the selection's active state and the
 * camera's position.
 */
using System.Numerics;
using Backroads.Engine.Core;
using Backroads.Engine.Hosting;
using Backroads.Shell.Menu;

namespace Backroads.Tests.Shell;

/// <summary>The menu camera's idle sway and its flight to the car stand.</summary>
public sealed class MenuCameraTests
{
    /// <summary>
    /// The camera is placed at (50, 50, 50), far from both points, so a test can tell whether the
    /// start point was used. The fields are filled in the AddComponent callback, before a frame is
    /// stepped.
    /// </summary>
    static (CameraMover Mover, GameObject Selection) Rig(Vector3 start, Vector3 end, float speed, bool withStart = true)
    {
        var selection = new GameObject("Selection");
        selection.SetActive(false);
        var s = new GameObject("Start").Transform;
        s.Position = start;
        var e = new GameObject("End").Transform;
        e.Position = end;
        var cam = new GameObject("Camera");
        cam.Transform.Position = new Vector3(50, 50, 50);
        var mover = cam.AddComponent<CameraMover>(m =>
        {
            m.startPoint = withStart ? s : null;
            m.endPoint = e;
            m.speed = speed;
            m.CarSelection = selection;
        });
        return (mover, selection);
    }

    [Fact]
    public void The_flight_takes_distance_over_speed_ignores_further_presses_and_switches_the_selection_on_at_the_end()
    {
        using var host = new HeadlessHost();
        var (mover, selection) = Rig(Vector3.Zero, new Vector3(0, 0, 12), 1f);
        host.Step();
        // The sway starts a tenth above the start point (the vertical term is a cosine).
        Assert.Equal(0.1f, mover.Transform.Position.Y, 3);
        host.StepSeconds(2);
        Assert.True(Vector3.Distance(mover.Transform.Position, Vector3.Zero) < 0.2f);

        mover.MoveCamera();
        // Twelve units at speed 1 take 12 s, so 6 s is half way. The press that follows must not
        // restart the flight: at 11.8 s it is still under way and at 12.2 s it is over, where a
        // restart would last until about 18 s.
        host.StepSeconds(6);
        var half = mover.Transform.Position;
        Assert.InRange(half.Z, 5.0f, 7.0f); // eased: about half way at half time
        mover.MoveCamera();
        host.StepSeconds(5.8);
        Assert.False(mover.IsEndMove);
        Assert.False(selection.ActiveSelf);
        host.StepSeconds(0.4);
        Assert.True(mover.IsEndMove);
        Assert.True(selection.ActiveSelf);
        // The position is compared exactly, so the camera rests on the end point without any sway,
        // and a later press leaves it there.
        Assert.Equal(new Vector3(0, 0, 12), mover.Transform.Position);
        mover.MoveCamera();
        host.StepSeconds(1);
        Assert.Equal(new Vector3(0, 0, 12), mover.Transform.Position);
    }

    [Theory]
    [InlineData(0f, 12f)]  // no speed
    [InlineData(1f, 0f)]   // start and end at one place
    public void Without_a_journey_the_camera_arrives_at_once(float speed, float distance)
    {
        using var host = new HeadlessHost();
        var (mover, selection) = Rig(Vector3.Zero, new Vector3(0, 0, distance), speed);
        host.Step();
        // No frame is stepped before the checks, so arrival happens inside this call. Distance
        // over speed gives no usable duration in the first row and zero in the second.
        mover.MoveCamera();
        Assert.True(mover.IsEndMove);
        Assert.True(selection.ActiveSelf);
        Assert.Equal(new Vector3(0, 0, distance), mover.Transform.Position);
    }

    [Fact]
    public void Without_a_start_point_the_camera_stays_where_placed_and_the_sway_stops_while_time_stands()
    {
        using var host = new HeadlessHost();
        var (mover, _) = Rig(Vector3.Zero, new Vector3(0, 0, 12), 1f, withStart: false);
        host.StepSeconds(1);
        Assert.Equal(new Vector3(50, 50, 50), mover.Transform.Position);

        var (swaying, _) = Rig(Vector3.Zero, new Vector3(0, 0, 12), 1f);
        host.StepSeconds(0.7);
        // The sway follows scaled time, so a further second of real frames must leave the position
        // exactly as it was.
        Time.TimeScale = 0;
        var at = swaying.Transform.Position;
        host.StepSeconds(1);
        Assert.Equal(at, swaying.Transform.Position);
    }
}
