/*
 * Starts the village fuel scene, lets it run for two seconds and checks where the station stands,
 * that its lane is free and that it is offering fuel to the player's car. The site's lane point
 * and yaw drive the placement checks, while the station and the car are found by type in the
 * running scene.
 */
using System.Numerics;
using Backroads.Content;
using Backroads.Content.Prefabs;
using Backroads.Content.Scenes;
using Backroads.Content.World;
using Backroads.Engine.Core;
using Backroads.Engine.Hosting;
using Backroads.Engine.Physics;
using Backroads.State;
using Physics = Backroads.Engine.Physics.Physics;

namespace Backroads.Tests.Content.Scenes;

public sealed class VillageFuelSceneTests
{
    [Fact]
    public void The_station_stands_on_the_road_out_of_the_village_and_holds_the_player_s_car_with_its_offer()
    {
        using var host = new HeadlessHost(new HostOptions
        {
            ConsoleLog = false,
            LogFile = false,
            Prefs = new MemoryPrefs(),
            Setup = w => GameScenes.RegisterAll(w.Scenes),
        });
        host.Start(VillageFuelScene.SceneName);
        host.StepSeconds(2);

        var lane = FuelStationSite.Lane;
        var flat = new Vector2(lane.X, lane.Z);
        Assert.True(Landscape.DistanceToRoad(flat) < Landscape.RoadHalfWidth);
        // The length is the distance from the world's origin on the plan, so the lane must lie
        // outside the village's radius around it.
        Assert.True(flat.Length() > Landscape.VillageRadius);
        // Nothing solid stands in the lane but the ground and the car.
        var zone = EngineObject.FindObjectOfType<FuelStation>()!;
        // Turns the sample offsets below so that their z runs along the lane.
        var along = QuaternionMath.Euler(0, FuelStationSite.Yaw, 0);
        // Spheres of radius 1.8 at these three places overlap and cover 4.8 m each way along the
        // lane. Centred 1.2 up, they reach 0.6 below the lane point, which is why ground colliders
        // are let through.
        foreach (var z in new[] { -3f, 0f, 3f })
            foreach (var c in Physics.OverlapSphere(lane + Vector3.Transform(new Vector3(0, 1.2f, z), along), 1.8f))
                Assert.True(c.IsTrigger || c is MeshCollider or TerrainCollider || c.CompareTag(CarPrefabs.VehicleTag)
                    || c.GetComponentInParent<Backroads.Platform.Vehicles.VehicleController>() != null, // a car's tow hook
                    $"{c.GameObject.Name} stands in the fuel lane");

        Assert.True(zone.IsOffering);
        var car = EngineObject.FindObjectOfType<StartInCar>()!.Car!;
        Assert.Same(car, zone.ServedVehicle);
        Assert.True(car.IsActive);
        // The car is active, yet its engine must be off while the offer stands.
        Assert.False(car.Engine.IsRunning);
        Assert.Equal(VillageFuelScene.LitresPicked, zone.uiManager!.fuelSlider!.Value);
        Assert.Equal(0, host.Log.Count(LogLevel.Error));
    }
}
