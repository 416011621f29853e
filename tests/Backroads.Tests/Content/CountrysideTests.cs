/*
 * Checks the land around the village, first as pure functions and then as a running scene. The
 * height, road, river and surface tests sample Countryside directly and need no host. The last
 * test loads the country drive in a headless host and compares the colliders and surfaces the
 * physics reports with those same functions. A change to the height or road data can therefore
 * fail at either level.
 */
using System.Numerics;
using Backroads.Content;
using Backroads.Content.Scenes;
using Backroads.Content.World;
using Backroads.Engine.Core;
using Backroads.Engine.Hosting;
using Backroads.Platform.Vehicles;
using Physics = Backroads.Engine.Physics.Physics;

namespace Backroads.Tests.Content;

public class CountrysideTests
{
    [Fact]
    public void The_ground_inside_the_village_square_is_the_villages_and_meets_the_country_without_a_step()
    {
        for (float t = -Landscape.HalfSize; t <= Landscape.HalfSize; t += 7.3f)
        {
            foreach (var (inside, outside) in new[]
                     {
                         (new Vector2(t, Landscape.HalfSize), new Vector2(t, Landscape.HalfSize + 0.05f)),
                         (new Vector2(t, -Landscape.HalfSize), new Vector2(t, -Landscape.HalfSize - 0.05f)),
                         (new Vector2(Landscape.HalfSize, t), new Vector2(Landscape.HalfSize + 0.05f, t)),
                         (new Vector2(-Landscape.HalfSize, t), new Vector2(-Landscape.HalfSize - 0.05f, t)),
                     })
            {
                // Equality is exact on the edge itself, so there Countryside must give the
                // village's own height and not a blend. Only the point 5 cm further out has a
                // tolerance.
                Assert.Equal(Landscape.Height(inside.X, inside.Y), Countryside.Height(inside.X, inside.Y));
                Assert.True(MathF.Abs(Countryside.Height(outside.X, outside.Y) - Countryside.Height(inside.X, inside.Y)) < 0.05f,
                    $"a step in the ground at {inside}");
            }
        }
    }

    [Fact]
    public void Every_road_climbs_gently_and_stays_dry_by_the_river()
    {
        foreach (var road in Countryside.Roads)
        {
            var line = road.Line;
            for (int s = 0; s + 1 < line.Length; s++)
            {
                var len = Vector2.Distance(line[s], line[s + 1]);
                // The loop runs only while a whole 2 m piece fits, so b never passes the end of
                // the segment. A segment of zero length is skipped before the division by len.
                for (float d = 0; d + 2 <= len; d += 2)
                {
                    var a = Vector2.Lerp(line[s], line[s + 1], d / len);
                    var b = Vector2.Lerp(line[s], line[s + 1], (d + 2) / len);
                    // The rise is divided by the 2 m between the points, so the 0.14 limit allows
                    // up to 0.28 m per pair.
                    var grade = MathF.Abs(Countryside.Height(b.X, b.Y) - Countryside.Height(a.X, a.Y)) / 2;
                    Assert.True(grade < 0.14f, $"{road.Name} is {grade:P0} steep at {a}");
                    if (Countryside.DistanceToRiver(a.X, a.Y) < Countryside.RiverHalfWidth + 10)
                        Assert.True(Countryside.Height(a.X, a.Y) > Countryside.RiverWaterLevel + 0.3f, $"{road.Name} is under water at {a}");
                }
            }
        }
    }

    [Fact]
    public void The_roads_join_the_village_to_every_site()
    {
        // Which roads can be reached from the village road: a road joins another where one of its ends lies on it.
        var reached = new List<Vector2[]> { Landscape.Road };
        var left = Countryside.Roads.Select(r => r.Line).ToList();
        bool grew = true;
        // Passes repeat until one adds nothing, since a road may join only through another that is
        // reached later in the list. Each pass that goes on removes at least one road, so the loop
        // ends. ToArray gives a copy to walk while left shrinks.
        while (grew)
        {
            grew = false;
            foreach (var line in left.ToArray())
                if (reached.Any(r => Countryside.DistanceToLine(line[0], r) < 1 || Countryside.DistanceToLine(line[^1], r) < 1
                                     || Countryside.DistanceToLine(r[0], line) < 1 || Countryside.DistanceToLine(r[^1], line) < 1))
                {
                    reached.Add(line);
                    left.Remove(line);
                    grew = true;
                }
        }
        // The ferry joins the river road to the south road; nothing else may hang loose.
        Assert.Empty(left);
        foreach (var site in Countryside.Sites)
            Assert.True(reached.Any(r => Countryside.DistanceToLine(site.RoadEnd, r) < 2), $"{site.Name} has no road");
        // The landings must be further apart than the river is wide, and the ferry's line must
        // cross water, so the crossing spans the river.
        Assert.True(Vector2.Distance(Countryside.FerryNorthEnd, Countryside.FerrySouthEnd) > 2 * Countryside.RiverHalfWidth);
        Assert.True(Countryside.IsInRiver(Countryside.FerryX, Countryside.RiverZ(Countryside.FerryX)));
    }

    [Theory]
    [InlineData(600f, -400f, "Asphalt")] // the highway
    [InlineData(600f, 80f, "Asphalt")] // its junction with the east road
    [InlineData(-30f, -450f, "Dirt")] // the south road
    [InlineData(0f, -20f, "Dirt")] // the village road
    [InlineData(300f, 300f, "Grass")]
    [InlineData(-900f, 900f, "Grass")]
    public void The_ground_tells_asphalt_dirt_and_grass_apart(float x, float z, string surface)
        => Assert.Equal(surface, Countryside.SurfaceAt(x, z).Name);

    [Fact]
    public void In_the_country_drive_the_car_cruises_up_the_highway_on_asphalt_and_the_ground_is_solid_to_the_corners()
    {
        using var host = new HeadlessHost(new HostOptions
        {
            ConsoleLog = false, LogFile = false, Prefs = new MemoryPrefs(),
            Setup = w => GameScenes.RegisterAll(w.Scenes),
        });
        host.Start(CountrysideScene.DriveSceneName);
        host.StepSeconds(1);
        var car = EngineObject.FindObjectOfType<StartInCar>()!.Car!;
        Assert.True(car.AllWheelsGrounded);
        Assert.Equal("Asphalt", car.GroundDetection.DominantSurfaceName);
        var from = car.Transform.Position;
        // No key is pressed in this test. The car has to gain over 30 m of Z in 8 s by itself, an
        // average above 3.75 m/s.
        host.StepSeconds(8);
        var at = car.Transform.Position;
        Assert.True(at.Z - from.Z > 30, $"the car went from {from} to {at}");
        Assert.Equal("Asphalt", car.GroundDetection.DominantSurfaceName);

        // The ground a ray meets is where the land is drawn, and says what it is, out to the world's corners.
        foreach (var (x, z, surface) in new[]
                 {
                     (-30f, -450f, "Dirt"), (600f, -400f, "Asphalt"), (990f, 990f, "Grass"), (-990f, -990f, "Grass"),
                     (-995f, 0f, "Grass"), (0f, 995f, "Grass"), (-640f, -240f, "Dirt"),
                 })
        {
            // The ray starts at height 200 and reaches down to -200. The ground it hits may differ
            // from the height function by 15 cm either way.
            Assert.True(Physics.Raycast(new Vector3(x, 200, z), -Vector3.UnitY, out var hit, 400), $"no ground at {x}, {z}");
            Assert.InRange(hit.Point.Y, Countryside.Height(x, z) - 0.15f, Countryside.Height(x, z) + 0.15f);
            var provider = hit.Collider.GetComponent<ISurfaceProvider>();
            // A collider without a surface provider gives null here and fails the comparison, so
            // each sampled point must name its surface.
            Assert.Equal(surface, provider?.SurfaceAt(hit.Point)?.Name);
        }
        Assert.Equal(0, host.Log.Count(LogLevel.Error));
    }
}
