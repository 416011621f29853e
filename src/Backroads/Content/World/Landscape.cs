using System.Numerics;
using Backroads.Engine.Core;

namespace Backroads.Content.World;

/// <summary>
/// The shape of the main world: rolling fields, a hill to the north-east, a pond to the south-west, and a dirt
/// road running through the village, which sits on flat ground at the origin. Pure functions, so the terrain
/// mesh, its collider and the placement of houses all agree.
/// </summary>
public static class Landscape
{
    /// <summary>Half the side of the square world, in metres.</summary>
    public const float HalfSize = 200f;

    public static readonly Vector2 VillageCentre = new(0, 0);
    public const float VillageRadius = 30f;

    public static readonly Vector2 HillCentre = new(90, 110);
    public const float HillRadius = 55f;
    public const float HillHeight = 18f;

    public static readonly Vector2 PondCentre = new(-38, -34);
    public const float PondRadius = 11f;
    public const float PondDepth = 1.6f;
    /// <summary>The water surface sits a little below the surrounding ground.</summary>
    public const float PondWaterLevel = -0.35f;

    public const float RoadHalfWidth = 3f;

    /// <summary>
    /// A short river across the south road, east to west, crossed by the ferry: its centre line, half width,
    /// ends and the depth of its bed under the banks. The banks drop steeply so the ferry's deck meets them.
    /// </summary>
    public const float RiverZ = -62f, RiverHalfWidth = 9f, RiverWest = -45f, RiverEast = 40f, RiverDepth = 2.6f;
    public const float RiverBankSlope = 2.5f;

    /// <summary>The road's centre line, from the south edge through the village to the east.</summary>
    public static readonly Vector2[] Road =
    {
        new(-8, -HalfSize), new(-6, -90), new(0, -40), new(0, 0), new(20, 18), new(70, 30), new(HalfSize, 40),
    };

    public static float Height(float x, float z)
    {
        var p = new Vector2(x, z);
        // Broad swells plus a little roughness.
        float h = (Mathf.PerlinNoise(x * 0.012f + 10f, z * 0.012f + 20f) - 0.5f) * 7f
                + (Mathf.PerlinNoise(x * 0.05f + 3f, z * 0.05f + 7f) - 0.5f) * 1.2f;

        var hill = Vector2.Distance(p, HillCentre) / HillRadius;
        if (hill < 1f) h += HillHeight * Smooth(1f - hill);

        // The village and the road sit on levelled ground.
        var village = Vector2.Distance(p, VillageCentre);
        h = Mathf.Lerp(0f, h, Mathf.SmoothStep(0f, 1f, (village - VillageRadius) / 25f));
        var road = DistanceToRoad(p);
        var roadLevel = RoadLevel(p);
        h = Mathf.Lerp(roadLevel - 0.05f, h, Mathf.SmoothStep(0f, 1f, (road - RoadHalfWidth) / 6f));

        // The river cuts through the land and the road alike, its walls and ends sloping down to the bed.
        var river = MathF.Max(MathF.Abs(z - RiverZ) - RiverHalfWidth, MathF.Max(RiverWest - x, x - RiverEast));
        if (river < RiverBankSlope) h = Mathf.Lerp(RiverBankLevel(x) - RiverDepth, h, Mathf.SmoothStep(0f, 1f, river / RiverBankSlope));

        var pond = Vector2.Distance(p, PondCentre) / PondRadius;
        if (pond < 1.6f) h = Mathf.Lerp(-PondDepth, h, Mathf.SmoothStep(0f, 1f, (pond - 0.6f) / 1.0f));
        return h;
    }

    /// <summary>The banks' height where the river meets the road: the land there, without the river.</summary>
    public static float RiverBankLevel(float x) => RoadLevel(new Vector2(x, RiverZ - RiverHalfWidth - RiverBankSlope));

    public static bool IsInRiver(float x, float z) => MathF.Abs(z - RiverZ) < RiverHalfWidth && x > RiverWest && x < RiverEast;

    /// <summary>Outward normal of the ground, from central differences.</summary>
    public static Vector3 Normal(float x, float z)
    {
        const float e = 0.5f;
        var dx = Height(x + e, z) - Height(x - e, z);
        var dz = Height(x, z + e) - Height(x, z - e);
        return Vector3.Normalize(new Vector3(-dx, 2 * e, -dz));
    }

    public static bool IsInPond(float x, float z) => Vector2.Distance(new Vector2(x, z), PondCentre) < PondRadius;

    public static float DistanceToRoad(Vector2 p)
    {
        var best = float.MaxValue;
        for (int i = 0; i + 1 < Road.Length; i++) best = MathF.Min(best, DistanceToSegment(p, Road[i], Road[i + 1]));
        return best;
    }

    // The road follows a smoothed version of the open land so it never digs a trench through the swells.
    static float RoadLevel(Vector2 p)
    {
        var village = Vector2.Distance(p, VillageCentre);
        var land = (Mathf.PerlinNoise(p.X * 0.012f + 10f, p.Y * 0.012f + 20f) - 0.5f) * 7f;
        return Mathf.Lerp(0f, land, Mathf.SmoothStep(0f, 1f, (village - VillageRadius) / 25f));
    }

    static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    static float Smooth(float t) => t * t * (3f - 2f * t);
}
