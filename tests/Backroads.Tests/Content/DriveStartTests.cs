/*
 * Covers starting the game at the wheel, from the scene down to the command line. The first test
 * loads the driving scene headless, checks that car, player, vehicle changer and chase camera
 * agree on who sits where, and then drives off with the W key. The second checks only how the
 * options choose a scene and needs no host.
 */
using System.Numerics;
using Backroads.Content;
using Backroads.Content.Scenes;
using Backroads.Engine.Core;
using Backroads.Engine.Hosting;
using Backroads.Engine.Input;
using Backroads.Platform.Vehicles;
using Backroads.Vehicles;

namespace Backroads.Tests.Content;

public class DriveStartTests
{
    [Fact]
    public void In_the_driving_start_the_player_sits_in_the_chosen_car_and_drives_it_off_under_the_chase_camera()
    {
        // The data folder carries the process id, so test processes running at the same time do
        // not share one.
        using var host = new HeadlessHost(new HostOptions
        {
            ConsoleLog = false, LogFile = false, Prefs = new MemoryPrefs(),
            DataDir = Path.Combine(Path.GetTempPath(), "backroads-tests", "drive-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            Setup = w => GameScenes.RegisterAll(w.Scenes),
        });
        host.Start(MainSceneBuilder.DrivingSceneName);
        host.StepSeconds(1);
        var start = EngineObject.FindObjectOfType<StartInCar>()!;
        var car = start.Car!;
        var changer = EngineObject.FindObjectOfType<VehicleChanger>()!;
        Assert.Same(car, changer.ActiveVehicle);
        Assert.Equal(VehicleChanger.CharacterLocation.Inside, changer.location);
        // A hidden player may not be found by name at all, so a null result counts as inactive.
        Assert.False(GameObject.Find("Player")?.ActiveInHierarchy ?? false);
        Assert.True(car.AllWheelsGrounded);
        Assert.Equal("Dirt", car.GroundDetection.DominantSurfaceName); // on the road
        var chase = EngineObject.FindObjectOfType<PerfectCarCamera>()!;
        Assert.Same(car.Transform, chase.target);

        var from = car.Transform.Position;
        host.Keyboard.Press(KeyCode.W);
        host.StepSeconds(3);
        host.Keyboard.Release(KeyCode.W);
        Assert.True(Vector3.Distance(from, car.Transform.Position) > 8, "the car drives off");
        // The camera follows behind: between 5 and 15 m from the car, not in front of it.
        var offset = chase.Transform.Position - car.Transform.Position;
        Assert.InRange(offset.Length(), 4.5f, 16f);
        // A negative dot product with the car's forward puts the camera behind it, which distance
        // alone would not show.
        Assert.True(Vector3.Dot(offset, car.Transform.Forward) < 0);
        Assert.Equal(0, host.Log.Count(LogLevel.Error));
    }

    /// <summary>
    /// A named scene wins whether it comes before or after --drive, and the drive flag stays set in
    /// every case.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--drive" }, "MainScene")]
    [InlineData(new[] { "--drive", "--scene", "Gallery" }, "Gallery")]
    [InlineData(new[] { "--scene", "Gallery", "--drive" }, "Gallery")]
    public void The_drive_option_starts_in_the_village_unless_another_scene_is_asked_for(string[] args, string scene)
    {
        var cl = Backroads.CommandLine.Parse(args);
        Assert.True(cl.Drive);
        Assert.Equal(scene, cl.Scene);
    }
}
