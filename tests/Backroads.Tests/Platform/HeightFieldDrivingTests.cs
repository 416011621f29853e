/*
 * Makes the same drive twice, once on a triangle mesh and once on a terrain collider, both built
 * from one height function, and compares the two. Ground builds either surface; Drive lets a car
 * settle on it, drives it for six seconds and returns the figures as a Run. Each Drive has a host
 * of its own, made before the ground and the car and disposed on return, so a Run carries plain
 * values and nothing that belongs to the host.
 */
using System.Numerics;
using Backroads.Content.Prefabs;
using Backroads.Engine.Core;
using Backroads.Engine.Hosting;
using Backroads.Engine.Physics;
using Backroads.Engine.Rendering;
using Backroads.Platform.Vehicles;

namespace Backroads.Tests.PlatformTests;

/// <summary>A car on a terrain collider behaves as it did on the triangle mesh of the same grid.</summary>
public class HeightFieldDrivingTests
{
    const float Half = 100, Cell = 2.5f;

    /// <summary>A gentle rise with swells, on the village's 2.5 m cells.</summary>
    static float Swells(float x, float z) => 0.03f * z + 0.25f * MathF.Sin(x / 9f) * MathF.Sin(z / 13f);

    static void Ground(bool heightField)
    {
        var go = new GameObject("Ground");
        if (heightField)
            go.AddComponent<TerrainCollider>(t => t.Build(Swells, new Vector2(-Half), new Vector2(2 * Half), Cell));
        else
        {
            // The mesh's height function is written for coordinates that start at 0, so the object
            // is moved by -Half and the lambda takes Half off again: local (100, 100) lies at
            // world (0, 0) and gets Swells(0, 0).
            go.Transform.Position = new Vector3(-Half, 0, -Half);
            int cells = (int)(2 * Half / Cell);
            var mesh = MeshPrimitives.Terrain((x, z) => Swells(x - Half, z - Half), 2 * Half, 2 * Half, cells, cells);
            go.AddComponent<MeshCollider>(m => m.SharedMesh = mesh);
        }
        go.AddComponent<GroundSurface>(g => g.surfaceName = "Asphalt");
    }

    record Run(Vector3 Rest, Vector3 RestUp, float[] Compression, Vector3 End, float Speed);

    static Run Drive(bool heightField)
    {
        using var host = new HeadlessHost();
        Ground(heightField);
        // Across the grid's diagonals, so the wheels cross seams of both kinds all the way.
        var car = CarPrefabs.Create(0, new Vector3(0.3f, Swells(0.3f, -60) + 0.05f, -60), yawDegrees: 0);
        car.SetActive(true);
        // Switching the automatic input off also lets go of the pedals, so it has to come before
        // the throttle is set.
        car.input.autoSetInput = false;
        host.StepSeconds(3);
        var rest = car.Transform.Position;
        var up = Vector3.Transform(Vector3.UnitY, car.Transform.Rotation);
        var compression = car.GetComponentsInChildren<WheelController>().Select(w => w.Compression).ToArray();
        car.input.current = new VehicleInputs { throttle = 0.6f };
        host.StepSeconds(6);
        return new Run(rest, up, compression, car.Transform.Position, car.rb!.Velocity.Length());
    }

    [Fact]
    public void A_car_rests_and_drives_over_the_seams_as_it_does_on_the_mesh()
    {
        var mesh = Drive(false);
        var field = Drive(true);
        Assert.True(Vector3.Distance(mesh.Rest, field.Rest) < 0.01f, $"resting at {mesh.Rest} on the mesh, {field.Rest} on the height field");
        // A cosine of 0.99995 allows about 0.01 rad, or 0.6 degrees, between the two up
        // directions.
        Assert.True(Vector3.Dot(mesh.RestUp, field.RestUp) > 0.99995f, $"lying {mesh.RestUp} against {field.RestUp}");
        // The loop indexes both arrays by the mesh run's length, so the lengths must agree first.
        Assert.Equal(mesh.Compression.Length, field.Compression.Length);
        for (int i = 0; i < mesh.Compression.Length; i++)
            Assert.True(Math.Abs(mesh.Compression[i] - field.Compression[i]) < 0.005f, $"wheel {i}: {mesh.Compression[i]} against {field.Compression[i]}");
        // Driven up the swells: as far, as fast and as straight.
        Assert.True(field.End.Z - field.Rest.Z > 20, $"drove only to {field.End}");
        Assert.True(Vector3.Distance(mesh.End, field.End) < 0.1f, $"ended at {mesh.End} on the mesh, {field.End} on the height field");
        Assert.True(Math.Abs(mesh.Speed - field.Speed) < 0.05f, $"{mesh.Speed} m/s against {field.Speed} m/s");
    }
}
