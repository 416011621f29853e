using System.Numerics;
using Backroads.Engine.Core;
using Backroads.Platform.Vehicles;

namespace Backroads.Content.World;

/// <summary>
/// The land around the village: a 2 km square of fields and woods with the village's 400 m square in its middle,
/// a river across the south, and the roads joining the village to the places round it. Inside the village's
/// square the ground is <see cref="Landscape"/>'s, untouched, so everything placed there stays where it was.
/// Pure functions, so the ground's meshes, its collider, the road ribbons and the surfaces all agree.
/// </summary>
public static class Countryside
{
    /// <summary>Half the side of the whole world, in metres.</summary>
    public const float HalfSize = 1000f;

    /// <summary>Outside the village's square the land eases from the village's shape to its own over this many metres.</summary>
    const float EdgeBlend = 20f;

    public const float DirtHalfWidth = Landscape.RoadHalfWidth;
    public const float AsphaltHalfWidth = 3.5f;
    /// <summary>
    /// Flat ground either side of a country road's edge: wider than the diagonal of the ground's 10 m cells, so no
    /// coarse triangle next to the road rises through its ribbon.
    /// </summary>
    public const float Shoulder = 14.5f;
    const float ShoulderFade = 10f;

    // The river runs west to east across the south of the map.
    public const float RiverBaseZ = -700f;
    public const float RiverHalfWidth = 20f;
    /// <summary>Height of the river's still water.</summary>
    public const float RiverWaterLevel = -0.6f;
    const float RiverBed = -2.6f;
    const float ValleyLevel = 1.0f;

    /// <summary>Where the ferry crosses: the south road meets the river here and goes on from the far bank.</summary>
    public const float FerryX = -12f;
    /// <summary>From the river's centre line to each landing's road end.</summary>
    const float LandingOffset = 24f;

    /// <summary>The river's centre line: its z at <paramref name="x"/>.</summary>
    public static float RiverZ(float x) => RiverBaseZ + 40f * MathF.Sin(x * 0.004f) + 12f * MathF.Sin(x * 0.011f + 1.3f);

    public static float DistanceToRiver(float x, float z) => MathF.Abs(z - RiverZ(x));

    public static bool IsInRiver(float x, float z) => DistanceToRiver(x, z) < RiverHalfWidth;

    public static readonly Vector2 FerryNorthEnd = new(FerryX, RiverZ(FerryX) + LandingOffset);
    public static readonly Vector2 FerrySouthEnd = new(FerryX, RiverZ(FerryX) - LandingOffset);

    /// <summary>A country road: its centre line, surface and half width.</summary>
    public sealed record Road(string Name, Vector2[] Line, SurfacePreset Surface, float HalfWidth);

    static readonly Vector2 SouthJunction = new(-14, -300);
    static readonly Vector2 HighwayJunction = new(600, 80);
    static readonly Vector2 FarmYard = new(-660, -240);

    /// <summary>The village road's south end, where the south road goes on (<see cref="Landscape.Road"/>'s first point).</summary>
    static Vector2 VillageSouthEnd => Landscape.Road[0];
    static Vector2 VillageEastEnd => Landscape.Road[^1];

    public static readonly Road SouthRoad = new("South Road",
        new[] { VillageSouthEnd, SouthJunction, new(-30, -450), new(-20, -600), FerryNorthEnd }, SurfacePreset.Dirt, DirtHalfWidth);

    public static readonly Road FarmRoad = new("Farm Road",
        new[] { SouthJunction, new(-150, -322), new(-350, -285), new(-560, -250), FarmYard }, SurfacePreset.Dirt, DirtHalfWidth);

    public static readonly Road EastRoad = new("East Road",
        new[] { VillageEastEnd, new(320, 55), new(460, 70), HighwayJunction }, SurfacePreset.Dirt, DirtHalfWidth);

    public static readonly Road RiverRoad = new("River Road",
        new[] { FerrySouthEnd, new(-10, -790), new(150, -850), new(400, -862), new(596, -850) }, SurfacePreset.Dirt, DirtHalfWidth);

    /// <summary>The asphalt highway, north to south along the east of the map, over the river on an embankment.</summary>
    public static readonly Road Highway = new("Highway",
        new[] { new(612, -HalfSize), new(596, -850), new(595, -700), new(600, -400), HighwayJunction, new(620, 400), new(640, 700), new(630, HalfSize) },
        SurfacePreset.Asphalt, AsphaltHalfWidth);

    public static readonly Road[] Roads = { SouthRoad, FarmRoad, EastRoad, RiverRoad, Highway };

    /// <summary>A place later work fills: where it stands on the ground, which way it faces (degrees about Y, 0 = +Z), and the road end that reaches it.</summary>
    public readonly record struct Site(string Name, Vector3 Position, float Yaw, Vector2 RoadEnd);

    /// <summary>The fuel station stands on the village's north-east road (see <see cref="World.FuelStationSite"/>).</summary>
    public static Site FuelStationSite => new("Fuel Station", World.FuelStationSite.Lane, World.FuelStationSite.Yaw,
        new Vector2(World.FuelStationSite.Lane.X, World.FuelStationSite.Lane.Z));

    /// <summary>The ferry's north landing: the south road's end at the water, facing across the river.</summary>
    public static Site FerryNorthLanding => At("Ferry North Landing", FerryNorthEnd, 180f, FerryNorthEnd);

    /// <summary>The ferry's south landing: the river road's start at the water, facing back across.</summary>
    public static Site FerrySouthLanding => At("Ferry South Landing", FerrySouthEnd, 0f, FerrySouthEnd);

    /// <summary>The barrier across the highway north of the junction with the east road, facing traffic from the south.</summary>
    public static Site BarrierSite => OnRoad("Highway Barrier", Highway, 5, 0.3f);

    /// <summary>The farm's yard, at the farm road's west end, with room for buildings round it.</summary>
    public static Site FarmSite => At("Farm", FarmYard, -90f, FarmYard);

    public static Site[] Sites => new[] { FuelStationSite, FerryNorthLanding, FerrySouthLanding, BarrierSite, FarmSite };

    static Site At(string name, Vector2 p, float yaw, Vector2 roadEnd) => new(name, new Vector3(p.X, Height(p.X, p.Y), p.Y), yaw, roadEnd);

    static Site OnRoad(string name, Road road, int leg, float along)
    {
        var a = road.Line[leg - 1];
        var b = road.Line[leg];
        var p = Vector2.Lerp(a, b, along);
        var d = b - a;
        return At(name, p, MathF.Atan2(d.X, d.Y) * Mathf.Rad2Deg, p);
    }

    /// <summary>True inside the village's square, where <see cref="Landscape"/> shapes the ground.</summary>
    public static bool InVillageSquare(float x, float z) => MathF.Abs(x) <= Landscape.HalfSize && MathF.Abs(z) <= Landscape.HalfSize;

    /// <summary>The ground's height anywhere in the world.</summary>
    public static float Height(float x, float z)
    {
        if (InVillageSquare(x, z)) return Landscape.Height(x, z);
        var edge = MathF.Max(MathF.Abs(x), MathF.Abs(z)) - Landscape.HalfSize;
        var own = CountryHeight(x, z);
        return edge >= EdgeBlend ? own : Mathf.Lerp(Landscape.Height(x, z), own, Mathf.SmoothStep(0f, 1f, edge / EdgeBlend));
    }

    static float CountryHeight(float x, float z)
    {
        var p = new Vector2(x, z);
        var level = RoadLevel(x, z);
        // The village's swells and roughness go on, with broad rises of the open country on top.
        float h = level + (Mathf.PerlinNoise(x * 0.05f + 3f, z * 0.05f + 7f) - 0.5f) * 1.2f
                  + (Mathf.PerlinNoise(x * 0.02f + 41f, z * 0.02f + 5f) - 0.5f) * 3f * OpenLand(x, z);

        // The river cuts its channel in the valley floor.
        var river = DistanceToRiver(x, z);
        h = Mathf.Lerp(RiverBed, h, Mathf.SmoothStep(0f, 1f, (river - RiverHalfWidth + 6f) / 12f));

        // Roads lie on their own smooth level, over the river too (the highway's embankment).
        foreach (var road in Roads)
        {
            var d = DistanceToLine(p, road.Line);
            if (d < road.HalfWidth + Shoulder + ShoulderFade)
                h = Mathf.Lerp(level - 0.05f, h, Mathf.SmoothStep(0f, 1f, (d - road.HalfWidth - Shoulder) / ShoulderFade));
        }
        return h;
    }

    // Only the broad shapes: what the roads follow, so they climb gently and never dig a trench.
    static float RoadLevel(float x, float z)
    {
        var land = (Mathf.PerlinNoise(x * 0.012f + 10f, z * 0.012f + 20f) - 0.5f) * 7f
                   + (Mathf.PerlinNoise(x * 0.0025f + 77f, z * 0.0025f + 13f) - 0.5f) * 24f * OpenLand(x, z);
        var river = DistanceToRiver(x, z);
        return Mathf.Lerp(ValleyLevel, land, Mathf.SmoothStep(0f, 1f, (river - 30f) / 120f));
    }

    /// <summary>0 at the village's square, 1 a hundred metres out: how much of the open country's rise shows.</summary>
    static float OpenLand(float x, float z)
    {
        var edge = MathF.Max(MathF.Abs(x), MathF.Abs(z)) - Landscape.HalfSize;
        return Mathf.SmoothStep(0f, 1f, edge / 100f);
    }

    /// <summary>The road whose surface is at (x, z), or null on open ground; the village road counts as dirt.</summary>
    public static SurfacePreset SurfaceAt(float x, float z)
    {
        var p = new Vector2(x, z);
        // Asphalt first: where the east road meets the highway the junction is the highway's.
        if (DistanceToLine(p, Highway.Line) <= Highway.HalfWidth) return SurfacePreset.Asphalt;
        foreach (var road in Roads)
            if (road.Surface != SurfacePreset.Asphalt && DistanceToLine(p, road.Line) <= road.HalfWidth) return road.Surface;
        return Landscape.DistanceToRoad(p) <= Landscape.RoadHalfWidth ? SurfacePreset.Dirt : SurfacePreset.Grass;
    }

    public static float DistanceToAnyRoad(float x, float z)
    {
        var p = new Vector2(x, z);
        var best = Landscape.DistanceToRoad(p);
        foreach (var road in Roads) best = MathF.Min(best, DistanceToLine(p, road.Line));
        return best;
    }

    public static float DistanceToLine(Vector2 p, Vector2[] line)
    {
        var best = float.MaxValue;
        for (int i = 0; i + 1 < line.Length; i++)
        {
            var a = line[i];
            var ab = line[i + 1] - a;
            var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
            best = MathF.Min(best, Vector2.Distance(p, a + ab * t));
        }
        return best;
    }
}
